using Phalanx.Platform.Assets;

namespace Phalanx.Platform.Navigation;

/// <summary>
/// How a world's navigation mesh is baked: the agent's size, what counts as walkable and as an obstacle, and the
/// tiles that carving rebuilds. One instance is shared by a world's navigation; the defaults in code serve a world
/// that was given no settings file.
/// </summary>
public sealed class NavMeshSettings : Asset, ICheckedOnLoad
{
    /// <summary>Walkable areas keep this distance from edges and obstacles (metres).</summary>
    [ValueRange(0, 100)]
    public float agentRadius = 0.5f;

    /// <summary>Anything lower than this above a surface blocks it; anything higher passes over.</summary>
    [ValueRange(0.01, 100)]
    public float agentHeight = 2f;

    /// <summary>Steepest walkable top face, in degrees from horizontal.</summary>
    [ValueRange(0, 90)]
    public float maxSlope = 45f;

    /// <summary>Largest height difference that still joins two surfaces, and highest thing an agent steps over.</summary>
    [ValueRange(0, 100)]
    public float stepHeight = 0.4f;

    /// <summary>
    /// Edge length of the square tiles the mesh is built in; carving rebuilds only the tiles it touches. Bounded at
    /// load with every other value here: a tile of a few centimetres makes millions of tiles and a bake that never
    /// ends.
    /// </summary>
    [ValueRange(1, 1000)]
    public float tileSize = 10f;

    /// <summary>Grid that baked vertices snap to (metres); neighbouring tiles then share their border vertices exactly.</summary>
    [ValueRange(0.001, 1)]
    public float cellSize = 0.01f;

    /// <summary>Segments per quarter circle where footprints are grown round their corners.</summary>
    [ValueRange(1, 16)]
    public int cornerSegments = 2;

    /// <summary>Layers whose static box colliders are walked on when their top face is flat enough.</summary>
    public string[] walkableLayers = ["Default", "Ground"];

    /// <summary>Layers whose static colliders are cut out of the surfaces they stand on.</summary>
    public string[] obstacleLayers = ["Obstacle", "ObstacleSolid"];

    /// <summary>Shared defaults for worlds that were given no settings asset.</summary>
    public static NavMeshSettings Default { get; } = new() { Name = "NavMeshSettings" };

    /// <summary>
    /// The cell grid must fit a tile (a cell larger than the tile has no room), and every layer named must be one of
    /// the current world's physics layers: a misspelt name would leave the ground unwalkable or an obstacle uncut.
    /// </summary>
    public string? CheckLoaded()
    {
        if (cellSize > tileSize / 4f)
        {
            return FormattableString.Invariant($"cellSize {cellSize} must be at most a quarter of tileSize {tileSize}");
        }
        // Loaded outside any world (a tool reading the file), there are no layers to compare with.
        if (World.CurrentOrNull is not { } world)
        {
            return null;
        }
        var physics = Physics.Physics.SettingsOf(world);
        return UnknownLayer(nameof(walkableLayers), walkableLayers, physics) ?? UnknownLayer(nameof(obstacleLayers), obstacleLayers, physics);
    }

    private static string? UnknownLayer(string field, string[] names, Physics.PhysicsSettings physics)
    {
        for (var i = 0; i < names.Length; i++)
        {
            if (string.IsNullOrEmpty(names[i]) || physics.NameToLayer(names[i]) < 0)
            {
                var known = string.Join(", ", physics.layers.Where(static n => !string.IsNullOrEmpty(n)));
                return $"{field}[{i}]: no layer is named '{names[i]}' (the layers are {known})";
            }
        }
        return null;
    }
}
