using System.Numerics;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Navigation;
using Phalanx.Platform.Physics;

namespace Phalanx.Platform.Tests.Navigation;

/// <summary>Small hand-made navigation scenes: boxes on the ground layer to walk on, boxes on the obstacle layer to walk round.</summary>
internal static class NavScene
{
    public const int Ground = 14;
    public const int Obstacle = 12;

    public static HeadlessHost NewHost(float tileSize = 5f)
    {
        var host = new HeadlessHost(throwOnCallbackException: true);
        // The engine names only its own layers; these scenes name the two they walk on and round.
        var layers = PhysicsSettings.Of(host.World).layers;
        layers[Ground] = "Ground";
        layers[Obstacle] = "Obstacle";
        PhysicsWorld.For(host.World).Threading = PhysicsThreading.SingleThreaded;
        NavMeshSystem.For(host.World).Settings = new NavMeshSettings { tileSize = tileSize };
        return host;
    }

    /// <summary>A walkable slab whose top face is at <paramref name="top"/>, centred at (x, z).</summary>
    public static GameObject Floor(float x, float z, float sizeX, float sizeZ, float top = 0f, float thickness = 1f)
    {
        var go = new GameObject("floor") { Layer = Ground };
        go.Transform.Position = new Vector3(x, top - thickness / 2f, z);
        go.AddComponent<BoxCollider>().Size = new Vector3(sizeX, thickness, sizeZ);
        return go;
    }

    /// <summary>A static block standing on the ground (bottom at y = 0).</summary>
    public static GameObject Block(float x, float z, float sizeX, float sizeZ, float height = 2f)
    {
        var go = new GameObject("block") { Layer = Obstacle };
        go.Transform.Position = new Vector3(x, height / 2f, z);
        go.AddComponent<BoxCollider>().Size = new Vector3(sizeX, height, sizeZ);
        return go;
    }

    /// <summary>Smallest distance, seen from above, from the segment a-b to the axis-aligned rectangle.</summary>
    public static float DistanceToRect(Vector3 a, Vector3 b, float minX, float maxX, float minZ, float maxZ)
    {
        var best = float.MaxValue;
        for (var i = 0; i <= 200; i++)
        {
            var p = Vector3.Lerp(a, b, i / 200f);
            var dx = MathF.Max(0f, MathF.Max(minX - p.X, p.X - maxX));
            var dz = MathF.Max(0f, MathF.Max(minZ - p.Z, p.Z - maxZ));
            best = MathF.Min(best, MathF.Sqrt(dx * dx + dz * dz));
        }
        return best;
    }

    public static float MinDistanceToRect(ReadOnlySpan<Vector3> corners, float minX, float maxX, float minZ, float maxZ)
    {
        var best = float.MaxValue;
        for (var i = 1; i < corners.Length; i++)
        {
            best = MathF.Min(best, DistanceToRect(corners[i - 1], corners[i], minX, maxX, minZ, maxZ));
        }
        return best;
    }
}
