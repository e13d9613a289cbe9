/*
 * Exercises KeyValueStore against real files in a temporary folder made for each test case. The
 * usual path is to change one store, flush it, then construct a second store on the same folder,
 * because the constructor reads the file and so shows what reached the disk. Other tests put
 * damaged content, links, devices or folders where the store's file belongs and check what is
 * moved aside, logged and kept. Where log messages are checked, the capture starts before the call
 * that may write them. The last test kills a separate writer process between or during its
 * flushes.
 */
using Phalanx.Platform.Storage;
using Phalanx.Testing;

namespace Phalanx.Platform.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, theory rows included, so each one starts
    /// with an empty folder. The expected suffix ".unreadable-1" depends on that.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("phalanx-store-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Flushed_values_survive_a_restart_and_unflushed_ones_do_not()
    {
        var store = new KeyValueStore(_folder);
        store.SetString("LevelKey", "3132");
        store.SetString("gone", "x");
        // Non-ASCII letters, quotes and a line break must all come through the file's JSON
        // escaping unchanged.
        store.SetString("text", "квадрат \"quoted\"\n");
        // Deleted before the flush, so the key must be missing from the file and not only from
        // memory.
        store.DeleteKey("gone");
        store.Flush();
        store.SetString("late", "never flushed");

        var reopened = new KeyValueStore(_folder);
        Assert.Equal("3132", reopened.GetString("LevelKey"));
        Assert.Equal("квадрат \"quoted\"\n", reopened.GetString("text"));
        Assert.False(reopened.HasKey("gone"));
        Assert.False(reopened.HasKey("late"));
        Assert.Equal("fallback", reopened.GetString("late", "fallback"));
        // The folder holds the store file alone, which shows that the flush left no temporary file
        // behind.
        Assert.Equal([KeyValueStore.FileName], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void Flushing_again_rewrites_the_whole_file_without_rebuilding_its_text_buffers()
    {
        var store = new KeyValueStore(_folder);
        for (var i = 0; i < 12; i++)
        {
            store.SetString($"key{i}", new string((char)('a' + i), 120));
        }
        // This flush brings the buffers up to the size of the twelve 120-character values, so the
        // window measured below covers a rewrite and not their first growth.
        store.Flush();
        var bytes = Allocations.QuietestWindow(() =>
        {
            store.SetString("LevelKey", "3132");
            Assert.True(store.Flush());
        });
        var reopened = new KeyValueStore(_folder);
        Assert.Equal("3132", reopened.GetString("LevelKey"));
        // Index 11 holds 'a' + 11 = 'l'. Finding it after LevelKey alone was set shows that the
        // flush wrote all the values, not just the changed one.
        Assert.Equal(new string('l', 120), reopened.GetString("key11"));
        // The file's own name and handle only: a new text buffer for these 2 KB of text, or a stream's 4 KB write
        // buffer, would each take more.
        Assert.InRange(bytes, 0, 1536);
    }

    /// <summary>
    /// The rows include JSON that breaks off, an array at the root and a number where a string
    /// belongs: valid JSON of the wrong shape is refused just like broken JSON.
    /// </summary>
    [Theory]
    [InlineData("{ \"LevelKey\": \"31")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"LevelKey\": 12 }")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("")]
    public void Unreadable_file_is_moved_aside_and_the_store_starts_empty_with_a_warning(string content)
    {
        var file = Path.Combine(_folder, KeyValueStore.FileName);
        File.WriteAllText(file, content);
        using var log = Log.Capture();

        var store = new KeyValueStore(_folder);

        Assert.False(store.HasKey("LevelKey"));
        Assert.True(log.Contains(LogLevel.Warning, "can't be read"));
        Assert.False(File.Exists(file));
        // The content is moved, not dropped, so whatever the player had can still be recovered by
        // hand.
        Assert.Equal(content, File.ReadAllText(file + ".unreadable-1"));
        // The store must stay usable after the move: the next flush creates a new file under the
        // normal name.
        store.SetString("LevelKey", "32");
        store.Flush();
        Assert.Equal("32", new KeyValueStore(_folder).GetString("LevelKey"));
    }

    /// <summary>
    /// Suffixes 1 to 3 are taken by a folder, a dangling link and an older copy, so the damaged
    /// file must land on 4. Asking File.Exists alone would report the folder's name as free.
    /// </summary>
    [Fact]
    public void Names_taken_by_a_folder_or_a_dangling_link_are_passed_over_when_a_file_is_moved_aside()
    {
        var file = Path.Combine(_folder, KeyValueStore.FileName);
        File.WriteAllText(file, "damaged");
        Directory.CreateDirectory(file + ".unreadable-1");
        File.CreateSymbolicLink(file + ".unreadable-2", Path.Combine(_folder, "nowhere"));
        File.WriteAllText(file + ".unreadable-3", "older");

        _ = new KeyValueStore(_folder);

        Assert.Equal("damaged", File.ReadAllText(file + ".unreadable-4"));
        Assert.Equal("older", File.ReadAllText(file + ".unreadable-3"));
        Assert.False(File.Exists(file));
    }

    [SkippableTheory]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    [InlineData("/dev/urandom")]
    [InlineData("a link to a sound store outside the folder")]
    public async Task What_stands_in_the_store_file_s_place_is_moved_aside_unread_and_never_waited_on(string what)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the descriptor checks are Linux's");
        var file = Path.Combine(_folder, KeyValueStore.FileName);
        // Lies beside the store's folder, not in it, so Dispose doesn't remove it and the finally
        // block must.
        var outside = Directory.CreateTempSubdirectory("phalanx-outside-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(outside, "prefs.json"), "{ \"LevelKey\": \"3132\" }");
            if (what == "fifo")
            {
                using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [file])!;
                await mkfifo.WaitForExitAsync();
            }
            else
            {
                // A row starting with '/' is itself the link's target; the remaining row is only a
                // description and links to the sound file outside.
                File.CreateSymbolicLink(file, what.StartsWith('/') ? what : Path.Combine(outside, "prefs.json"));
            }

            // Reading a FIFO would wait for a writer forever, a device would be read until memory runs out.
            var opening = Task.Run(() => new KeyValueStore(_folder));
            // The constructor runs on another thread against a ten-second limit, so a blocked open
            // fails the test instead of hanging it.
            var first = await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(10)));

            // Must come before the await below, which would wait forever on a stuck constructor.
            Assert.Same(opening, first);
            var store = await opening;
            // The linked file does hold LevelKey, so a missing key here shows that the link was
            // not followed.
            Assert.False(store.HasKey("LevelKey"));
            Assert.False(SafeFile.EntryExists(file));
            Assert.True(SafeFile.EntryExists(file + ".unreadable-1"));
            store.SetString("LevelKey", "33");
            Assert.True(store.Flush());
            // The flush must have created a file in the folder and not written "33" through the
            // link.
            Assert.Equal("{ \"LevelKey\": \"3132\" }", File.ReadAllText(Path.Combine(outside, "prefs.json")));
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }

    [Fact]
    public void A_store_file_starting_with_a_byte_order_mark_reads_as_without_it()
    {
        File.WriteAllBytes(Path.Combine(_folder, KeyValueStore.FileName), [0xEF, 0xBB, 0xBF, .. "{ \"LevelKey\": \"3132\" }"u8]);
        using var log = Log.Capture();

        var store = new KeyValueStore(_folder);

        Assert.Equal("3132", store.GetString("LevelKey"));
        // No warning means the file was accepted as it stood. ReadOnDisk is checked too, since it
        // reads the file separately from the constructor.
        Assert.Empty(log.Messages(LogLevel.Warning));
        Assert.Equal("3132", store.ReadOnDisk("LevelKey"));
    }

    [Fact]
    public void What_another_game_saved_since_is_read_from_disk_without_changing_memory()
    {
        // Both stores open while the folder is empty, so only ReadOnDisk can show this one the
        // value flushed by the other.
        var mine = new KeyValueStore(_folder);
        var other = new KeyValueStore(_folder);
        other.SetString("LevelKey", "3237");
        other.Flush();

        Assert.Equal("3237", mine.ReadOnDisk("LevelKey"));
        Assert.Null(mine.ReadOnDisk("missing"));
        Assert.False(mine.HasKey("LevelKey"));
    }

    [Fact]
    public void A_store_the_host_found_read_only_keeps_values_in_memory_and_fails_its_flushes_quietly()
    {
        using var log = Log.Capture();
        // The initializer sets the reason after the constructor has run. From then on Flush
        // returns false, gives the reason in WriteFailure and creates nothing in the folder, not
        // even a temporary file.
        var store = new KeyValueStore(_folder) { ReadOnlyReason = "the folder is read-only" };
        store.SetString("LevelKey", "32");

        Assert.False(store.Flush());
        Assert.Equal("the folder is read-only", store.WriteFailure);
        Assert.Empty(log.Messages(LogLevel.Error));
        Assert.Empty(Directory.GetFileSystemEntries(_folder));
        Assert.Equal("32", store.GetString("LevelKey"));
    }

    /// <summary>
    /// Names match whatever their case. Trailing dots and spaces count as the same name, since
    /// Windows drops them when it opens a file. "prefs.jsonl" shows that merely starting with the
    /// store's file name is not enough.
    /// </summary>
    [Theory]
    [InlineData("prefs.json", true)]
    [InlineData("PREFS.JSON", true)]
    [InlineData("prefs.json.unreadable-1", true)]
    [InlineData(".prefs.json.123.tmp", true)]
    [InlineData("prefs.json. ", true)]
    [InlineData("session.lock", true)]
    [InlineData("last-error.txt", true)]
    [InlineData("screenshots", true)]
    [InlineData("analytics.jsonl", false)]
    [InlineData("prefs.jsonl", false)]
    public void The_store_owns_its_file_its_copies_and_the_host_s_names(string name, bool owned) =>
        Assert.Equal(owned, KeyValueStore.OwnsName(name));

    [Theory]
    [InlineData(KeyValueStore.FileName)]
    [InlineData(KeyValueStore.FileName + ".tmp")]
    public void A_failed_write_is_logged_once_keeps_the_values_and_the_next_flush_retries(string blocker)
    {
        // A folder where the file (or a fixed temporary name) would go: no rename or create can replace it.
        var blocked = Path.Combine(_folder, blocker);
        Directory.CreateDirectory(blocked);
        using var log = Log.Capture();
        var store = new KeyValueStore(_folder);
        store.SetString("LevelKey", "32");

        var first = store.Flush();
        store.SetString("LevelKey", "33");
        var second = store.Flush();
        // A non-recursive delete throws on a folder with content, so this also shows that the
        // flushes put nothing inside it.
        Directory.Delete(blocked);
        // No value is set between the second and third flush: a failed flush must leave its
        // changes pending for this one to write "33".
        var third = store.Flush();

        if (blocker == KeyValueStore.FileName)
        {
            Assert.Equal((false, false, true), (first, second, third));
            // Two flushes failed, yet one error is logged.
            Assert.Single(log.Messages(LogLevel.Error));
            Assert.Contains("can't be written", log.Messages(LogLevel.Error).Single());
        }
        else
        {
            // The temporary file's name is the process's own: a stale folder of the old fixed name is no obstacle.
            Assert.Equal((true, true, true), (first, second, third));
            Assert.Empty(log.Messages(LogLevel.Error));
        }
        // A flush that succeeds clears the failure recorded by an earlier one.
        Assert.Null(store.WriteFailure);
        Assert.Equal("33", new KeyValueStore(_folder).GetString("LevelKey"));
        Assert.Equal([KeyValueStore.FileName], Directory.GetFileSystemEntries(_folder).Select(Path.GetFileName));
    }

    /// <summary>
    /// Unlike the constructor, which moves an unreadable file away, KeepAside copies one that the
    /// store itself can read but whose value the caller can't use. The original stays in place, so
    /// the other keys survive a restart.
    /// </summary>
    [Fact]
    public void Keeping_a_damaged_file_aside_copies_it_and_keeps_the_values()
    {
        var store = new KeyValueStore(_folder);
        store.SetString("LevelKey", "ZZ");
        store.SetString("BestScoreKey", "3430");
        store.Flush();
        var before = File.ReadAllBytes(store.FilePath);
        using var log = Log.Capture();

        var aside = store.KeepAside("the level number can't be read");

        Assert.Equal(store.FilePath + ".unreadable-1", aside);
        Assert.Equal(before, File.ReadAllBytes(aside));
        Assert.True(log.Contains(LogLevel.Warning, "the level number can't be read"));
        Assert.Equal("3430", new KeyValueStore(_folder).GetString("BestScoreKey"));
        // A second call takes the next free number and leaves the first copy alone.
        Assert.Equal(store.FilePath + ".unreadable-2", store.KeepAside("again"));
    }

    [Fact]
    public void Killing_a_writer_in_the_middle_of_flushes_leaves_the_old_or_the_new_content()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "Phalanx.StoreWriter.dll");
        Assert.True(File.Exists(writer), $"missing {writer}");
        // The fixed seed repeats the delays of 5 to 119 ms, though not the exact point in a flush
        // where the kill lands.
        var random = new Random(7);
        var last = 0;
        for (var round = 0; round < 6; round++)
        {
            using var child = ChildProcess.StartDotnet(writer, [_folder]);
            // Waiting for this line keeps the child's start-up time out of the delay that follows.
            Assert.Equal("ready", child.StandardOutput.ReadLine());
            Thread.Sleep(random.Next(5, 120));
            child.Kill(entireProcessTree: true);
            child.WaitForExit();

            using var log = Log.Capture();
            var store = new KeyValueStore(_folder);
            // A half-written file would be moved aside with a warning, so silence means that the
            // store read a whole one.
            Assert.Empty(log.Messages(LogLevel.Warning));
            var counter = int.Parse(store.GetString("counter"), System.Globalization.CultureInfo.InvariantCulture);
            // The folder is kept between rounds, so the counter must pass the previous round's
            // value: each writer goes on from what survived and gets at least one flush through
            // before it is killed.
            Assert.True(counter > last, $"round {round}: counter {counter} after {last}");
            // The payload is computed from the counter, so a file mixing an old value with a new
            // one fails here.
            Assert.Equal(StoreWriter.Program.Payload(counter), store.GetString("payload"));
            last = counter;
        }
    }
}
