using Phalanx.Platform.Physics;

namespace Phalanx.Platform.Assets;

/// <summary>
/// The layer-name table that asset files use: the names of the current world's physics settings, so objects,
/// collision matrix and code all read one table ("Default" is 0).
/// </summary>
public static class Layers
{
    /// <summary>Names layer <paramref name="layer"/> (0..31) in the current physics settings.</summary>
    public static void SetName(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, PhysicsSettings.LayerCount - 1);
        Physics.Physics.SettingsOf(World.Current).layers[layer] = name ?? string.Empty;
    }

    /// <summary>The layer's name, empty when it has none.</summary>
    public static string LayerToName(int layer) => LayerMask.LayerToName(layer);

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string name) => string.IsNullOrEmpty(name) ? -1 : LayerMask.NameToLayer(name);

    /// <summary>A bit mask of the named layers (unknown names add nothing).</summary>
    public static int GetMask(params string[] names) => LayerMask.GetMask(names);
}
