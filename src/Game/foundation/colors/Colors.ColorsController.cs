/*
 * Picks a colour scheme by level number and writes its colours straight into the listed materials;
 * missing settings or an empty scheme list leave them unchanged.
 */
using Others;
using Phalanx.Platform;

namespace Colors;

/// <summary>Recolours a list of materials per level from its own colour-scheme asset.</summary>
public sealed class ColorsController : Behaviour
{
    public ColorsSettings? settings;

    public void UpdateColors(int level)
    {
        var schemes = settings?.levelsColorSchemes;
        if (schemes is null || schemes.Length == 0)
        {
            return;
        }
        // Levels count from 1, so level 1 asks for index 0.
        var scheme = schemes[IndexNormalizer.GetLoop(level - 1, schemes.Length)];
        foreach (var pair in scheme.materialsColors)
        {
            if (pair.material is not null)
            {
                pair.material.color = pair.color;
            }
        }
    }
}
