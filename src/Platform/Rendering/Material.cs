namespace Phalanx.Platform.Rendering;

/// <summary>A shader kind and its colours, shared by the renderers that use it.</summary>
public sealed class Material : Asset
{
}
