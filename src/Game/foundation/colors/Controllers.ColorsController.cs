using Others;
using Phalanx.Platform;
using Phalanx.Platform.Injection;
using Phalanx.Platform.Rendering;

namespace Controllers;

/// <summary>
/// Applies the level's colour entry: the default segment to the character material, the obstacle segment to the
/// obstacle material and the background pair to the gradient sky's top and bottom colours.
/// </summary>
public sealed class ColorsController
{
    [Inject] private Settings _settings = null!;

    [Serializable]
    public sealed class Settings
    {
        public LevelColors[] levelsColors = Array.Empty<LevelColors>();
        public Material? characterMaterial;
        public Material? obstacleMaterial;
        public Material? backgroundMaterial;
    }

    [Serializable]
    public sealed class LevelColors
    {
        public Color32 defaultSegment;
        public Color32 obstacleSegment;
        public ColorsPair background = new();
    }

    [Serializable]
    public sealed class ColorsPair
    {
        public Color32 top;
        public Color32 bottom;
    }

    /// <summary>The entry the last update selected, or none.</summary>
    public LevelColors? Current { get; private set; }

    public void UpdateColors(int level)
    {
        var entries = _settings.levelsColors;
        if (entries.Length == 0)
        {
            return;
        }
        var entry = entries[IndexNormalizer.GetLoop(level - 1, entries.Length)];
        Current = entry;
        if (_settings.characterMaterial is not null)
        {
            _settings.characterMaterial.color = entry.defaultSegment;
        }
        if (_settings.obstacleMaterial is not null)
        {
            _settings.obstacleMaterial.color = entry.obstacleSegment;
        }
        if (_settings.backgroundMaterial is not null)
        {
            _settings.backgroundMaterial.SetColor(Constants.MaterialHashes._topColor, entry.background.top);
            _settings.backgroundMaterial.SetColor(Constants.MaterialHashes._bottomColor, entry.background.bottom);
        }
    }
}
