using System.Numerics;

namespace Phalanx.Platform.Physics;

/// <summary>Queries and settings of the current world's physics.</summary>
public static class Physics
{
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = -1;

    /// <summary>The current world's physics.</summary>
    public static PhysicsWorld World => PhysicsWorld.For(Platform.World.Current);

    /// <summary>The current world's settings; with no world current, a fresh table of the defaults (read it, don't keep it).</summary>
    public static PhysicsSettings Settings => Platform.World.CurrentOrNull is { } w ? SettingsOf(w) : new PhysicsSettings();

    public static Vector3 Gravity
    {
        get => Settings.gravity;
        set => SettingsOf(Platform.World.Current).gravity = value;
    }

    public static bool QueriesHitTriggers
    {
        get => Settings.queriesHitTriggers;
        set => SettingsOf(Platform.World.Current).queriesHitTriggers = value;
    }

    /// <summary>The settings <paramref name="world"/>'s physics runs with (its own copy of the defaults until it is given some).</summary>
    internal static PhysicsSettings SettingsOf(Platform.World world) => PhysicsWorld.Of(world)?.Settings ?? PhysicsSettings.Of(world);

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

    /// <summary>Colliders touching the sphere, as a new array.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var world = World;
        var scratch = Scratch.Of(Platform.World.Current);
        while (true)
        {
            var n = world.OverlapSphere(position, radius, scratch.Buffer, layerMask, queryTriggerInteraction);
            if (n < scratch.Buffer.Length)
            {
                return scratch.Buffer.AsSpan(0, n).ToArray();
            }
            scratch.Buffer = new Collider[scratch.Buffer.Length * 2];
        }
    }

    /// <summary>The world's buffer for queries that return a new array; it grows to the largest answer seen.</summary>
    private sealed class Scratch
    {
        public Collider[] Buffer { get; set; } = new Collider[64];

        public static Scratch Of(Platform.World world) => world.GetOrAddService(static _ => new Scratch());
    }
}
