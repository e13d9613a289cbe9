using System.Numerics;
using Phalanx.Platform;

namespace Controllers;

/// <summary>Recognises a swipe between press and release and reports it as one of four unit directions.</summary>
public sealed class SwipeController : Behaviour
{
    /// <summary>Minimum swipe length in pixels.</summary>
    public float minDistance = 0.1f;

    private Vector2 _startPosition;
    private IPointerSource? _pointer;

    /// <summary>
    /// (1, 0) right, (-1, 0) left, (0, 1) up, (0, -1) down. Handlers belong to the world current when they are
    /// added, and hear only that world's swipes.
    /// </summary>
    public static event Action<(int X, int Y)>? Swiped
    {
        add => WorldEvent<SwipeController, Action<(int X, int Y)>>.Add(value);
        remove => WorldEvent<SwipeController, Action<(int X, int Y)>>.Remove(value);
    }

    public IPointerSource Pointer
    {
        get => _pointer ??= EnginePointer.Instance;
        set => _pointer = value;
    }

    protected override void Update()
    {
        var pointer = Pointer;
        if (pointer.WentDown)
        {
            var p = pointer.Position;
            _startPosition = new Vector2(p.X, p.Y);
        }
        else if (pointer.WentUp)
        {
            var p = pointer.Position;
            var delta = new Vector2(p.X, p.Y) - _startPosition;
            if (delta.Length() > minDistance)
            {
                WorldEvent<SwipeController, Action<(int X, int Y)>>.Of(GameObject.World ?? World.Current)?.Invoke(GetSwipeDirection(delta));
            }
        }
    }

    internal static (int X, int Y) GetSwipeDirection(Vector2 delta)
    {
        if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
        {
            return delta.X > 0f ? (1, 0) : (-1, 0);
        }
        return delta.Y > 0f ? (0, 1) : (0, -1);
    }
}
