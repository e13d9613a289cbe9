using _3_Scripts.Gameplay;
using _3_Scripts.Gameplay.Units.Controllers;
using Gameplay;
using Phalanx.Platform;
using Phalanx.Platform.Injection;

namespace Level;

/// <summary>Decides when a run or a fight is over and says so through <see cref="Won"/> and <see cref="Lost"/>.</summary>
public sealed class WinLoseChecker : IInitializable, IDisposable
{
    [Inject] private PlayerUnitsController _playerUnitsController = null!;
    [Inject] private FightController _fightController = null!;
    private FinishLine? _finishLine;

    // The handlers, made once: watching a level and a won run's unsubscribing make no delegate.
    private readonly Action _victory;
    private readonly Action _tryLose;
    private readonly Action<bool> _invokeResult;

    public WinLoseChecker()
    {
        _victory = Victory;
        _tryLose = TryLose;
        _invokeResult = InvokeResult;
    }

    /// <summary>The run reached the finish line, or the fight was won.</summary>
    public event Action? Won;

    /// <summary>The player's crowd has no units left during the run, or the fight was lost.</summary>
    public event Action? Lost;

    public void Initialize() => _fightController.Finished += _invokeResult;

    /// <summary>Watches the level's finish line and the player's deaths, with exactly one handler each.</summary>
    public void Load(LevelInfo level)
    {
        if (_finishLine.IsAlive())
        {
            _finishLine.Entered -= _victory;
        }
        _finishLine = level.FinishLine;
        if (_finishLine is not null)
        {
            _finishLine.Entered += _victory;
        }
        _playerUnitsController.Died -= _tryLose;
        _playerUnitsController.Died += _tryLose;
    }

    public void Reset()
    {
    }

    private void Victory()
    {
        // Deaths during the fight never end the level through the run's rule.
        _playerUnitsController.Died -= _tryLose;
        Won?.Invoke();
    }

    private void TryLose()
    {
        if (_playerUnitsController.Count == 0)
        {
            Lost?.Invoke();
        }
    }

    private void InvokeResult(bool win)
    {
        if (win)
        {
            Won?.Invoke();
        }
        else
        {
            Lost?.Invoke();
        }
    }

    public void Dispose()
    {
        if (_finishLine.IsAlive())
        {
            _finishLine.Entered -= _victory;
        }
        if (_playerUnitsController.IsAlive())
        {
            _playerUnitsController.Died -= _tryLose;
        }
        if (_fightController.IsAlive())
        {
            _fightController.Finished -= _invokeResult;
        }
    }
}
