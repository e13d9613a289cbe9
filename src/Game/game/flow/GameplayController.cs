using _3_Scripts.Gameplay.Units.Controllers;
using Level;
using Packages.Cam.Scripts;
using Phalanx.Platform;
using Phalanx.Platform.Injection;
using Phalanx.Platform.Physics;

namespace Gameplay;

/// <summary>Puts a built level into play, starts and stops the run, and resets crowds and camera between runs.</summary>
public sealed class GameplayController : Behaviour
{
    [Inject] private PlayerUnitsController _playerUnits = null!;
    [Inject] private EnemyUnitsController _enemyUnitsController = null!;
    [Inject] private CameraController _camera = null!;
    [Inject] private WinLoseChecker _winLoseChecker = null!;
    [Inject] private FightController _fightController = null!;
    private LevelInfo? _levelInfo;

    /// <summary>The level most recently loaded.</summary>
    public LevelInfo? LevelInfo => _levelInfo;

    public void Load(LevelInfo levelInfo)
    {
        _levelInfo = levelInfo;
        _playerUnits.Level = levelInfo.GameObject;
        _enemyUnitsController.Transform.Position = levelInfo.EnemiesPosition;
        _enemyUnitsController.TransformToQueue();
        _enemyUnitsController.ResetAnimations();
        _winLoseChecker.Load(levelInfo);
    }

    /// <summary>
    /// Makes room for the level ahead while the menu shows, so the run's first frames do not pay for it: the crowd's
    /// units to come are copied a few a frame, and the rest (dead lists, the ground's contacts, hit effects, the
    /// fight's pairs) is reserved now, the physics part of it in the next steps. <see cref="Activate"/> makes what is
    /// still missing.
    /// </summary>
    public void Prepare() => Reserve(_playerUnits.ReserveUnits(ahead: true));

    public void Activate()
    {
        Reserve(_playerUnits.ReserveUnits());
        _playerUnits.ActivateControls();
        _playerUnits.StartMove();
        _camera.StartFollow();
    }

    private void Reserve(int playerUnits)
    {
        // Every unit of both crowds may die in this level, under either crowd's dead container.
        var mortal = playerUnits + _enemyUnitsController.Count;
        _playerUnits.ReserveDead(mortal);
        _enemyUnitsController.ReserveDead(mortal);
        // Each of them may come to lie on the ground with every bone touching it.
        if (GameObject.World is { } world)
        {
            PhysicsWorld.For(world).ReserveFixedContacts(mortal * Math.Max(_playerUnits.BonesPerUnit, _enemyUnitsController.BonesPerUnit));
        }
        // Every push of the fight ahead shows a hit effect, at most one per unit thrown on either side.
        _playerUnits.pusher?.Reserve(2 * _enemyUnitsController.Count);
        // A fight pairs at most every enemy unit.
        _fightController.Reserve(_enemyUnitsController.Count);
    }

    public void Deactivate()
    {
        _playerUnits.DeactivateControls();
        _playerUnits.StopMove();
        _camera.StopFollow();
    }

    public void Reset()
    {
        // The camera first: putting the zoom at rest after the crowd's reset would drop the zoom that reset
        // started for the new wall, and a one-column start would rise behind the caption.
        _camera.Reset();
        _playerUnits.Reset();
        _playerUnits.ClearDead();
        _enemyUnitsController.ClearDead();
    }
}
