using System.Numerics;
using Controllers;
using Packages.Move.Scripts.Components;
using Packages.Move.Scripts.InputTransformations;
using Phalanx.Platform;
using Phalanx.Platform.Physics;

namespace Packages.FSM.Scripts.Components.MoveControllers;

/// <summary>
/// Moves a unit under pointer control: the transformation turns presses, drags and releases into a target pose, and
/// every physics step the move components advance the current pose towards it and the rigid body follows.
/// </summary>
public sealed class MoveController : Behaviour
{
    public InputTransformation? inputTransformation;
    public MoveComponent[] moveComponents = [];

    private Rigidbody? _rigidbody;
    private bool _isMoving;
    private MoveInfo _targetInfo = null!;
    private MoveInfo _currentInfo = null!;
    private Action<InputResult>? _down;
    private Action<InputResult>? _drag;
    private Action<InputResult>? _up;

    /// <summary>The transformation reported the start of a movement.</summary>
    public event Action? Started;

    /// <summary>The transformation reported the end of a movement.</summary>
    public event Action? Stopped;

    public MoveResult MoveState => Transformation.Result;

    /// <summary>Whether the physics step applies the movement.</summary>
    public bool IsMoving => _isMoving;

    /// <summary>The pose the transformation edits.</summary>
    public MoveInfo TargetInfo => _targetInfo;

    /// <summary>The pose the move components advance and the body follows.</summary>
    public MoveInfo CurrentInfo => _currentInfo;

    private InputTransformation Transformation =>
        inputTransformation ?? throw new InvalidOperationException($"'{Name}': MoveController has no inputTransformation set.");

    public MoveController Initialize()
    {
        _rigidbody = GetComponent<Rigidbody>() ?? throw new InvalidOperationException($"'{Name}': MoveController needs a Rigidbody.");
        _targetInfo = new MoveInfo(_rigidbody.Position, _rigidbody.Rotation);
        _currentInfo = new MoveInfo(_rigidbody.Position, _rigidbody.Rotation);
        _down ??= Down;
        _drag ??= Drag;
        _up ??= Up;
        return this;
    }

    public void Subscribe()
    {
        InputHandler.OnDown += _down;
        InputHandler.OnDrag += _drag;
        InputHandler.OnUp += _up;
    }

    public void Unsubscribe()
    {
        InputHandler.OnDown -= _down;
        InputHandler.OnDrag -= _drag;
        InputHandler.OnUp -= _up;
    }

    public void Down(InputResult input)
    {
        Transformation.Down(_targetInfo, input);
        TryCallEvents();
    }

    public void Drag(InputResult input)
    {
        Transformation.Drag(_targetInfo, input);
        TryCallEvents();
    }

    public void Up(InputResult input)
    {
        Transformation.Up(_targetInfo, input);
        TryCallEvents();
    }

    public void Activate(bool value) => _isMoving = value;

    /// <summary>Puts the object at the world origin facing +z; the poses and the transformation stay as they are.</summary>
    public void Reset()
    {
        Transform.Position = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
    }

    protected override void FixedUpdate()
    {
        if (!_isMoving)
        {
            return;
        }
        var components = moveComponents;
        for (var i = 0; i < components.Length; i++)
        {
            components[i].Apply(_targetInfo, _currentInfo);
        }
        _rigidbody!.MoveRotation(_currentInfo.Rotation);
        _rigidbody.MovePosition(_currentInfo.Position);
    }

    private void TryCallEvents()
    {
        var result = Transformation.Result;
        if (result == MoveResult.Started)
        {
            _isMoving = true;
            Started?.Invoke();
        }
        else if (result == MoveResult.Finished)
        {
            _isMoving = false;
            Stopped?.Invoke();
        }
    }
}
