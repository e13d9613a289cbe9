using System.Numerics;
using Phalanx.Platform;

namespace Gameplay;

/// <summary>
/// Swings its object to and fro along a straight line through where it was placed, in game time: the local
/// position is the placed one plus <see cref="offset"/> × sin(2π (t / <see cref="period"/> + <see cref="phase"/>)).
/// Moving track parts (a sliding blade, gate doors) use it; their colliders ride along.
/// </summary>
public sealed class Oscillator : Behaviour
{
    /// <summary>The furthest displacement from the placed position, in the parent's frame.</summary>
    public Vector3 offset;

    /// <summary>Seconds for one full swing out and back; zero or less holds the object still.</summary>
    public float period = 2f;

    /// <summary>Where in the swing it starts, in fractions of a period.</summary>
    public float phase;

    private Transform? _transform;
    private Vector3 _origin;
    private float _time;

    protected override void Awake()
    {
        _transform = Transform;
        _origin = _transform.LocalPosition;
        Place();
    }

    protected override void Update()
    {
        _time += Time.DeltaTime;
        Place();
    }

    private void Place()
    {
        if (period <= 0f)
        {
            return;
        }
        var cycle = _time / period + phase;
        cycle -= MathF.Floor(cycle);
        _transform!.LocalPosition = _origin + offset * MathF.Sin(MathF.Tau * cycle);
    }
}
