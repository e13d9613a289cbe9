/*
 * Checks that SafeFile reads, atomic writes and appends stay inside a given folder and don't stall
 * on what they find there. Each test case gets a temporary directory with two siblings: the folder
 * handed to SafeFile, and an outside one whose secret.txt must keep its text. A test places a
 * link, FIFO, device link or folder at the path, calls SafeFile, then checks the exception or what
 * both directories hold. Calls that could block run on another thread with a ten-second limit.
 */
using System.Diagnostics;
using Phalanx.Platform.Storage;

namespace Phalanx.Platform.Tests.Storage;

/// <summary>What stands in a file's place in the game's folders can neither steer a read or write out of the folder nor stall it.</summary>
public sealed class SafeFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("phalanx-safe-").FullName;

    public SafeFileTests()
    {
        Directory.CreateDirectory(Folder);
        Directory.CreateDirectory(Outside);
        File.WriteAllText(Path.Combine(Outside, "secret.txt"), "outside");
    }

    private string Folder => Path.Combine(_dir, "folder");

    private string Outside => Path.Combine(_dir, "outside");

    /// <summary>
    /// Gives the absolute path of a name in the folder, for placing and inspecting entries with the
    /// ordinary file calls. SafeFile itself is mostly given the folder and a relative path.
    /// </summary>
    private string In(string name) => Path.Combine(Folder, name);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Each row: what is placed at folder/f (and around it), then a fragment of the refusal, or null when the read succeeds.</summary>
    private static readonly Dictionary<string, (Action<SafeFileTests> Place, string? Refusal)> s_reads = new()
    {
        ["a regular file"] = (t => File.WriteAllText(t.In("f"), "data"), null),
        ["a link staying inside the folder"] = (t => { File.WriteAllText(t.In("real"), "data"); File.CreateSymbolicLink(t.In("f"), "real"); }, null),
        ["a link to a file outside"] = (t => File.CreateSymbolicLink(t.In("f"), Path.Combine(t.Outside, "secret.txt")), "leads outside its folder"),
        ["a link to /dev/zero"] = (t => File.CreateSymbolicLink(t.In("f"), "/dev/zero"), "a device, not a regular file"),
        ["a link to /dev/urandom"] = (t => File.CreateSymbolicLink(t.In("f"), "/dev/urandom"), "a device, not a regular file"),
        ["a FIFO"] = (t => Fifo(t.In("f")), "a FIFO, not a regular file"),
        ["a link to a FIFO outside"] = (t => { Fifo(Path.Combine(t.Outside, "pipe")); File.CreateSymbolicLink(t.In("f"), Path.Combine(t.Outside, "pipe")); }, "a FIFO"),
        ["a folder"] = (t => Directory.CreateDirectory(t.In("f")), "a folder, not a regular file"),
        ["a link loop"] = (t => { File.CreateSymbolicLink(t.In("f"), "g"); File.CreateSymbolicLink(t.In("g"), "f"); }, "link"),
        ["a folder on the way linked outside"] = (t => Directory.CreateSymbolicLink(t.In("sub"), t.Outside), "leads outside its folder"),
        ["a file over the cap"] = (t => File.WriteAllBytes(t.In("f"), new byte[1025]), "larger than 1024 bytes"),
    };

    /// <summary>
    /// Passes only the row names to xUnit; the test looks up the action and the expected refusal in
    /// s_reads by that name.
    /// </summary>
    public static TheoryData<string> Reads => new(s_reads.Keys);

    [SkippableTheory]
    [MemberData(nameof(Reads))]
    public async Task A_read_takes_regular_files_inside_the_folder_only_and_never_waits(string name)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the descriptor checks are Linux's; elsewhere the names are checked");
        var (place, refusal) = s_reads[name];
        place(this);
        // In this row the last part of the path is a regular file and the link is the folder
        // before it, so checking the final name alone would miss it.
        var path = name == "a folder on the way linked outside" ? "sub/secret.txt" : "f";

        // The cap belongs to the row that places 1025 bytes, one more than allowed.
        var reading = Task.Run(() => SafeFile.ReadAll(Folder, path, maxBytes: 1024));
        // Asserted before the task is awaited, because awaiting a read stuck on a FIFO would hang
        // the test.
        Assert.Same(reading, await Task.WhenAny(reading, Task.Delay(TimeSpan.FromSeconds(10))));

        if (refusal is null)
        {
            Assert.Equal("data"u8.ToArray(), await reading);
        }
        else
        {
            var e = await Assert.ThrowsAsync<UnsafeFileException>(() => reading);
            // Matching part of the message ties the refusal to the row's own cause, so a read
            // refused for some other reason doesn't pass.
            Assert.Contains(refusal, e.Message);
        }
    }

    /// <summary>
    /// Covers climbing out with "..", an absolute path elsewhere and a NUL character inside the
    /// name.
    /// </summary>
    [Theory]
    [InlineData("../outside/secret.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("a\0b")]
    public void A_path_that_is_not_inside_the_folder_is_refused_before_any_open(string path) =>
        Assert.Throws<UnsafeFileException>(() => SafeFile.ReadAll(Folder, path));

    /// <summary>
    /// Absence is kept apart from refusal: Assert.Throws wants this exact type, so an
    /// UnsafeFileException would fail.
    /// </summary>
    [Fact]
    public void A_missing_file_reads_as_not_found() =>
        Assert.Throws<FileNotFoundException>(() => SafeFile.ReadAll(Folder, "missing"));

    [SkippableFact]
    public void An_atomic_write_replaces_a_link_at_the_target_instead_of_writing_through_it()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Linux's no-follow opens");
        var secret = Path.Combine(Outside, "secret.txt");
        File.CreateSymbolicLink(In("f"), secret);

        SafeFile.WriteAtomic(Folder, "f", "new"u8);
        // An absolute path is accepted as long as it lies inside the folder, and the missing
        // folders on the way are created.
        SafeFile.WriteAtomic(Folder, In("deep/er/g"), "made"u8);

        Assert.Equal("outside", File.ReadAllText(secret));
        // LinkTarget is null for an ordinary file, so the link itself was replaced and not its
        // target's content.
        Assert.Null(new FileInfo(In("f")).LinkTarget);
        Assert.Equal("new", File.ReadAllText(In("f")));
        Assert.Equal("made", File.ReadAllText(In("deep/er/g")));
        // Lists the top level only, so "deep" doesn't appear; a leftover temporary file beside "f"
        // would.
        Assert.Equal(["f"], Directory.GetFiles(Folder).Select(Path.GetFileName));
    }

    [SkippableFact]
    public void An_atomic_write_passes_over_links_placed_at_its_temporary_names()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Linux's no-follow opens");
        var secret = Path.Combine(Outside, "secret.txt");
        // The names the next writes of this process take (tests running beside this one may take a few meanwhile).
        var next = SafeFile.NextTempNumber;
        // Fifty names ahead leave room for numbers used up by tests running in parallel, so the
        // write below still meets a placed link first.
        var placed = Enumerable.Range(next, 50).Select(n => In(SafeFile.TempName("f", n))).ToArray();
        foreach (var link in placed)
        {
            File.CreateSymbolicLink(link, secret);
        }

        SafeFile.WriteAtomic(Folder, "f", "new"u8);

        Assert.Equal("outside", File.ReadAllText(secret));
        Assert.Equal("new", File.ReadAllText(In("f")));
        Assert.All(placed, link => Assert.Equal(secret, new FileInfo(link).LinkTarget));
        // The 50 links plus "f" make 51 entries; one more would be a temporary file left behind.
        Assert.Equal(placed.Length + 1, Directory.GetFileSystemEntries(Folder).Length);
    }

    /// <summary>Each row: what is placed in the folder, then the path written and appended to.</summary>
    [SkippableTheory]
    [InlineData("sub folder linked outside", "sub/new.txt")]
    [InlineData("file linked outside", "secret.txt")]
    [InlineData("FIFO", "pipe")]
    [InlineData("link to /dev/null", "null")]
    public async Task Writes_and_appends_never_go_through_a_link_or_into_a_special_file(string placed, string path)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Linux's no-follow opens");
        switch (placed)
        {
            case "sub folder linked outside":
                Directory.CreateSymbolicLink(In("sub"), Outside);
                break;
            case "file linked outside":
                File.CreateSymbolicLink(In("secret.txt"), Path.Combine(Outside, "secret.txt"));
                break;
            case "FIFO":
                Fifo(In("pipe"));
                break;
            default:
                File.CreateSymbolicLink(In("null"), "/dev/null");
                break;
        }

        // Opening alone must be refused, so nothing is written here. A plain blocking open of a
        // FIFO for writing would wait for a reader, hence the separate thread and the limit.
        var appending = Task.Run(() => SafeFile.OpenAppend(Folder, path).Dispose());
        Assert.Same(appending, await Task.WhenAny(appending, Task.Delay(TimeSpan.FromSeconds(10))));
        await Assert.ThrowsAsync<UnsafeFileException>(() => appending);
        // The atomic write is tried only where the linked part is a folder on the way. A link at
        // the target itself is replaced and not refused, as the earlier atomic write test shows.
        if (placed == "sub folder linked outside")
        {
            Assert.Throws<UnsafeFileException>(() => SafeFile.WriteAtomic(Folder, path, "x"u8));
        }

        // No new.txt may appear outside, which is where the write through "sub" would have put it.
        Assert.Equal(["secret.txt"], Directory.GetFiles(Outside).Select(Path.GetFileName).Where(n => n != "pipe"));
        Assert.Equal("outside", File.ReadAllText(Path.Combine(Outside, "secret.txt")));
    }

    [Fact]
    public void Each_append_adds_to_the_end_and_creates_the_file_when_missing()
    {
        foreach (var line in new[] { "a\n", "b\n" })
        {
            // The stream is closed at the end of each pass, so the first pass creates the file and
            // the second must open the existing one at its end.
            using var stream = SafeFile.OpenAppend(Folder, "lines.jsonl");
            stream.Write(System.Text.Encoding.UTF8.GetBytes(line));
        }
        Assert.Equal("a\nb\n", File.ReadAllText(In("lines.jsonl")));
    }

    private static void Fifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path])!;
        mkfifo.WaitForExit();
        // Fails at the set-up if no FIFO was made; otherwise a test could go on with nothing at
        // that path.
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
