using System.Numerics;

namespace Phalanx.Platform.Physics;

/// <summary>Queries and settings of the current world's physics.</summary>
public static class Physics
{
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = -1;

    /// <summary>The current world's physics.</summary>
    public static PhysicsWorld World => PhysicsWorld.For(Platform.World.Current);

    /// <summary>The current world's settings (the defaults when no world is current).</summary>
    public static PhysicsSettings Settings =>
        Platform.World.CurrentOrNull is { } w ? (PhysicsWorld.Of(w)?.Settings ?? w.GetService<PhysicsSettings>() ?? PhysicsSettings.Default) : PhysicsSettings.Default;

    public static Vector3 Gravity
    {
        get => Settings.gravity;
        set => Settings.gravity = value;
    }

    public static bool QueriesHitTriggers
    {
        get => Settings.queriesHitTriggers;
        set => Settings.queriesHitTriggers = value;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Colliders touching the sphere, written into <paramref name="results"/>; returns the count. Allocates nothing.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.OverlapSphere(position, radius, results, layerMask, queryTriggerInteraction);

    private static Collider[] s_overlapBuffer = new Collider[64];

    /// <summary>Colliders touching the sphere, as a new array.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        while (true)
        {
            var n = World.OverlapSphere(position, radius, s_overlapBuffer, layerMask, queryTriggerInteraction);
            if (n < s_overlapBuffer.Length)
            {
                return s_overlapBuffer.AsSpan(0, n).ToArray();
            }
            s_overlapBuffer = new Collider[s_overlapBuffer.Length * 2];
        }
    }
}
