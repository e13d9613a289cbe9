using _3_Scripts.Gameplay.Units.Controllers;
using Gameplay;
using Level;
using Packages.UI.Core.Progress.ProgressBar.Scripts;
using Phalanx.Platform;
using Phalanx.Platform.Injection;
using Ui.Panels;

namespace Ui.Hud;

/// <summary>
/// The run's progress bar: from the start to the finish line, with the current and next level numbers. On the bar's
/// own object, shown from the run's start to its end; it fills while the crowd runs and holds still through the fight.
/// </summary>
public sealed class RunProgress : RunScreenPart
{
    public ProgressBar? progressBar;

    [Inject] private PlayerUnitsController _player = null!;
    [Inject] private GameplayController _gameplay = null!;
    [Inject] private LevelsManager _levels = null!;

    private float _startZ;
    private float _finishZ = 1f;
    private bool _filling;

    /// <summary>The run's progress from the start to the finish line, 0..1, as the bar is told.</summary>
    public float Progress { get; private set; }

    /// <summary>Shows the bar empty for a run starting now from where the crowd stands.</summary>
    public override void BeginRun()
    {
        // Shown first: the bar finds its parts as its object first wakes.
        base.BeginRun();
        var bar = progressBar!;
        _startZ = _player.Position.Z;
        _finishZ = _gameplay.LevelInfo?.FinishLine?.Transform.Position.Z ?? _startZ + 1f;
        Progress = 0f;
        _filling = true;
        bar.Reset();
        bar.UpdateLevels(_levels.CatalogueLevel);
    }

    /// <summary>The crowd has reached the finish line: the bar keeps what it shows.</summary>
    public override void BeginFight() => _filling = false;

    public override void EndRun()
    {
        _filling = false;
        base.EndRun();
    }

    protected override void LateUpdate()
    {
        if (!_filling)
        {
            return;
        }
        var span = _finishZ - _startZ;
        Progress = span > 0f ? Mathx.Clamp01((_player.Position.Z - _startZ) / span) : 0f;
        progressBar!.UpdateFill(Progress);
    }
}
