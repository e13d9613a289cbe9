using Phalanx.Platform;
using Phalanx.Platform.Audio;
using Phalanx.Platform.Raylib.Audio;
using Phalanx.Platform.Raylib.Hosting;

namespace Phalanx.UiDriver;

/// <summary>
/// <c>uidriver WIDTH HEIGHT OUT.png</c>: opens a window of that size, draws the UI test scene for 30 frames and
/// saves the last one; prints the font used and the bytes the drawing allocated per frame after warm-up.
/// Exit code 2 without a display. <c>uidriver audio</c>: plays a tone and a looped track through the sound
/// device for half a second and prints whether a device was found and how many warnings were logged.
/// </summary>
public static class Program
{
    private const int Frames = 30;
    private const int WarmUp = 10;

    public static int Main(string[] args)
    {
        if (args.Length == 1 && args[0] == "audio")
        {
            return PlayAudio();
        }
        if (args.Length != 3 || !int.TryParse(args[0], out var width) || !int.TryParse(args[1], out var height))
        {
            Console.Error.WriteLine("usage: uidriver WIDTH HEIGHT OUT.png | uidriver audio");
            return 2;
        }
        if (!DisplayCheck.IsAvailable(out var reason))
        {
            Console.Error.WriteLine($"uidriver: {reason}");
            return 2;
        }
        using var world = new World();
        world.Clock.TargetFrameRate = 0;
        using var host = new WindowHost(world, new WindowOptions { Width = width, Height = height, MaxFrames = Frames, ScreenshotPath = args[2] })
        {
            ShowFrameTime = false,
        };
        using var platform = RaylibPlatform.Install(host, audio: false);
        var scene = UiTestScene.Build();
        scene.Field.Focus();
        var frame = 0;
        long start = 0;
        long end = 0;
        host.Draw += _ =>
        {
            frame++;
            if (frame == WarmUp)
            {
                start = GC.GetAllocatedBytesForCurrentThread();
            }
            else if (frame == Frames)
            {
                end = GC.GetAllocatedBytesForCurrentThread();
            }
        };
        var code = host.Run();
        Console.WriteLine($"window {host.Width}x{host.Height} font {platform.Canvas.Fonts.DefaultFontPath ?? "(built-in)"} " +
            $"allocated {(end - start) / (Frames - WarmUp)} bytes/frame");
        return code;
    }

    private static int PlayAudio()
    {
        using var capture = Log.Capture(echoToConsole: true);
        using var world = new World();
        var backend = new RaylibAudioBackend();
        var audio = AudioSystem.Install(world, backend);
        audio.PlayOneShot(AudioClip.Tone(660f, 0.2f));
        audio.PlayMusic(AudioClip.Tone(220f, 0.1f, 0.3f), loop: true);
        for (var i = 0; i < 30; i++)
        {
            world.Step(1f / 60f);
        }
        audio.Mixer.SetFloat(AudioMixer.MusicVolume, -80f);
        world.Step(1f / 60f);
        var warnings = capture.Messages(LogLevel.Warning).Count();
        Console.WriteLine($"audio device {(backend.IsDeviceReady ? "ready" : "missing")} music {(audio.Backend.IsMusicPlaying ? "playing" : "stopped")} warnings {warnings}");
        return 0;
    }
}
