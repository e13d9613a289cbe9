using System.Diagnostics;
using System.Text;
using Phalanx.Testing;
using Phalanx.Testing.Rendering;

namespace Phalanx.EndToEnd.Tests.Robustness;

/// <summary>
/// The files only a window opens (its icon, screenshots) are opened like every other: what stands in their place
/// or in a folder on the way is refused with one line and nothing outside the folders is read or written.
/// </summary>
public sealed class WindowFilesTests
{
    private static string Game => Path.Combine(AppContext.BaseDirectory, "phalanx.dll");

    [SkippableTheory]
    [InlineData("a FIFO", "a FIFO, not a regular file")]
    [InlineData("a link to a file outside the asset folder", "leads outside its folder")]
    [InlineData("a link to /dev/zero", "a device, not a regular file")]
    public void An_icon_that_is_not_a_regular_file_in_the_asset_folder_is_passed_over_with_a_warning(string what, string expected)
    {
        Display.Require();
        using var game = new GameFolder();
        var icon = game.PathOf("icon.png");
        var outside = Path.Combine(game.Root, "outside.png");
        File.Move(icon, outside);
        switch (what)
        {
            case "a FIFO":
                Fifo(icon);
                break;
            case "a link to /dev/zero":
                File.CreateSymbolicLink(icon, "/dev/zero");
                break;
            default:
                File.CreateSymbolicLink(icon, outside);
                break;
        }

        var run = ChildProcess.RunDotnet(Game, ["--frames", "5", "--assets", game.Assets, "--data-dir", game.Data], TimeSpan.FromSeconds(60));

        Assert.True(run.ExitCode == 0, run.All);
        var line = Assert.Single(run.All.Split('\n'), l => l.Contains("icon.png' could not be loaded; the default icon is shown", StringComparison.Ordinal));
        Assert.Contains(expected, line);
    }

    /// <summary>
    /// F12 with the start-up folder's <c>screenshot000.png</c> (the window library's own name) a link to a file
    /// outside, and with the data folder's <c>screenshots</c> a link to a folder outside: the library writes
    /// nothing, the game writes its screenshot into the data folder or, through a link, nowhere.
    /// </summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void F12_writes_only_into_the_data_folder_s_own_screenshots_folder(bool screenshotsLinkedOutside)
    {
        Display.Require();
        Skip.If(ChildProcess.FindOnPath("xdotool") is null, "xdotool presses F12 in the window");
        using var root = new TempFolder("f12");
        var (cwd, data, outside) = (root.File("cwd"), root.File("data"), root.File("outside"));
        foreach (var folder in new[] { cwd, data, outside })
        {
            Directory.CreateDirectory(folder);
        }
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "outside");
        File.CreateSymbolicLink(Path.Combine(cwd, "screenshot000.png"), Path.Combine(outside, "keep.txt"));
        if (screenshotsLinkedOutside)
        {
            Directory.CreateSymbolicLink(Path.Combine(data, "screenshots"), outside);
        }
        var errors = new StringBuilder();
        var info = new ProcessStartInfo("dotnet") { WorkingDirectory = cwd, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Game, "--autoplay", "--frames", "100000", "--data-dir", data })
        {
            info.ArgumentList.Add(a);
        }
        using var game = Process.Start(info)!;
        game.OutputDataReceived += static (_, _) => { };
        game.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
            {
                errors.AppendLine(e.Data);
            }
        };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            var shots = Path.Combine(data, "screenshots");
            var limit = Stopwatch.StartNew();
            string Said()
            {
                lock (errors)
                {
                    return errors.ToString();
                }
            }
            // Pressed until the game shows it took the key: a screenshot in its folder, or the one line refusing it.
            while (!(screenshotsLinkedOutside ? Said().Contains("screenshot", StringComparison.Ordinal) : Directory.Exists(shots) && Directory.GetFiles(shots).Length > 0))
            {
                Assert.True(limit.Elapsed < TimeSpan.FromSeconds(60) && !game.HasExited, $"no screenshot after F12 presses: {Said()}");
                Thread.Sleep(500);
                var window = ChildProcess.Run("xdotool", ["search", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)], TimeSpan.FromSeconds(10)).Output.Split('\n')[0].Trim();
                if (window.Length > 0)
                {
                    // Focused first: other tests' windows share the display, and a key sent to an unfocused window is dropped.
                    ChildProcess.Run("xdotool", ["windowfocus", window, "key", "F12"], TimeSpan.FromSeconds(10));
                }
            }

            Assert.Equal("outside", File.ReadAllText(Path.Combine(outside, "keep.txt")));
            Assert.Equal(["keep.txt"], Directory.GetFileSystemEntries(outside).Select(Path.GetFileName));
            Assert.Equal(["screenshot000.png"], Directory.GetFileSystemEntries(cwd).Select(Path.GetFileName));
            if (screenshotsLinkedOutside)
            {
                var refusal = Assert.Single(Said().Split('\n'), l => l.Contains("screenshot", StringComparison.Ordinal));
                Assert.Contains("error: The screenshot can't be saved: ", refusal);
                Assert.Contains("screenshots' is a link or not a folder; nothing is written through it", refusal);
                Assert.DoesNotContain("   at ", Said());
            }
            else
            {
                // One file per press that got through, numbered from 0001.
                Assert.Equal("screenshot-0001.png", Directory.GetFiles(shots).Select(Path.GetFileName).Order().First());
                Assert.True(new FileInfo(Path.Combine(shots, "screenshot-0001.png")).Length > 1000);
            }
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
            }
            game.WaitForExit();
        }
    }

    /// <summary>A full disk under <c>--screenshot</c>: a message and a failure exit, the earlier screenshot kept whole, no empty file.</summary>
    [SkippableFact]
    public void A_screenshot_onto_a_full_disk_fails_with_a_message_and_keeps_the_earlier_file()
    {
        Display.Require();
        Skip.IfNot(OperatingSystem.IsLinux() && Environment.UserName == "root", "a small full disk is a tmpfs mount, which needs the superuser");
        using var root = new TempFolder("full-disk");
        var disk = root.File("disk");
        Directory.CreateDirectory(disk);
        var mount = ChildProcess.Run("mount", ["-t", "tmpfs", "-o", "size=256k", "tmpfs", disk], TimeSpan.FromSeconds(10));
        Skip.If(mount.ExitCode != 0, $"tmpfs can't be mounted here: {mount.All}");
        try
        {
            var shot = Path.Combine(disk, "shot.png");
            File.WriteAllText(shot, "earlier");
            try
            {
                using var filler = File.OpenWrite(Path.Combine(disk, "filler"));
                var block = new byte[4096];
                while (true)
                {
                    filler.Write(block);
                    filler.Flush();
                }
            }
            catch (IOException)
            {
                // The disk is full.
            }

            var run = ChildProcess.RunDotnet(Game, ["--frames", "5", "--screenshot", shot, "--data-dir", root.File("data")], TimeSpan.FromSeconds(60));

            Assert.True(run.ExitCode != 0, $"exit 0 on a full disk\n{run.All}");
            var last = run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];
            Assert.StartsWith("phalanx: ", last);
            Assert.Contains("No space left on device", last);
            Assert.Equal("earlier", File.ReadAllText(shot));
            Assert.Equal(["filler", "shot.png"], Directory.GetFileSystemEntries(disk).Select(Path.GetFileName).Order());
        }
        finally
        {
            ChildProcess.Run("umount", [disk], TimeSpan.FromSeconds(10));
        }
    }

    private static void Fifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path])!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
