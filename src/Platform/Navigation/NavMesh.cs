using System.Numerics;

namespace Phalanx.Platform.Navigation;

/// <summary>
/// Queries on the current world's navigation mesh (baked on first use). Baked triangles all belong to one walkable
/// area, so the queries take no area mask.
/// </summary>
public static class NavMesh
{
    /// <summary>
    /// Plans a corner path. True when a path was found (complete, or partial to the reachable point nearest the goal);
    /// false with status invalid when the start is not on the mesh.
    /// </summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, NavMeshPath path) =>
        NavMeshSystem.For(World.Current).CalculatePath(sourcePosition, targetPosition, path);

    /// <summary>The nearest point on the mesh within <paramref name="maxDistance"/> of <paramref name="sourcePosition"/>.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance) =>
        NavMeshSystem.For(World.Current).SamplePosition(sourcePosition, maxDistance, out hit);
}
