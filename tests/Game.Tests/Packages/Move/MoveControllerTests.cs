/*
 * Runs a move controller through whole frames: simulated pointer input goes through the input
 * handler and the joystick transformation to a target pose, the move components bring the current
 * pose towards it, and the body follows. The constructor wires the components before Initialize,
 * then counts the Started and Stopped events in two fields that the tests compare as a pair. Input
 * reaches the controller only between Subscribe and Unsubscribe, while Activate drives it without
 * input.
 */
using System.Numerics;
using Controllers;
using Packages.FSM.Scripts.Components.MoveControllers;
using Packages.Move.Scripts.Components;
using Packages.Move.Scripts.InputTransformations;
using Phalanx.Platform;
using Phalanx.Platform.Physics;
using Phalanx.Testing;

namespace Phalanx.Game.Tests.Packages.Move;

/// <summary>A kinematic body under a move controller with the joystick transformation, fed by the input handler.</summary>
public sealed class MoveControllerTests : IDisposable
{
    private readonly TestWorld _test = new();
    private readonly MoveController _move;
    private readonly Rigidbody _body;
    private int _started;
    private int _stopped;

    public MoveControllerTests()
    {
        _test.World.MakeCurrent();
        new GameObject("Input").AddComponent<InputHandler>().startMoveShift = 0.02f;
        var mover = new GameObject("mover");
        mover.Transform.Position = new Vector3(1f, 0f, 2f);
        _body = mover.AddComponent<Rigidbody>();
        // A kinematic body without gravity moves only when told to, so each change of position can
        // be put down to the controller or to the test itself.
        _body.IsKinematic = true;
        _body.UseGravity = false;
        mover.AddComponent<CapsuleCollider>();
        _move = mover.AddComponent<MoveController>();
        _move.inputTransformation = mover.AddComponent<JoystickInputTransformation>();
        var turn = mover.AddComponent<Rotate>();
        // 3600 degrees per second is 72 degrees in a 0.02 s step, so a quarter turn is finished in
        // two steps and the run is almost straight from the start.
        turn.speed = 3600f;
        var forward = mover.AddComponent<MoveForward>();
        forward.speed = 5f;
        // The turn stands before the forward move, which runs along the current facing and so uses
        // the heading just turned.
        _move.moveComponents = [turn, forward];
        _move.Initialize();
        _move.Started += () => _started++;
        _move.Stopped += () => _stopped++;
        _test.Step();
    }

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// The offsets count from the press point (540, 960), not from the last position, so further
    /// frames hold the pointer still instead of dragging it on.
    /// </summary>
    private void Drag(float dx, float dy, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _test.Input.MoveTo(540f + dx, 960f + dy);
            _test.Step();
        }
    }

    [Fact]
    public void A_drag_starts_once_a_release_stops_and_the_body_keeps_its_last_pose()
    {
        _move.Subscribe();
        _test.Input.Press(540f, 960f);
        _test.Step();
        // A press without movement must not start a move; that takes a shift of the pointer.
        Assert.Equal((0, 0), (_started, _stopped));
        Drag(200f, 0f, 1);
        Assert.Equal((1, 0), (_started, _stopped));
        Assert.True(_move.IsMoving);
        Drag(200f, 10f, 25);
        Assert.Equal((1, 0), (_started, _stopped));
        Assert.Equal(MoveResult.Move, _move.MoveState);
        // From x 1 the body has to cover more than 2 units. The half unit allowed in z covers the
        // first turning steps and the slight slant of a (200, 10) drag.
        Assert.True(_body.Position.X > 3f && MathF.Abs(_body.Position.Z - 2f) < 0.5f, $"the body ran right, to {_body.Position}");

        _test.Input.Release();
        _test.Step();
        Assert.Equal((1, 1), (_started, _stopped));
        Assert.False(_move.IsMoving);
        _test.Step();
        // Read one step after the stop, then compared exactly after 20 more, so even a slow drift
        // would fail.
        var rest = _body.Position;
        _test.Step(20);
        Assert.Equal(rest, _body.Position);
    }

    [Fact]
    public void Input_while_unsubscribed_changes_nothing()
    {
        _move.Subscribe();
        // Subscribing first makes this a test that the handlers are really removed, not merely
        // that they were never added.
        _move.Unsubscribe();
        var target = _move.TargetInfo.Rotation;
        _test.Input.Press(540f, 960f);
        _test.Step();
        Drag(0f, -300f, 10);
        _test.Input.Release();
        _test.Step(3);
        Assert.Equal((0, 0), (_started, _stopped));
        Assert.Equal(target, _move.TargetInfo.Rotation);
        Assert.Equal(new Vector3(1f, 0f, 2f), _body.Position);
    }

    [Fact]
    public void Without_move_components_an_active_controller_holds_the_body_on_its_unchanged_pose()
    {
        _move.moveComponents = [];
        // Activation without a subscription keeps the controller working on its poses with no
        // pointer input at all.
        _move.Activate(true);
        // Something else shifts the body; the next physics steps put it back on the current pose.
        _body.Position = new Vector3(5f, 0f, 5f);
        _test.Step(3);
        Assert.True(Vector3.Distance(new Vector3(1f, 0f, 2f), _body.Position) < 1e-4f, $"at {_body.Position}");
        Assert.Equal(new Vector3(1f, 0f, 2f), _move.CurrentInfo.Position);
    }

    [Fact]
    public void Reset_puts_the_object_at_the_origin_facing_forward_and_leaves_the_poses()
    {
        // Target and transform get different headings, 90 and 45, to tell apart what Reset clears
        // (the transform) and what it leaves (both poses).
        _move.TargetInfo.Rotation = Quat.Euler(0f, 90f, 0f);
        _move.Transform.Rotation = Quat.Euler(0f, 45f, 0f);
        _move.Reset();
        Assert.Equal(Vector3.Zero, _move.Transform.Position);
        Assert.Equal(Quaternion.Identity, _move.Transform.LocalRotation);
        Assert.Equal(new Vector3(1f, 0f, 2f), _move.CurrentInfo.Position);
        Assert.Equal(90f, Heading.Of(_move.TargetInfo.Rotation), 3);
    }
}
