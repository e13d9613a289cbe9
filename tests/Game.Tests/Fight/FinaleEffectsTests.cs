/*
 * Checks the effects shown around the end of a level: an object placed above a target, a timed
 * sequence of particle systems and a constant rotation. The tests set public fields on components
 * built in code, then step a headless host and compare positions, start times or rotations.
 * BuildWin prepares the particle sequence for two tests and hands over the host, which the caller
 * must dispose. Most timings rest on its frame length of 0.05 s, so 20 steps make one second.
 */
using System.Numerics;
using Gameplay;
using Phalanx.Platform;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Rendering;

namespace Phalanx.Game.Tests.Fight;

public sealed class FinaleEffectsTests
{
    [Fact]
    public void The_complete_effect_shows_above_its_target_and_hides_in_place()
    {
        using var host = new HeadlessHost(throwOnCallbackException: true);
        var target = new GameObject("crowd").Transform;
        target.Position = new Vector3(2, 0, 5);
        var effectObject = new GameObject("complete");
        var effect = effectObject.AddComponent<CompleteEffect>();
        effect.offsetY = 3f;
        // Starts hidden, so the active state after Show can only come from Show itself.
        effectObject.SetActive(false);

        effect.Show(target);
        // The target's position raised by offsetY: (2, 0 + 3, 5).
        Assert.Equal(new Vector3(2, 3, 5), effect.Transform.Position);
        Assert.True(effectObject.ActiveSelf);
        effect.Hide();
        Assert.False(effectObject.ActiveSelf);
        Assert.Equal(new Vector3(2, 3, 5), effect.Transform.Position);
    }

    /// <summary>
    /// Builds two hidden particle systems and a WinEffect with 0.5 s after each effect and 1 s
    /// after each cycle, so one cycle lasts 2 x 0.5 + 1 = 2 s.
    /// </summary>
    private static (HeadlessHost Host, WinEffect Win, ParticleSystem[] Effects) BuildWin(int cycles)
    {
        var host = new HeadlessHost(frameDelta: 0.05f, throwOnCallbackException: true);
        var effects = new ParticleSystem[2];
        for (var i = 0; i < effects.Length; i++)
        {
            var go = new GameObject($"effect {i}");
            effects[i] = go.AddComponent<ParticleSystem>();
            // With automatic play off, IsPlaying is true only if the win effect started the
            // system.
            effects[i].playOnAwake = false;
            go.SetActive(false);
        }
        var win = new GameObject("win").AddComponent<WinEffect>();
        win.delay = 0.5f;
        win.cycles = cycles;
        win.cyclesDelay = 1f;
        win.effects = effects;
        host.Step();
        return (host, win, effects);
    }

    [Fact]
    public void The_win_effect_plays_each_effect_after_the_delay_and_each_cycle_after_its_pause()
    {
        var (host, win, effects) = BuildWin(cycles: 2);
        using var _ = host;
        var started = new List<(int Effect, float At)>();
        var t0 = Time.ScaledTime;
        // The baseline for spotting the end: the sequence is over when the world's coroutine count
        // has fallen back to this number.
        var routinesBefore = host.World.CoroutineCount;
        win.Activate();
        var endedAt = float.NaN;
        // 120 frames cover 6 s, past the expected end at 4 s, so an extra third cycle would show
        // up. The check runs before the step, which lets frame 0 catch the effect that Activate
        // starts at once.
        for (var frame = 0; frame < 120; frame++)
        {
            for (var i = 0; i < effects.Length; i++)
            {
                if (effects[i].GameObject.ActiveSelf)
                {
                    Assert.True(effects[i].IsPlaying);
                    started.Add((i, Time.ScaledTime - t0));
                    // Hidden again so the next start shows up as a new activation.
                    effects[i].GameObject.SetActive(false);
                }
            }
            if (float.IsNaN(endedAt) && host.World.CoroutineCount == routinesBefore)
            {
                endedAt = Time.ScaledTime - t0;
            }
            host.Step();
        }
        Assert.Equal([0, 1, 0, 1], started.Select(s => s.Effect));
        // The second cycle begins after two delays and the pause, 0.5 + 0.5 + 1 = 2 s. The routine
        // ends only after the last pause, at 4 s.
        float[] expected = [0f, 0.5f, 2f, 2.5f];
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], started[i].At, 0.01f);
        }
        Assert.Equal(4f, endedAt, 0.01f);
    }

    [Fact]
    public void No_cycles_play_nothing_and_deactivation_stops_and_hides_everything()
    {
        var (host, win, effects) = BuildWin(cycles: 0);
        using var _ = host;
        win.Activate();
        host.Step(40);
        Assert.All(effects, e => Assert.False(e.GameObject.ActiveSelf));

        win.cycles = 3;
        win.Activate();
        // A second Activate must not leave an extra sequence behind. If Deactivate missed one, it
        // would show an effect again at about 2 s, inside the 5 s watched below.
        win.Activate();
        // The second effect starts at 0.5 s, so by 0.6 s both are visible.
        host.StepSeconds(0.6f);
        Assert.All(effects, e => Assert.True(e.GameObject.ActiveSelf));
        win.Deactivate();
        Assert.All(effects, e => Assert.False(e.GameObject.ActiveSelf));
        host.StepSeconds(5f);
        Assert.All(effects, e => Assert.False(e.GameObject.ActiveSelf));
    }

    [Fact]
    public void The_rotator_turns_a_quarter_per_second_in_game_time()
    {
        using var host = new HeadlessHost(frameDelta: 0.05f, throwOnCallbackException: true);
        var rotator = new GameObject("spinner").AddComponent<ConstantRotator>();
        rotator.speed = 90f;
        rotator.rotateAxis = Vector3.UnitY;
        // The starting tilt tells local from world rotation: the expected value multiplies the
        // turn on the right, which means about the object's own axis.
        rotator.Transform.Rotation = Quat.Euler(0, 0, 30);
        host.StepSeconds(1f);
        var expected = Quat.Euler(0, 0, 30) * Quat.AngleAxis(90f, Vector3.UnitY);
        Assert.True(Quat.Angle(expected, rotator.Transform.Rotation) < 0.01f, $"{Quat.ToEuler(rotator.Transform.Rotation)}");

        var before = rotator.Transform.Rotation;
        // With game time stopped, a further second of stepping must leave the rotation exactly as
        // it was.
        Time.TimeScale = 0f;
        host.StepSeconds(1f);
        Assert.Equal(before, rotator.Transform.Rotation);
    }
}
