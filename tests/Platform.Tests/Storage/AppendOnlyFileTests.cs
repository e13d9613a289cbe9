/*
 * Checks that AppendOnlyFile.Open creates a missing file, adds to an existing one, and refuses a
 * FIFO with an IOException. xUnit makes a new instance of the class for each test, so each works
 * in its own temporary folder, which Dispose deletes.
 */
using Phalanx.Platform.Storage;

namespace Phalanx.Platform.Tests.Storage;

public sealed class AppendOnlyFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("phalanx-append-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Each_open_appends_and_creates_the_file_when_missing()
    {
        var path = Path.Combine(_folder, "lines.jsonl");
        foreach (var line in new[] { "a\n", "b\n" })
        {
            using var stream = AppendOnlyFile.Open(path);
            stream.Write(System.Text.Encoding.UTF8.GetBytes(line));
        }
        Assert.Equal("a\nb\n", File.ReadAllText(path));
    }

    [SkippableFact]
    public async Task A_fifo_in_the_file_s_place_is_refused_at_once_instead_of_waiting_for_a_reader()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the non-blocking open is Linux's");
        var path = Path.Combine(_folder, "lines.jsonl");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path])!)
        {
            await mkfifo.WaitForExitAsync();
        }

        // The open runs on a pool thread and races a ten-second delay, so an open that blocks
        // fails the Same assertion instead of hanging the run.
        var opening = Task.Run(() => AppendOnlyFile.Open(path));
        var first = await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(10)));

        Assert.Same(opening, first);
        var e = await Assert.ThrowsAsync<IOException>(() => opening);
        Assert.Contains("FIFO", e.Message);
    }
}
