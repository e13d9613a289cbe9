using System.Numerics;
using Phalanx.Platform;
using Phalanx.Platform.Input;

namespace Phalanx.Game.Shell;

/// <summary>
/// The game's rules for devices without a pointer, applied to the engine's one pointer before the screen controls
/// and the game read it. While no screen has a focused control (the run, the sandbox), holding the arrow keys or
/// W/A/S/D, the gamepad's d-pad or its left stick drives a virtual pointer from the window's centre at half a window
/// height a second (the stick by how far it is pushed), so players without a mouse make the same drags; letting go
/// lifts it where it was. While a screen has a focused control those keys move the focus instead
/// (<see cref="FocusNavigator"/>) and press nothing.
/// </summary>
public sealed class DeviceRules : IFrameSystem
{
    /// <summary>A stick pushed less than this far counts as centred.</summary>
    public const float StickDeadZone = 0.25f;

    private bool _active;
    private Vector2 _position;

    /// <summary>Speed of the virtual pointer as a fraction of the screen height per second.</summary>
    public float Speed { get; set; } = 0.5f;

    /// <summary>Set while a screen shows a focused control: the direction keys then move the focus.</summary>
    public bool FocusHasKeys { get; set; }

    /// <summary>True while the virtual pointer is pressed.</summary>
    public bool IsVirtualPointer => _active;

    /// <summary>The world's rules, installed on first use.</summary>
    public static DeviceRules Install(World world)
    {
        var existing = world.GetService<DeviceRules>();
        if (existing is not null)
        {
            return existing;
        }
        var rules = new DeviceRules();
        world.SetService(rules);
        world.AddSystem(rules, FrameStage.InputRules);
        return rules;
    }

    public void Run(World world, FrameStage stage)
    {
        if (world.GetService<InputState>() is not { } input)
        {
            return;
        }
        var direction = FocusHasKeys ? Vector2.Zero : Direction(input);
        var moving = direction != Vector2.Zero;
        if (!input.DevicePointerHeld && moving && (_active || !input.PointerHeld))
        {
            if (!_active)
            {
                _active = true;
                _position = new Vector2(world.Screen.Width * 0.5f, world.Screen.Height * 0.5f);
            }
            else
            {
                _position += direction * (Speed * world.Screen.Height * world.Clock.UnscaledDeltaTime);
            }
            input.DrivePointer(true, _position);
        }
        else if (_active)
        {
            // Keys released: the virtual pointer lifts where it was, so the release closes the drag it made.
            _active = false;
            if (!input.DevicePointerHeld)
            {
                input.DrivePointer(false, _position);
            }
        }
    }

    /// <summary>Where the keys, the d-pad and the stick push, each axis -1 to 1.</summary>
    private static Vector2 Direction(InputState input)
    {
        var up = input.GetKey(Key.Up) || input.GetKey(Key.W) || input.GetButton(GamepadButton.DPadUp);
        var down = input.GetKey(Key.Down) || input.GetKey(Key.S) || input.GetButton(GamepadButton.DPadDown);
        var left = input.GetKey(Key.Left) || input.GetKey(Key.A) || input.GetButton(GamepadButton.DPadLeft);
        var right = input.GetKey(Key.Right) || input.GetKey(Key.D) || input.GetButton(GamepadButton.DPadRight);
        var keys = new Vector2((right ? 1f : 0f) - (left ? 1f : 0f), (up ? 1f : 0f) - (down ? 1f : 0f));
        if (keys != Vector2.Zero)
        {
            return keys;
        }
        var stick = input.LeftStick;
        return stick.Length() < StickDeadZone ? Vector2.Zero : Vector2.Clamp(stick, -Vector2.One, Vector2.One);
    }
}
