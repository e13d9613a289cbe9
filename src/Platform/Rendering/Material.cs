namespace Phalanx.Platform.Rendering;

/// <summary>How a material is drawn.</summary>
public enum ShaderKind
{
    /// <summary>Directional light plus ambient.</summary>
    Lit,

    /// <summary>The flat main colour.</summary>
    Unlit,

    /// <summary>A vertical gradient from <c>_BottomColor</c> to <c>_TopColor</c> (camera backgrounds).</summary>
    Gradient,

    /// <summary>Soft round alpha-blended sprites (particles, blob shadows).</summary>
    Particle,
}

/// <summary>A named colour of a material.</summary>
[Serializable]
public sealed class MaterialColor
{
    public string name = string.Empty;
    public Color value = Color.White;
}

/// <summary>A shader kind and its colours, shared by the renderers that use it.</summary>
public sealed class Material : Asset
{
    public ShaderKind shader = ShaderKind.Lit;

    /// <summary>The main colour (also readable as the "_Color" property).</summary>
    public Color color = Color.White;

    /// <summary>Further named colours, such as "_TopColor" and "_BottomColor".</summary>
    public List<MaterialColor> colors = [];

    public Material()
    {
    }

    public Material(ShaderKind shader, Color color)
    {
        this.shader = shader;
        this.color = color;
    }

    /// <summary>A copy with its own colours (what a renderer makes when its colour is changed).</summary>
    public Material(Material source)
    {
        Name = source.Name + " (Instance)";
        shader = source.shader;
        color = source.color;
        foreach (var c in source.colors)
        {
            colors.Add(new MaterialColor { name = c.name, value = c.value });
        }
    }

    public bool HasColor(string name) => name == "_Color" || Find(name) is not null;

    /// <summary>The named colour; white when the material has none of that name.</summary>
    public Color GetColor(string name) => name == "_Color" ? color : Find(name)?.value ?? Color.White;

    public void SetColor(string name, Color value)
    {
        if (name == "_Color")
        {
            color = value;
            return;
        }
        if (Find(name) is { } existing)
        {
            existing.value = value;
            return;
        }
        colors.Add(new MaterialColor { name = name, value = value });
    }

    private MaterialColor? Find(string name)
    {
        foreach (var c in colors)
        {
            if (c.name == name)
            {
                return c;
            }
        }
        return null;
    }
}
