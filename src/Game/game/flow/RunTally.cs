using _3_Scripts.Gameplay.Units.Controllers;
using Phalanx.Platform.Injection;

namespace Gameplay;

/// <summary>
/// The numbers of the run under way, for the panels that end it: how far the crowd got from the start to the finish
/// line, and the two crowds as the fight started.
/// </summary>
public sealed class RunTally
{
    [Inject] private PlayerUnitsController _player = null!;
    [Inject] private EnemyUnitsController _enemy = null!;
    [Inject] private GameplayController _gameplay = null!;

    private float _startZ;
    private float _finishZ = 1f;

    /// <summary>True once the crowd has reached the finish line and the fight started.</summary>
    public bool ReachedFight { get; private set; }

    /// <summary>The player's units as the fight started.</summary>
    public int PlayersAtFight { get; private set; }

    /// <summary>The enemy army as the fight started (the level's count: enemies die only in the fight).</summary>
    public int EnemyArmy { get; private set; }

    /// <summary>The share of the way from the start to the finish line the crowd has run, 0..1 (1 from the fight on).</summary>
    public float Progress
    {
        get
        {
            if (ReachedFight)
            {
                return 1f;
            }
            var span = _finishZ - _startZ;
            return span > 0f ? Math.Clamp((_player.Position.Z - _startZ) / span, 0f, 1f) : 0f;
        }
    }

    /// <summary>The enemies the player's crowd has thrown so far.</summary>
    public int EnemiesBeaten => ReachedFight ? Math.Max(EnemyArmy - _enemy.Count, 0) : 0;

    /// <summary>A run starts from where the crowd stands.</summary>
    public void BeginRun()
    {
        _startZ = _player.Position.Z;
        _finishZ = _gameplay.LevelInfo?.FinishLine?.Transform.Position.Z ?? _startZ + 1f;
        ReachedFight = false;
        PlayersAtFight = 0;
        EnemyArmy = _enemy.Count;
    }

    public void BeginFight()
    {
        ReachedFight = true;
        PlayersAtFight = _player.Count;
        EnemyArmy = _enemy.Count;
    }
}
