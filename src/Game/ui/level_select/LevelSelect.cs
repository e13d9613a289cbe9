using System.Globalization;
using Level;
using Phalanx.Platform;
using Phalanx.Platform.Injection;
using Phalanx.Platform.UI;
using States;

namespace Packages.UI.DeveloperPanel.Scripts;

/// <summary>A developer panel that jumps to any level number and reloads it.</summary>
public sealed class LevelSelect : Behaviour
{
    [Inject] private LevelsManager _levelsManager = null!;
    [Inject] private LevelsLoader _levelsLoader = null!;
    [Inject] private GameStatesManager _statesManager = null!;
    [Inject] private _3_Scripts.Gameplay.Units.Controllers.EnemyUnitsController _enemyUnitsController = null!;
    public Text? levelNumber;
    public Text? levelName;
    public InputField? levelNumberInput;
    private int _level;

    public int SelectedLevel => _level;

    protected override void OnEnable()
    {
        // Without the injected manager there is no total to clamp to, so the texts stay as they
        // are.
        if (_levelsManager is null)
        {
            return;
        }
        // A player past the last level has a saved number above the total: open at the last level instead.
        _level = Math.Clamp(_levelsManager.Level, 1, Math.Max(_levelsManager.TotalLevels, 1));
        UpdateValues();
    }

    public void Next()
    {
        _level += 1;
        // Wraps past the end: with 12 levels, 12 steps to 1.
        if (_level > _levelsManager.TotalLevels)
        {
            _level = 1;
        }
        UpdateValues();
    }

    public void Previous()
    {
        _level -= 1;
        if (_level <= 0)
        {
            _level = _levelsManager.TotalLevels;
        }
        UpdateValues();
    }

    /// <summary>
    /// Unparsable text becomes 0, which the clamp raises to 1; with 12 levels, "99" becomes 12.
    /// </summary>
    public void LevelNumberChanged(string value)
    {
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _level))
        {
            _level = 0;
        }
        _level = Math.Clamp(_level, 1, Math.Max(_levelsManager.TotalLevels, 1));
        UpdateValues();
    }

    /// <summary>
    /// Builds the chosen level as the menu does (track and both crowds) and shows the menu; a run under way ends as
    /// lost in the analytics.
    /// </summary>
    public void Load()
    {
        Phalanx.Game.Shell.RunExit.EndRun(_statesManager, _levelsManager);
        _levelsManager.SetLevel(_level);
        Phalanx.Game.Shell.RunExit.Rebuild(_statesManager, _levelsLoader, _enemyUnitsController);
    }

    private void UpdateValues()
    {
        if (levelNumber is not null)
        {
            levelNumber.text = _level.ToString(CultureInfo.InvariantCulture) + " / " + _levelsManager.TotalLevels.ToString(CultureInfo.InvariantCulture);
        }
        var info = _levelsManager.TotalLevels > 0 ? _levelsManager.GetInfo(_level) : null;
        if (levelName is not null)
        {
            levelName.text = info?.Name ?? string.Empty;
        }
        if (levelNumberInput is not null)
        {
            // Written without notifying, so this redraw doesn't raise the field's own change
            // event.
            levelNumberInput.SetTextWithoutNotify(_level.ToString(CultureInfo.InvariantCulture));
        }
    }
}
