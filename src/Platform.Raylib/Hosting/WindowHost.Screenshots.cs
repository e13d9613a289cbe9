using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Phalanx.Platform.Raylib.Hosting;

// Screenshots: the --screenshot frame, F12 into the data folder, and the window library's own copy removed.
public sealed partial class WindowHost
{
    // The window library has already written its own F12 screenshot (numbered from 000, one per press) into the
    // start-up folder when the key shows as pressed here; the game's one goes into the data folder only.
    private void RemoveLibraryScreenshot()
    {
        var path = Path.Combine(_libraryShotFolder, FormattableString.Invariant($"screenshot{_libraryShots:000}.png"));
        _libraryShots++;
        try
        {
            var info = new FileInfo(path);
            // Host code: the file's age is wall-clock time; an older file of that name is the player's and stays.
#pragma warning disable RS0030
            var age = DateTime.UtcNow - info.LastWriteTimeUtc;
#pragma warning restore RS0030
            if (info.Exists && age.TotalSeconds < 5)
            {
                info.Delete();
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Reads the framebuffer and writes it as a PNG at <paramref name="path"/> (folders are created).</summary>
    public static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        // Written to a new file of this process's own and renamed over the target, so whatever stands at the target
        // (a FIFO, a link) is replaced, never opened; the library picks the format from the ".png" ending.
        var temp = Path.Combine(folder, $".{Path.GetFileNameWithoutExtension(full)}.{Environment.ProcessId}.tmp.png");
        // Drawing is batched: flush it so the read sees this frame.
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            if (!RL.ExportImage(image, temp))
            {
                throw new IOException($"Can't write the screenshot to {full}.");
            }
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            RL.UnloadImage(image);
            if (File.Exists(temp))
            {
                try
                {
                    File.Delete(temp);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Left behind under a hidden name; it hides nothing.
                }
            }
        }
    }

    private string NextScreenshotPath()
    {
        var folder = Path.Combine(_options.DataFolder ?? Environment.CurrentDirectory, "screenshots");
        for (var i = 1; ; i++)
        {
            var path = Path.Combine(folder, FormattableString.Invariant($"screenshot-{i:0000}.png"));
            if (!File.Exists(path))
            {
                return path;
            }
        }
    }
}
