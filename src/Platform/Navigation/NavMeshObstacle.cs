using System.Numerics;

namespace Phalanx.Platform.Navigation;

/// <summary>The footprint shapes of a <see cref="NavMeshObstacle"/>.</summary>
public enum NavMeshObstacleShape
{
    Box,

    /// <summary>An upright cylinder of <see cref="NavMeshObstacle.radius"/> and <see cref="NavMeshObstacle.height"/>.</summary>
    Capsule,
}

/// <summary>
/// While enabled, cuts its footprint (grown by the agent radius) out of the navigation mesh; only the tiles under the
/// footprint are re-triangulated. Moving it further than <see cref="carvingMoveThreshold"/> carves again.
/// </summary>
public sealed class NavMeshObstacle : Behaviour
{
    public NavMeshObstacleShape shape = NavMeshObstacleShape.Box;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 center;

    /// <summary>Box edge lengths in local space.</summary>
    public Vector3 size = Vector3.One;

    /// <summary>Cylinder radius (scaled by the larger horizontal scale).</summary>
    public float radius = 0.5f;

    /// <summary>Cylinder height (scaled by the vertical scale).</summary>
    public float height = 2f;

    /// <summary>Distance the object must move (or degrees it must turn) before it carves again.</summary>
    public float carvingMoveThreshold = 0.1f;

    internal NavMeshBuilder.Footprint? _footprint;
    private Vector3 _carvedPosition;
    private Quaternion _carvedRotation;

    protected internal override void OnEnable() => NavMeshSystem.For(GameObject.World!).Add(this);

    protected internal override void OnDisable() => NavMeshSystem.Of(GameObject.World)?.Remove(this);

    protected internal override void OnDestroy() => NavMeshSystem.Of(GameObject.World)?.Remove(this);

    internal void TakeFootprint(NavMeshBuilder builder)
    {
        var t = Transform;
        _carvedPosition = t.Position;
        _carvedRotation = t.Rotation;
        if (shape == NavMeshObstacleShape.Box)
        {
            _footprint = builder.Box(t, center, size);
            return;
        }
        var s = t.LossyScale;
        _footprint = builder.Cylinder(t.TransformPoint(center), radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z)), height * MathF.Abs(s.Y));
    }

    internal bool HasMoved()
    {
        var t = Transform;
        if (Vector3.DistanceSquared(t.Position, _carvedPosition) > carvingMoveThreshold * carvingMoveThreshold)
        {
            return true;
        }
        var dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(t.Rotation, _carvedRotation)));
        return shape == NavMeshObstacleShape.Box && 2f * MathF.Acos(dot) * 180f / MathF.PI > carvingMoveThreshold * 10f;
    }
}
