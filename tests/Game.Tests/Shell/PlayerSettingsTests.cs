/*
 * Checks that PlayerSettings writes a player's choices to a folder, reads them back in a new world
 * and copes with damaged files, and that reduced motion holds slow motion and camera shakes still.
 * The file tests work in a temporary folder and call Load with a host's world, after which Of
 * gives the same object for that world. The motion test needs no file: it sets the choice through
 * Of and then steps the host past the end of the effects.
 */
using Packages.Cam.Scripts;
using Packages.SlowMotion.Scripts;
using Phalanx.Game.Shell;
using Phalanx.Platform;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Tweening;
using Phalanx.Testing;

namespace Phalanx.Game.Tests.Shell;

public sealed class PlayerSettingsTests
{
    [Fact]
    public void Choices_survive_a_restart_and_a_first_start_has_the_defaults()
    {
        using var data = new TempFolder("settings");
        // The first host is disposed before the second is made, so the folder is the one thing the
        // two worlds share, as with a real restart.
        using (var host = new HeadlessHost())
        {
            var first = PlayerSettings.Load(host.World, data.Path);
            Assert.Equal((1f, 1f, false, true, false, false, (WindowPlace?)null),
                (first.EffectsVolume, first.MusicVolume, first.Fullscreen, first.VSync, first.ReducedMotion, first.ColourBlindColours, first.Window));
            first.EffectsVolume = 0.3f;
            // Deliberately out of range: the second load below reads it back as 1, the top of the
            // range, while 0.3 comes back unchanged.
            first.MusicVolume = 7f;
            first.Fullscreen = true;
            first.VSync = false;
            first.ReducedMotion = true;
            first.ColourBlindColours = true;
            // A negative position must survive too, since a window can stand partly left of the
            // main screen.
            first.Window = new WindowPlace(-20, 40, 600, 900);
            Assert.True(first.Save());
        }
        using var again = new HeadlessHost();
        var second = PlayerSettings.Load(again.World, data.Path);
        Assert.Equal((0.3f, 1f, true, false, true, true, (WindowPlace?)new WindowPlace(-20, 40, 600, 900)),
            (second.EffectsVolume, second.MusicVolume, second.Fullscreen, second.VSync, second.ReducedMotion, second.ColourBlindColours, second.Window));
        Assert.Same(second, PlayerSettings.Of(again.World));
    }

    /// <summary>
    /// The rows cover a word for a number, a number above 1, a word that is no bool, a window with
    /// a zero size and one with three numbers instead of four. VSync is "false" in each row because
    /// its default is true: reading false proves that the sound value came from the file.
    /// </summary>
    [Theory]
    [InlineData("{\"EffectsVolume\": \"loud\", \"VSync\": \"false\"}", "EffectsVolume")]
    [InlineData("{\"EffectsVolume\": \"1.5\", \"VSync\": \"false\"}", "EffectsVolume")]
    [InlineData("{\"ReducedMotion\": \"yes\", \"VSync\": \"false\"}", "ReducedMotion")]
    [InlineData("{\"Window\": \"1 2 0 5\", \"VSync\": \"false\"}", "Window")]
    [InlineData("{\"Window\": \"1 2 3\", \"VSync\": \"false\"}", "Window")]
    public void A_damaged_value_warns_keeps_the_file_aside_and_starts_that_value_from_its_default(string file, string key)
    {
        using var data = new TempFolder("settings");
        File.WriteAllText(Path.Combine(data.Path, PlayerSettings.FileName), file);
        using var log = Log.Capture();
        using var host = new HeadlessHost();
        var settings = PlayerSettings.Load(host.World, data.Path);
        // Exactly one warning, and it names the damaged key, so the sound VSync value beside it
        // must not be reported.
        var warning = Assert.Single(log.Messages(LogLevel.Warning));
        Assert.Contains(key, warning, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(data.Path, PlayerSettings.FileName + ".unreadable-1")), warning);
        // The sound value is kept; the damaged one is its default.
        Assert.False(settings.VSync);
        Assert.Equal((1f, false, (WindowPlace?)null), (settings.EffectsVolume, settings.ReducedMotion, settings.Window));
    }

    [Fact]
    public void A_settings_file_that_is_not_json_is_moved_aside_and_every_choice_starts_from_its_default()
    {
        using var data = new TempFolder("settings");
        File.WriteAllText(Path.Combine(data.Path, PlayerSettings.FileName), "{ not json");
        using var log = Log.Capture();
        using var host = new HeadlessHost();
        var settings = PlayerSettings.Load(host.World, data.Path);
        Assert.Single(log.Messages(LogLevel.Warning));
        Assert.True(settings.VSync && settings.EffectsVolume == 1f);
        // The file must be gone from its usual place, not merely copied, while Load still returns
        // usable settings.
        Assert.False(File.Exists(Path.Combine(data.Path, PlayerSettings.FileName)));
    }

    [Fact]
    public void Reduced_motion_keeps_the_time_scale_and_the_shaken_view_still()
    {
        // Six steps of 0.125 s make 0.75 s, which outlasts the 0.5 s of the slow motion and of
        // both shakes. Without reduced motion the time scale would have reached 0.25 by then.
        using var host = new HeadlessHost(frameDelta: 0.125f, throwOnCallbackException: true);
        PlayerSettings.Of(host.World).ReducedMotion = true;
        var slow = new GameObject("slow").AddComponent<SlowMotionController>();
        slow.enterSlowAnimation = new SlowMotionAnimation { targetValue = 0.25f, duration = 0.5f };
        slow.exitSlowAnimation = new SlowMotionAnimation { targetValue = 1f, duration = 0.5f };
        var camera = new GameObject("camera");
        var shake = new ShakeTween { shakeDuration = 0.5f, shakeStrength = 2f, shakeVibrato = 10 };
        var shakeRoutine = camera.AddComponent<ShakeCoroutine>();
        shakeRoutine.power = 2f;
        shakeRoutine.duration = 0.5f;

        slow.Activate();
        var tween = shake.Play(camera.Transform);
        shakeRoutine.Play(camera.Transform);
        var moved = false;
        for (var i = 0; i < 6; i++)
        {
            host.Step();
            // Collected on every frame, because a shake that ended back at zero would look still
            // if the position were read once after the loop.
            moved |= camera.Transform.Position != System.Numerics.Vector3.Zero;
        }
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(moved, "the view moved");
        Assert.False(tween.IsActive, "the still shake ends on time");
    }
}
