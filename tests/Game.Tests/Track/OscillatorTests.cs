/*
 * Checks that an Oscillator swings a transform about its placed local position, driven by game
 * time. A HeadlessHost advances frames of 0.05 s and rethrows callback exceptions, so a failing
 * update fails the test. One test compares positions at chosen times, the other checks physics
 * queries and a pause.
 */
using System.Numerics;
using Gameplay;
using Phalanx.Platform;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Physics;

namespace Phalanx.Game.Tests.Track;

public sealed class OscillatorTests
{
    [Theory]
    // seconds, phase: expected x (placed at 1, swing 2 either way, 2 s a period)
    [InlineData(0.5f, 0f, 3f)]
    [InlineData(1.0f, 0f, 1f)]
    [InlineData(1.5f, 0f, -1f)]
    [InlineData(2.0f, 0f, 1f)]
    [InlineData(4.5f, 0f, 3f)]
    [InlineData(0.5f, 0.5f, -1f)]
    [InlineData(1.0f, 0.25f, -1f)]
    public void It_swings_about_where_it_was_placed_in_game_time(float seconds, float phase, float expectedX)
    {
        using var host = new HeadlessHost(frameDelta: 0.05f, throwOnCallbackException: true);
        var go = new GameObject("door");
        go.Transform.LocalPosition = new Vector3(1f, 0.5f, 5f);
        var swing = go.AddComponent<Oscillator>();
        swing.offset = new Vector3(2f, 0f, 0f);
        swing.period = 2f;
        swing.phase = phase;
        host.StepSeconds(seconds);
        var p = go.Transform.LocalPosition;
        // The expected values fit x = 1 + 2 * sin(2 * pi * (seconds / 2 + phase)): 0.5 s with
        // phase 0.5 gives sin(1.5 * pi) = -1, so x = -1. Near a mid-swing crossing one frame moves
        // x by about 0.31, so the tolerance does not forgive a lost frame there.
        Assert.Equal(expectedX, p.X, 0.05f);
        Assert.Equal(0.5f, p.Y, 1e-4f);
        Assert.Equal(5f, p.Z, 1e-4f);
    }

    [Fact]
    public void A_paused_game_holds_it_and_a_collider_under_it_is_found_where_it_moved()
    {
        using var host = new HeadlessHost(frameDelta: 0.05f, throwOnCallbackException: true);
        var door = new GameObject("door");
        var swing = door.AddComponent<Oscillator>();
        swing.offset = new Vector3(0f, 0f, 3f);
        swing.period = 4f;
        var wall = new GameObject("wall");
        wall.Transform.SetParent(door.Transform, false);
        wall.AddComponent<Rigidbody>().isKinematic = true;
        var box = wall.AddComponent<BoxCollider>();
        box.size = Vector3.One;
        // A quarter of the 4 s period, which is the far end of the swing at z = 3.
        host.StepSeconds(1f);
        Assert.Equal(3f, wall.Transform.Position.Z, 0.05f);
        // Two more frames bring the door only to about z = 2.96, so the unit box still covers the
        // sphere at 3 and stays clear of the one at the origin.
        host.Step(2);
        var hits = new Collider[4];
        Assert.Equal(1, Phalanx.Platform.Physics.Physics.OverlapSphereNonAlloc(new Vector3(0f, 0f, 3f), 0.2f, hits));
        Assert.Equal(0, Phalanx.Platform.Physics.Physics.OverlapSphereNonAlloc(Vector3.Zero, 0.2f, hits));

        var held = door.Transform.LocalPosition;
        // Frames go on but game time stands still, so the position must match exactly.
        Time.TimeScale = 0f;
        host.StepSeconds(1f);
        Assert.Equal(held, door.Transform.LocalPosition);
    }
}
