using Controllers;
using Phalanx.Platform;
using Phalanx.Platform.Assets;

namespace _3_Scripts.Gameplay.Units.Controllers;

/// <summary>The player's crowd: runs, grows on neutral units, is reshaped by drags and finally fights.</summary>
public sealed class PlayerUnitsController : UnitsController, ICheckedOnLoad
{
    /// <summary>Units made by one spawn request: the starting crowd and the gain from one neutral unit.</summary>
    [ValueRange(1, 500)]
    public int spawnCount = 5;

    private readonly Action<InputResult> _dragHandler;

    public PlayerUnitsController() => _dragHandler = DragHandler;

    /// <summary>The player's crowd runs forward: a movement speed of 0 or below would never reach the finish.</summary>
    public string? CheckLoaded() =>
        GetComponent<UnitsMove>() is { Speed: <= 0f } move
            ? FormattableString.Invariant($"the player's crowd runs forward: its UnitsMove speed {move.Speed:G} must be above 0")
            : null;

    /// <summary>Every neutral unit of the level ahead brings <see cref="spawnCount"/> more.</summary>
    protected override int UnitsToCome()
    {
        var picks = 0;
        foreach (var pick in GameObject.World!.FindObjectsOfType<PickUnit>())
        {
            picks += pick.IsPicked ? 0 : 1;
        }
        return picks * spawnCount;
    }

    public void ActivateControls() => InputHandler.OnDrag += _dragHandler;

    public void DeactivateControls() => InputHandler.OnDrag -= _dragHandler;

    public void TransformToFight() => _transformation.TransformToQueue(units, FormationLayout.FightQueueColumns, FormationLayout.FightQueueDirection);

    /// <summary>Makes <see cref="spawnCount"/> units; returns none.</summary>
    public override global::Gameplay.Units.UnitController? Spawn()
    {
        for (var i = 0; i < spawnCount; i++)
        {
            base.Spawn();
        }
        return null;
    }

    protected override void OnDisable()
    {
        DeactivateControls();
        base.OnDisable();
    }

    // Samples dropped here are lost on purpose: an obstacle zone or a single unit locks the wall's shape.
    private void DragHandler(InputResult inputResult)
    {
        if (Obstacle.IsAlive())
        {
            return;
        }
        if (Count == 1)
        {
            return;
        }
        if (_transformation.TryTransform(units, inputResult))
        {
            UpdateAnimations();
        }
    }
}
