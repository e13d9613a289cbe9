/*
 * Checks ShakeCoroutine on a bare transform: while it runs it moves X and Y by at most its power
 * and leaves Z alone, and at the end it restores the exact start position. Play shakes once at the
 * call itself and then once a frame, so the tests can read a position before stepping the host.
 */
using System.Numerics;
using Packages.Cam.Scripts;
using Phalanx.Platform;
using Phalanx.Platform.Hosting;

namespace Phalanx.Game.Tests.Camera;

public sealed class ShakeTests
{
    [Fact]
    public void The_shake_keeps_depth_stays_within_power_and_ends_exactly_where_it_began()
    {
        using var host = new HeadlessHost(seed: 7, frameDelta: 0.1f, throwOnCallbackException: true);
        var start = new Vector3(1.25f, 7.5f, -3.3f);
        var target = new GameObject("camera").Transform;
        target.Position = start;
        var shake = new GameObject("shake").AddComponent<ShakeCoroutine>();
        shake.power = 0.5f;
        // As if started from a frame callback: the frame time is 0.1 s from the first step on.
        host.Step();
        // Shakes at 0, 0.1, 0.2, 0.3 and 0.4 s of elapsed time, then restores.
        shake.duration = 0.45f;
        shake.Play(target);

        var moved = false;
        for (var frame = 0; frame < 5; frame++)
        {
            // Read before the step, because the shake at 0 s has already been applied by Play. The
            // fifth step brings the elapsed time to 0.5 s, past 0.45 s, and restores the start.
            var p = target.Position;
            Assert.Equal(start.Z, p.Z);
            Assert.InRange(p.X, start.X - 0.5f, start.X + 0.5f);
            Assert.InRange(p.Y, start.Y - 0.5f, start.Y + 0.5f);
            // One visible offset is enough; without this check a shake that did nothing would
            // pass.
            moved |= p != start;
            host.Step();
        }
        Assert.True(moved);
        Assert.Equal(start, target.Position);
        host.Step(3);
        Assert.Equal(start, target.Position);
    }

    [Fact]
    public void A_shake_without_duration_restores_at_once()
    {
        using var host = new HeadlessHost(throwOnCallbackException: true);
        var target = new GameObject("camera").Transform;
        target.Position = new Vector3(1, 2, 3);
        var shake = new GameObject("shake").AddComponent<ShakeCoroutine>();
        shake.power = 5f;
        // The duration is left unset, and the position is back before Play returns, with no host
        // step in between.
        shake.Play(target);
        Assert.Equal(new Vector3(1, 2, 3), target.Position);
    }
}
