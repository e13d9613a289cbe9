namespace Phalanx.Platform.Physics;

/// <summary>A set of layers as a bit mask, with look-ups of layer names in the current world's physics settings.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    /// <summary>The mask's bits; editor files set it as a number.</summary>
    public int value;

    public LayerMask(int value) => this.value = value;

    public readonly int Value => value;

    public static readonly LayerMask All = new(-1);

    public static implicit operator int(LayerMask mask) => mask.value;

    public static implicit operator LayerMask(int value) => new(value);

    public readonly bool Contains(int layer) => (uint)layer < 32 && (value & (1 << layer)) != 0;

    public static int NameToLayer(string name) => Physics.Settings.NameToLayer(name);

    public static string LayerToName(int layer) => Physics.Settings.LayerToName(layer);

    /// <summary>The mask of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }
        return mask;
    }

    public readonly bool Equals(LayerMask other) => value == other.value;

    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);

    public override readonly int GetHashCode() => value;

    public static bool operator ==(LayerMask a, LayerMask b) => a.value == b.value;

    public static bool operator !=(LayerMask a, LayerMask b) => a.value != b.value;
}
