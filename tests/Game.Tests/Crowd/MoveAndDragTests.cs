/*
 * Checks that a crowd advances along world z at its set speed while its move is on, and that
 * vertical pointer drags change its column count when nothing blocks them. Both tests build a
 * CrowdWorld, step its host and read the outcome back from the crowd, so input takes effect in the
 * step that follows it. In the drag test every sample starts from where the pointer was left
 * before, which makes the order of the moves part of the test.
 */
using System.Numerics;
using _3_Scripts.Gameplay;
using _3_Scripts.Gameplay.Units;
using Phalanx.Platform;
using Phalanx.Platform.Physics;
using static Phalanx.Game.Tests.Crowd.CrowdWorld;
using static Phalanx.Testing.Approx;

namespace Phalanx.Game.Tests.Crowd;

public sealed class MoveAndDragTests
{
    private sealed class Backward : Behaviour
    {
        public UnitsMove? move;

        /// <summary>
        /// Ticks the move once per physics step; the direction of -1 turns a positive speed into
        /// travel toward lower z.
        /// </summary>
        protected override void FixedUpdate() => move!.FixedTick(-1);
    }

    [Fact]
    public void An_active_crowd_runs_speed_times_step_along_world_z_per_physics_step()
    {
        using var w = new CrowdWorld();
        var crowd = w.Player(3);
        crowd.Transform.Rotation = Quat.Euler(0, 90, 0);
        crowd.Move.SetSpeed(5f);
        w.Host.Step(3);
        Near(Vector3.Zero, crowd.Position);
        crowd.StartMove();
        w.Host.Step(2);
        // Two steps at speed 5 cover 5 * 0.02 * 2 = 0.2, along z although the crowd is turned 90
        // degrees about y. The three steps before StartMove added nothing.
        Near(new Vector3(0, 0, 0.2f), crowd.Position);
        Assert.Equal(5f, crowd.MoveSpeed);
        crowd.StopMove();
        w.Host.Step(2);
        Near(new Vector3(0, 0, 0.2f), crowd.Position);

        // The units ride along on their places.
        Near(crowd.Position + crowd.Transform.TransformDirection(crowd.Units[1].Transform.LocalPosition), crowd.Units[1].Transform.Position, 1e-3f);

        var other = new GameObject("Other");
        other.AddComponent<Rigidbody>().IsKinematic = true;
        var move = other.AddComponent<UnitsMove>();
        move.speed = 5f;
        move.Activate();
        other.AddComponent<Backward>().move = move;
        w.Host.Step(1);
        // Reading the start after one step leaves that step out of the sum, so the check covers
        // two steps of 0.1 each.
        var z = other.Transform.Position.Z;
        w.Host.Step(2);
        Near(new Vector3(0, 0, z - 0.2f), other.Transform.Position);
    }

    [Fact]
    public void Drags_reshape_the_wall_unless_the_crowd_is_in_a_zone_or_has_one_unit()
    {
        using var w = new CrowdWorld();
        w.Input();
        var crowd = w.Player(6);
        var f = crowd.Transformation;
        crowd.ActivateControls();
        try
        {
            w.Host.Step();
            w.Pointer.Press(540, 1500);
            w.Host.Step();
            // 0.15 screen heights down in one sample: one column more.
            w.Pointer.MoveTo(540, 1500 - 0.15f * 1920);
            w.Host.Step();
            Assert.Equal(2, f.ColumnsCount);

            var zone = w.Place("prefabs/obstacle_zone.prefab.json", new Vector3(0, 0, 50)).GetComponent<Obstacle>()!;
            crowd.EnterObstacle(zone);
            var d = f.Displacement;
            // Moves the pointer a further 0.45 screen heights while the crowd is in the zone;
            // leaving the zone later must not make up for this travel.
            w.Pointer.MoveTo(540, 1500 - 0.6f * 1920);
            w.Host.Step();
            Assert.Equal((2, d), (f.ColumnsCount, f.Displacement));
            crowd.ExitObstacle();

            // Horizontal travel never counts.
            w.Pointer.MoveTo(1000, 1500 - 0.6f * 1920);
            w.Host.Step(3);
            Assert.Equal((2, d), (f.ColumnsCount, f.Displacement));

            crowd.DeactivateControls();
            w.Pointer.MoveTo(1000, 100);
            w.Host.Step();
            Assert.Equal(2, f.ColumnsCount);
        }
        finally
        {
            // Runs when an assertion fails and also after the call above has already turned the
            // controls off, so a repeated call has to be harmless.
            crowd.DeactivateControls();
        }

        var single = w.Player(1);
        single.ActivateControls();
        try
        {
            // The pointer is still pressed from the first half. The next two samples lie 1800 of
            // 1920 pixels apart, yet one unit can form no more than one column.
            w.Pointer.MoveTo(1000, 1900);
            w.Host.Step();
            w.Pointer.MoveTo(1000, 100);
            w.Host.Step();
            Assert.Equal((1, 0f), (single.Transformation.ColumnsCount, single.Transformation.Displacement));
        }
        finally
        {
            single.DeactivateControls();
        }
    }
}
