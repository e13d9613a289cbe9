using Phalanx.Platform;
using Phalanx.Platform.Rendering;

namespace Colors;

/// <summary>Colour schemes per level for a fixed list of materials.</summary>
public sealed class ColorsSettings : Asset
{
    public LevelColorScheme[] levelsColorSchemes = Array.Empty<LevelColorScheme>();
    public Material[] materials = Array.Empty<Material>();

    [Serializable]
    public sealed class LevelColorScheme
    {
        public List<MaterialColorsPair> materialsColors = new();
    }

    [Serializable]
    public sealed class MaterialColorsPair
    {
        public Material? material;
        public Color32 color;

        public MaterialColorsPair()
        {
        }

        public MaterialColorsPair(Material material, Color32 color)
        {
            this.material = material;
            this.color = color;
        }
    }

    [Serializable]
    public sealed class ColorsPair
    {
        public Color32 top;
        public Color32 bottom;
    }

    /// <summary>Gives every scheme exactly one pair per material, in material order, new ones white.</summary>
    public void Normalize()
    {
        foreach (var scheme in levelsColorSchemes)
        {
            var pairs = new List<MaterialColorsPair>(materials.Length);
            foreach (var material in materials)
            {
                var existing = scheme.materialsColors.Find(p => ReferenceEquals(p.material, material));
                pairs.Add(existing ?? new MaterialColorsPair(material, new Color32(255, 255, 255, 255)));
            }
            scheme.materialsColors = pairs;
        }
    }

    /// <summary>Asset files are normalised when loaded, as an editor would on every edit.</summary>
    public override void OnLoaded() => Normalize();
}
