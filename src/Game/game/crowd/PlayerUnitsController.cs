using _3_Scripts.Gameplay;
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

    /// <summary>The most units the crowd holds: the size the engine is measured for. Gates and neutral units add no more.</summary>
    [ValueRange(1, 1000)]
    public int maxUnits = 1000;

    private readonly List<(float z, int kind, int value)> _ahead = new();
    private readonly List<PickUnit> _picks = new();
    private readonly List<CountGate> _gates = new();

    /// <summary>
    /// The root of the level the crowd runs, set as the level is put into play: its pick-ups and gates, all below it,
    /// are the ones counted ahead. Without one the whole world is searched.
    /// </summary>
    public GameObject? Level { get; set; }

    private readonly Action<InputResult> _dragHandler;

    public PlayerUnitsController() => _dragHandler = DragHandler;

    /// <summary>The player's crowd runs forward: a movement speed of 0 or below would never reach the finish.</summary>
    public string? CheckLoaded() =>
        GetComponent<UnitsMove>() is { Speed: <= 0f } move
            ? FormattableString.Invariant($"the player's crowd runs forward: its UnitsMove speed {move.Speed:G} must be above 0")
            : null;

    public override int MaxUnits => maxUnits;

    /// <summary>
    /// The most units the crowd can make in the level ahead, by the track's own arithmetic in running order: every
    /// neutral unit brings <see cref="spawnCount"/> and a gate that adds or multiplies does so for the whole crowd,
    /// never past <see cref="maxUnits"/>. Reckoned twice: with nothing lost, and with every unit that passes a red gate
    /// killed by it, as when the whole crowd runs through one. Those units lie where they fell, so the gains after
    /// the gate make new ones up to the cap again; the larger of the two is the answer. Every gate gets room for the
    /// crowd it may count.
    /// </summary>
    protected override int UnitsToCome()
    {
        _ahead.Clear();
        var world = GameObject.World!;
        Gather(world, _picks);
        foreach (var pick in _picks)
        {
            if (!pick.IsPicked)
            {
                _ahead.Add((pick.Transform.Position.Z, -1, spawnCount));
            }
        }
        Gather(world, _gates);
        foreach (var gate in _gates)
        {
            if (!gate.Done)
            {
                _ahead.Add((gate.Transform.Position.Z, (int)gate.operation, gate.value));
            }
        }
        _ahead.Sort(AlongTrack.Instance);
        int whole = Count, killed = Count, made = 0, madeAfterKills = 0;
        for (var i = 0; i < _ahead.Count; i++)
        {
            var (_, kind, value) = _ahead[i];
            made += Pass(ref whole, kind, value, kills: false);
            madeAfterKills += Pass(ref killed, kind, value, kills: true);
        }
        foreach (var gate in _gates)
        {
            gate.Reserve(whole);
        }
        return Math.Max(made, madeAfterKills);
    }

    // The crowd of alive units after one pick-up or gate in running order, and the units it makes.
    private int Pass(ref int alive, int kind, int value, bool kills)
    {
        var after = kind switch
        {
            -1 or (int)GateOperation.Add => alive + value,
            (int)GateOperation.Multiply => alive * value,
            (int)GateOperation.Subtract when kills => Math.Max(0, alive - value),
            (int)GateOperation.Divide when kills => (alive + value - 1) / value,
            _ => alive,
        };
        after = Math.Min(after, maxUnits);
        var made = Math.Max(0, after - alive);
        alive = after;
        return made;
    }

    /// <summary>
    /// The level's active components of a kind, in scene order: searched below the level alone when one is set (a
    /// crowd of thousands makes a search of the whole scene last tens of milliseconds), else in the whole world.
    /// </summary>
    private void Gather<T>(World world, List<T> results) where T : class
    {
        if (Level.IsAlive() && Level!.ActiveInHierarchy)
        {
            Level.GetComponentsInChildren(includeInactive: false, results);
            return;
        }
        results.Clear();
        results.AddRange(world.FindObjectsOfType<T>());
    }

    private sealed class AlongTrack : IComparer<(float z, int kind, int value)>
    {
        public static readonly AlongTrack Instance = new();

        public int Compare((float z, int kind, int value) a, (float z, int kind, int value) b) => a.z.CompareTo(b.z);
    }

    public void ActivateControls() => InputHandler.OnDrag += _dragHandler;

    public void DeactivateControls() => InputHandler.OnDrag -= _dragHandler;

    public void TransformToFight() => TransformToFight(FormationLayout.FightQueueColumns);

    /// <summary>Lines up in a fight queue of <paramref name="columns"/> (the enemy's, so the pairs stand face to face).</summary>
    public void TransformToFight(int columns) => _transformation.TransformToQueue(units, columns, FormationLayout.FightQueueDirection);

    /// <summary>Units the crowd starts a level with beyond <see cref="spawnCount"/> (a later round's larger army).</summary>
    public int StartBonus { get; set; }

    protected override void SpawnStartBonus()
    {
        for (var i = 0; i < StartBonus && Count < maxUnits; i++)
        {
            SpawnOne();
        }
    }

    /// <summary>Makes <see cref="spawnCount"/> units; returns none.</summary>
    public override global::Gameplay.Units.UnitController? Spawn()
    {
        for (var i = 0; i < spawnCount && Count < maxUnits; i++)
        {
            SpawnOne();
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
