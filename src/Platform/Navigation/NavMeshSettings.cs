namespace Phalanx.Platform.Navigation;

/// <summary>
/// How a world's navigation mesh is baked: the agent's size, what counts as walkable and as an obstacle, and the
/// tiles that carving rebuilds. One instance is shared by a world's navigation; the defaults in code serve a world
/// that was given no settings file.
/// </summary>
public sealed class NavMeshSettings : Asset
{
    /// <summary>Walkable areas keep this distance from edges and obstacles (metres).</summary>
    public float agentRadius = 0.5f;

    /// <summary>Anything lower than this above a surface blocks it; anything higher passes over.</summary>
    public float agentHeight = 2f;

    /// <summary>Steepest walkable top face, in degrees from horizontal.</summary>
    public float maxSlope = 45f;

    /// <summary>Largest height difference that still joins two surfaces, and highest thing an agent steps over.</summary>
    public float stepHeight = 0.4f;

    /// <summary>Edge length of the square tiles the mesh is built in; carving rebuilds only the tiles it touches.</summary>
    public float tileSize = 10f;

    /// <summary>Grid that baked vertices snap to (metres); neighbouring tiles then share their border vertices exactly.</summary>
    public float cellSize = 0.01f;

    /// <summary>Segments per quarter circle where footprints are grown round their corners.</summary>
    public int cornerSegments = 2;

    /// <summary>Layers whose static box colliders are walked on when their top face is flat enough.</summary>
    public string[] walkableLayers = ["Default", "Ground"];

    /// <summary>Layers whose static colliders are cut out of the surfaces they stand on.</summary>
    public string[] obstacleLayers = ["Obstacle", "ObstacleSolid"];

    /// <summary>Shared defaults for worlds that were given no settings asset.</summary>
    public static NavMeshSettings Default { get; } = new() { Name = "NavMeshSettings" };

    public override void OnLoaded()
    {
        if (!(agentRadius >= 0f) || !(agentHeight > 0f) || !(tileSize > 0f) || !(cellSize > 0f) || cornerSegments < 1)
        {
            throw new InvalidDataException($"{this}: agentRadius must be >= 0; agentHeight, tileSize and cellSize > 0; cornerSegments >= 1.");
        }
    }
}
