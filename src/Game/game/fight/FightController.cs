using System.Collections;
using System.Numerics;
using _3_Scripts.Gameplay.Units.Controllers;
using Packages.Cam.Scripts;
using Phalanx.Platform;
using Phalanx.Platform.Assets;
using Phalanx.Platform.Injection;

namespace Gameplay;

/// <summary>
/// Stages the finale: flies the camera to the crowds' meeting point, lines the player's crowd up facing the enemy's,
/// runs both at each other and times every front-to-front pair so its battle cry and kick land as the two meet.
/// When the last pair would meet, both crowds stop, the larger one cheers (a tie goes to the player) and
/// <see cref="Finished"/> reports the outcome.
/// </summary>
public sealed class FightController : Behaviour
{
    /// <summary>Extra seconds by which each pair starts its battle cry (and so its throw) earlier.</summary>
    [ValueRange(-100, 100)]
    public float hitAnimationOffset;

    /// <summary>The gap between the two units of a pair at which their exchange is planned.</summary>
    [ValueRange(0, 100)]
    public float hitDistance;

    [Inject] private CameraController _camera = null!;
    [Inject] private PlayerUnitsController _playerUnitsController = null!;
    [Inject] private EnemyUnitsController _enemyUnitsController = null!;

    /// <summary>Raised once at the end of each fight; true when the player's crowd won.</summary>
    public event Action<bool>? Finished;

    /// <summary>Starts a fight. The game calls it once per fight.</summary>
    public void Activate() => StartCoroutine(FightCoroutine());

    /// <summary>The midpoint between the two crowds' own positions.</summary>
    public static Vector3 EncounterPosition(Vector3 player, Vector3 enemy) => player + (enemy - player) / 2f;

    private IEnumerator FightCoroutine()
    {
        var player = _playerUnitsController;
        var enemy = _enemyUnitsController;
        var duration = _camera.MoveToFight(EncounterPosition(player.Position, enemy.Position));
        yield return new WaitForSeconds(duration);

        var pairs = Math.Min(player.Count, enemy.Count);
        if (pairs == 0)
        {
            // Nobody to pair (a level without enemies, or no player unit left): decide on the counts at once.
            Finish();
            yield break;
        }
        if (!(player.MoveSpeed > 0f))
        {
            // Crowds that do not close in would never meet and the fight would never end.
            Log.Error($"The fight needs the player's crowd to run forward, but its speed is {player.MoveSpeed}; the fight is decided on the counts.");
            Finish();
            yield break;
        }

        player.TransformToFight();
        player.StartMove();
        enemy.StartMove();
        var speed = player.MoveSpeed;
        var toKickDuration = player.BattleCryClipLength + player.KickClipLength + hitAnimationOffset;
        for (var index = 0; index < pairs; index++)
        {
            StartCoroutine(ActivateUnitsFight(index, toKickDuration));
        }
        var lastGap = Vector3.Distance(player[pairs - 1]!.Position, enemy[pairs - 1]!.Position);
        yield return new WaitForSeconds(lastGap * 0.5f / speed);

        player.StopMove();
        enemy.StopMove();
        Finish();
    }

    /// <summary>One pair: battle cry ahead of the meeting, then both crowds' kick routines for it.</summary>
    private IEnumerator ActivateUnitsFight(int index, float toKickDuration)
    {
        var player = _playerUnitsController;
        var enemy = _enemyUnitsController;
        var p = player[index];
        var e = enemy[index];
        if (p is null || e is null)
        {
            yield break;
        }
        // Both crowds close in at the player's speed, so the gap shrinks at twice that speed.
        yield return new WaitForSeconds((Vector3.Distance(p.Position, e.Position) - hitDistance) * 0.5f / player.MoveSpeed - toKickDuration);
        p.Animation.PlayBattleCry();
        e.Animation.PlayBattleCry();
        yield return new WaitForSeconds(player.BattleCryClipLength);
        p.Animation.ResetWeight();
        e.Animation.ResetWeight();
        player.TryActivateKick(p, e);
        enemy.TryActivateKick(e, p);
    }

    private void Finish()
    {
        var player = _playerUnitsController;
        var enemy = _enemyUnitsController;
        // Equal counts, both crowds emptied included, are a win for the player.
        var win = !(player.Count < enemy.Count);
        if (win)
        {
            player.Victory();
        }
        else
        {
            enemy.Victory();
        }
        Finished?.Invoke(win);
    }
}
