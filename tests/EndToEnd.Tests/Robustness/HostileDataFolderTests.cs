/*
 * Runs the game as a child process on data folders that hold links, FIFOs or devices, on a save
 * with a byte order mark and on a folder that takes no files. Each row of s_cases places one entry
 * in a data folder that has a second folder beside it, and the test then checks both the game's
 * output and that second folder. Unlike a damaged asset, these troubles must not end the game: the
 * exit code stays 0 and level play goes on.
 */
using System.Diagnostics;
using Phalanx.Platform.Storage;
using Phalanx.Testing;

namespace Phalanx.EndToEnd.Tests.Robustness;

/// <summary>
/// What a hostile or unlucky user leaves in the data folder (links out of it, FIFOs, devices) or gives as the data
/// folder: the game says so in one line, plays on and reads or writes nothing outside the folder.
/// </summary>
public sealed class HostileDataFolderTests
{
    /// <summary>Each row: what is placed in the data folder (and in a folder outside it), then a fragment of the one warning or error line.</summary>
    private static readonly Dictionary<string, (Action<string, string> Place, string Line)> s_cases = new()
    {
        ["prefs.json a link to /dev/zero"] = ((data, _) => File.CreateSymbolicLink(Path.Combine(data, KeyValueStore.FileName), "/dev/zero"), "a device, not a regular file"),
        ["prefs.json a link to /dev/urandom"] = ((data, _) => File.CreateSymbolicLink(Path.Combine(data, KeyValueStore.FileName), "/dev/urandom"), "a device, not a regular file"),
        ["prefs.json a link to a FIFO outside"] = ((data, outside) => File.CreateSymbolicLink(Path.Combine(data, KeyValueStore.FileName), Fifo(Path.Combine(outside, "pipe"))), "a FIFO, not a regular file"),
        ["prefs.json a link to a save outside"] = ((data, outside) => File.CreateSymbolicLink(Path.Combine(data, KeyValueStore.FileName), Path.Combine(outside, "file.txt")), "leads outside its folder"),
        ["analytics.jsonl a link to a file outside"] = ((data, outside) => File.CreateSymbolicLink(Path.Combine(data, "analytics.jsonl"), Path.Combine(outside, "file.txt")), "is a link"),
        ["analytics.jsonl a FIFO"] = ((data, _) => Fifo(Path.Combine(data, "analytics.jsonl")), "a FIFO or a device"),
    };

    /// <summary>
    /// Row names only, since the delegates can't be serialized by the test runner; the test finds
    /// the row again by name.
    /// </summary>
    public static TheoryData<string> Cases => new(s_cases.Keys);

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void A_link_fifo_or_device_in_the_data_folder_is_named_in_one_line_and_play_goes_on_inside_the_folder(string name)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "links, FIFOs and /dev as Linux has them");
        using var root = new TempFolder("hostile-data");
        var (data, outside) = (root.File("data"), root.File("outside"));
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(outside);
        // Two rows link to this file. Its text is compared after the run, so a write that followed
        // the link would show.
        File.WriteAllText(Path.Combine(outside, "file.txt"), "outside");
        var (place, expected) = s_cases[name];
        place(data, outside);

        // The frames have to be enough for autoplay to finish level 1, which is checked below as
        // proof that play went on.
        var run = ChildProcess.RunDotnet(Path.Combine(AppContext.BaseDirectory, "phalanx.dll"),
            ["--headless", "--autoplay", "--frames", "3000", "--data-dir", data], TimeSpan.FromSeconds(60));

        Assert.True(run.ExitCode == 0, $"{name}: exit {run.ExitCode}\n{run.All}");
        // Exactly one line: silence fails as well as a warning given twice.
        var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(expected, line);
        Assert.Contains("analytics: Completed level 1", run.Output);
        Assert.Equal("outside", File.ReadAllText(Path.Combine(outside, "file.txt")));
        // Nothing made outside: only what the row placed there.
        Assert.Empty(Directory.GetFileSystemEntries(outside).Select(Path.GetFileName).Except(["file.txt", "pipe"]));
        // Rows about the save are told by their name, which must therefore begin with the store's
        // file name.
        if (name.StartsWith(KeyValueStore.FileName, StringComparison.Ordinal))
        {
            // The link was moved aside and the progress saved in a file of the folder's own: the next start is clean.
            Assert.Null(new FileInfo(Path.Combine(data, KeyValueStore.FileName)).LinkTarget);
            // A second start on the same folder must print no error at all, which shows that the
            // trouble was dealt with and not just reported.
            var next = ChildProcess.RunDotnet(Path.Combine(AppContext.BaseDirectory, "phalanx.dll"),
                ["--headless", "--frames", "5", "--data-dir", data], TimeSpan.FromSeconds(60));
            Assert.True(next.ExitCode == 0 && next.Error.Length == 0, $"the next start: exit {next.ExitCode}\n{next.All}");
        }
    }

    [Fact]
    public void A_save_an_editor_wrote_with_a_byte_order_mark_plays_on_from_its_level()
    {
        using var data = new TempFolder("bom");
        // The first three bytes are the UTF-8 byte order mark. The store keeps text as hex, so
        // "35" is the byte 0x35, the character 5, and play must start at level 5.
        File.WriteAllBytes(data.File(KeyValueStore.FileName), [0xEF, 0xBB, 0xBF, .. "{\n  \"LevelKey\": \"35\"\n}\n"u8]);

        var run = ChildProcess.RunDotnet(Path.Combine(AppContext.BaseDirectory, "phalanx.dll"),
            ["--headless", "--autoplay", "--frames", "600", "--data-dir", data.Path], TimeSpan.FromSeconds(60));

        // The mark must not cause even a warning, so the error output has to be empty.
        Assert.True(run.ExitCode == 0 && run.Error.Length == 0, $"exit {run.ExitCode}\n{run.All}");
        Assert.Contains("analytics: Started level 5", run.Output);
        // No file set aside as unreadable means the save itself was read, not replaced by a new
        // one.
        Assert.Empty(Directory.GetFiles(data.Path, "*.unreadable-*"));
    }

    [SkippableFact]
    public void A_data_folder_that_takes_no_files_is_said_once_at_start_and_the_game_plays_without_saving()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "/proc is Linux's");

        // No process can create files in /proc, not even root, so the folder refuses them
        // whichever account runs the tests.
        var run = ChildProcess.RunDotnet(Path.Combine(AppContext.BaseDirectory, "phalanx.dll"),
            ["--headless", "--autoplay", "--frames", "3000", "--data-dir", "/proc"], TimeSpan.FromSeconds(60));

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.All}");
        var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The whole line is compared, so a change to the warning's wording has to be made here
        // too.
        Assert.Equal("phalanx: warning: the data folder '/proc' can't be written (no file can be made in it); the game plays, but nothing is saved this session.", line);
        Assert.Contains("analytics: Completed level 1", run.Output);
    }

    /// <summary>
    /// Returns the path so that a row can make the FIFO and link to it in one expression. The path
    /// must be free, as mkfifo fails on an existing one and the exit code check then fails the
    /// test.
    /// </summary>
    private static string Fifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path])!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
        return path;
    }
}
