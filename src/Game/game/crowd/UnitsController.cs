using System.Collections;
using System.Numerics;
using _3_Scripts.Utilities;
using Phalanx.Platform;
using Phalanx.Platform.Animation;
using Phalanx.Platform.Physics;
using Unit = global::Gameplay.Units.UnitController;

namespace _3_Scripts.Gameplay.Units;

/// <summary>
/// A crowd: the ordered list of live units, the dead ones still lying in the scene, and the crowd's formation,
/// movement, spawner and contact dispatcher on the same object.
/// </summary>
public abstract class UnitsController : Behaviour
{
    /// <summary>The live units in crowd order; may hold units placed with the crowd in the scene.</summary>
    protected List<Unit> units = new();

    public UnitsPusher? pusher;

    /// <summary>Parent of the units this crowd kills.</summary>
    public Transform? deadContainer;

    public AnimationClip? tauntClip;

    public AnimationClip? kickClip;

    private Transform _transform = null!;
    private UnitsCollisionHandler _collisionHandler = null!;
    protected UnitsTransformation _transformation = null!;
    private UnitsSpawner _spawner = null!;
    private UnitsMove _move = null!;
    private readonly List<Unit> _deadUnits = new();
    private bool _reformPending;
    private readonly HashSet<Unit> _distinct = new();
    private readonly Action<Unit> _removeUnit;
    private readonly Stack<KickRoutine> _kicks = new(PreparedKicks);
    // Where the obstacle volumes that killed units of this crowd end along z; NaN when no re-forming waits.
    private float _killedUpToZ = float.NaN;

    /// <summary>
    /// Metres the wall's rearmost unit must be past the far end of a volume that killed units before the wall
    /// closes up: a unit's capsule radius and a little more, so no unit comes down into the volume.
    /// </summary>
    public const float ClearOfKillVolume = 0.6f;

    protected UnitsController() => _removeUnit = RemoveUnit;

    /// <summary>Raised after a unit of this crowd has died and was moved to the dead list.</summary>
    public event Action? Died;

    /// <summary>Raised when a neutral unit was taken in, with the number of units it added.</summary>
    public event Action<PickUnit, int>? Picked;

    /// <summary>Raised when the crowd's own contacts kill one of its units (obstacles), before it falls.</summary>
    public event Action<Unit>? Killed;

    /// <summary>Raised when the crowd has left a count gate and the gate's new units have joined it.</summary>
    public event Action<CountGate>? GateLeft;

    /// <summary>The most units the crowd may hold; spawns beyond it are dropped.</summary>
    public virtual int MaxUnits => int.MaxValue;

    /// <summary>The obstacle whose zone the crowd is passing, or null.</summary>
    public Obstacle? Obstacle { get; private set; }

    public Vector3 Position => _transform.Position;

    public List<Unit> Units => units;

    public float MoveSpeed => _move.Speed;

    public float BattleCryClipLength => tauntClip?.Length ?? 0f;

    public float KickClipLength => (kickClip?.Length ?? 0f) - 0.2f;

    public int Count => units.Count;

    public float DistanceZ => _transformation.Distance.Z;

    public float DistanceX => _transformation.Distance.X;

    /// <summary>How far behind the wall's front rank its last rank stands (0 for a wall of one rank).</summary>
    public float WallDepth => _transformation.WallDepth;

    /// <summary>The units that died and are not parked yet.</summary>
    internal IReadOnlyList<Unit> DeadUnits => _deadUnits;

    internal UnitsTransformation Transformation => _transformation;

    internal UnitsMove Move => _move;

    /// <summary>The bone colliders a unit of this crowd lays on the ground when it dies (none without units).</summary>
    public int BonesPerUnit => units.Count > 0 ? units[0].Ragdoll.ColliderCount : 0;

    /// <summary>The unit at <paramref name="index"/>, or null at or beyond <see cref="Count"/>.</summary>
    public Unit? this[int index] => index >= Count ? null : units[index];

    protected override void Awake()
    {
        _transform = Transform;
        _collisionHandler = new UnitsCollisionHandler(this);
        _transformation = GetComponent<UnitsTransformation>()!.Initialize();
        _spawner = GetComponent<UnitsSpawner>()!;
        _move = GetComponent<UnitsMove>()!;
        while (_kicks.Count < PreparedKicks)
        {
            _kicks.Push(new KickRoutine(this));
        }
    }

    protected override void FixedUpdate()
    {
        _move.FixedTick(1);
        for (var i = 0; i < units.Count; i++)
        {
            units[i].HoldPlace();
            units[i].ResetChild();
        }
        if (!float.IsNaN(_killedUpToZ))
        {
            CloseUpPastKillVolume();
        }
    }

    protected override void OnDisable()
    {
        _collisionHandler.Unsubscribe(units);
        UnsubscribeUnits();
    }

    public void StartMove()
    {
        _move.Activate();
        UpdateAnimations();
    }

    public void StopMove() => _move.Deactivate();

    public void SetSpeed(float value) => _move.SetSpeed(value);

    public virtual void ActivateFight() => StartMove();

    public void Kill(Unit unit)
    {
        Killed?.Invoke(unit);
        unit.Die(deadContainer);
    }

    /// <summary>
    /// Kills a unit that touched an obstacle's killing part: once the crowd has left that part's volume, the wall
    /// closes up, so the units that stood on the dead ones come down to the ground instead of running on in the air.
    /// </summary>
    public void KillAtObstacle(Unit unit, Collider killer)
    {
        ColliderBounds.Of(killer, out _, out var max);
        _killedUpToZ = float.IsNaN(_killedUpToZ) ? max.Z : MathF.Max(_killedUpToZ, max.Z);
        Kill(unit);
    }

    public void EnterObstacle(Obstacle obstacle) => Obstacle = obstacle;

    public void ExitObstacle()
    {
        Obstacle = null;
        _transformation.Transform(units);
    }

    /// <summary>Takes in a touched neutral unit: hides it, spawns new units and re-forms the wall.</summary>
    public void PickUnit(PickUnit unit)
    {
        unit.Pick();
        unit.GameObject.SetActive(false);
        var before = units.Count;
        Spawn();
        _transformation.Transform(units);
        UpdateAnimations();
        Picked?.Invoke(unit, units.Count - before);
    }

    /// <summary>Makes one unit at the end of the list; the caller re-forms the crowd.</summary>
    public virtual Unit? Spawn() => SpawnOne();

    /// <summary>
    /// The crowd has left <paramref name="gate"/>: up to <paramref name="count"/> new units (as many as the cap leaves
    /// room for) join the end of the crowd, and the wall re-forms once at the end of the frame, however many gates
    /// the crowd left in it. Returns the units added.
    /// </summary>
    internal int JoinFromGate(CountGate gate, int count)
    {
        var added = Math.Max(0, Math.Min(count, MaxUnits - units.Count));
        for (var i = 0; i < added; i++)
        {
            SpawnOne();
        }
        _reformPending = true;
        gate.Added = added;
        GateLeft?.Invoke(gate);
        return added;
    }

    /// <summary>Re-forms the wall once a frame after gates asked for it.</summary>
    protected override void LateUpdate()
    {
        if (!_reformPending)
        {
            return;
        }
        _reformPending = false;
        _transformation.Transform(units);
        UpdateAnimations();
    }

    protected Unit SpawnOne()
    {
        var unit = _spawner.Spawn();
        units.Add(unit);
        _collisionHandler.Subscribe(unit);
        unit.Died += _removeUnit;
        return unit;
    }

    /// <summary>Both units start kicking; after the kick time both are thrown.</summary>
    public void ActivateKick(Unit unit, Unit enemy)
    {
        unit.StartKick();
        enemy.StartKick();
        StartCoroutine(KickWaiter(unit, enemy));
    }

    /// <summary>Runs the kick timing for a pair without starting their kick state.</summary>
    public void TryActivateKick(Unit unit, Unit enemy) => StartCoroutine(KickWaiter(unit, enemy));

    /// <summary>The kick exchange: both units are thrown and the push effect is shown.</summary>
    public void Push(Unit unit, Unit enemy)
    {
        var p = pusher!;
        enemy.Push(p.GetForce(unit, enemy), deadContainer);
        unit.Push(p.GetForce(enemy, unit), deadContainer);
        p.ShowEffect(unit, enemy);
    }

    public void Victory()
    {
        for (var i = 0; i < units.Count; i++)
        {
            units[i].Animation.SetTrigger(Constants.AnimatorHash.Victory, true);
        }
    }

    public void ActivateBattleCry(int index) => units[index].Animation.PlayBattleCry();

    public void ActivateBattleCry(int index, int count)
    {
        var end = Math.Min(index + count, Count);
        for (var i = index; i < end; i++)
        {
            units[i].Animation.PlayBattleCry();
        }
    }

    public void DeactivateBattleCry(int index, int count)
    {
        var end = Math.Min(index + count, Count);
        for (var i = index; i < end; i++)
        {
            units[i].Animation.ResetWeight();
        }
    }

    public void DeactivateBattleCry(int index) => units[index].Animation.ResetWeight();

    public void ActivateKick(int index, int count)
    {
        var end = Math.Min(index + count, Count);
        for (var i = index; i < end; i++)
        {
            units[i].Animation.PlayKick();
        }
    }

    /// <summary>Back to the starting crowd: fresh units in one column at the world origin.</summary>
    public void Reset()
    {
        _move.Deactivate();
        ResetUnits();
        Obstacle = null;
        _killedUpToZ = float.NaN;
        _reformPending = false;
        _transform.Position = Vector3.Zero;
        _transformation.Reset();
        _transformation.Transform(units);
    }

    /// <summary>
    /// Fills the pool with the units this crowd may still gain in the level ahead, so no unit is copied during the
    /// run: called as the run starts, at once; called <paramref name="ahead"/> (while the menu shows), a few copies a
    /// frame from then on, and what the run's start still finds missing is copied then. Returns the units there are
    /// and may come.
    /// </summary>
    public int ReserveUnits(bool ahead = false)
    {
        var toCome = UnitsToCome();
        if (ahead)
        {
            _spawner.ReserveAhead(toCome);
        }
        else
        {
            _spawner.Reserve(toCome);
        }
        units.EnsureCapacity(units.Count + toCome);
        _transformation.Reserve(units.Count + toCome);
        // Every unit there is and may come can die in this level: the dead list has room for all of them.
        _deadUnits.EnsureCapacity(units.Count + toCome);
        return units.Count + toCome;
    }

    /// <summary>
    /// Makes room in the dead list and under the dead container for <paramref name="count"/> deaths: a push throws
    /// a unit of either crowd under the pushing crowd's container.
    /// </summary>
    public void ReserveDead(int count)
    {
        _deadUnits.EnsureCapacity(count);
        deadContainer?.ReserveChildren(count);
    }

    /// <summary>Makes kick routines ahead until <paramref name="pairs"/> kicks can run at once: a fight's pairs all kicking.</summary>
    public void ReserveKicks(int pairs)
    {
        while (_kicks.Count < pairs)
        {
            _kicks.Push(new KickRoutine(this));
        }
    }

    /// <summary>Units this crowd may still gain in the level ahead.</summary>
    protected virtual int UnitsToCome() => 0;

    /// <summary>Parks the dead units.</summary>
    public void ClearDead()
    {
        _distinct.Clear();
        var write = 0;
        for (var i = 0; i < _deadUnits.Count; i++)
        {
            if (_distinct.Add(_deadUnits[i]))
            {
                _deadUnits[write++] = _deadUnits[i];
            }
        }
        _deadUnits.RemoveRange(write, _deadUnits.Count - write);
        for (var i = 0; i < _deadUnits.Count; i++)
        {
            _deadUnits[i].Push();
        }
        _deadUnits.Clear();
        _distinct.Clear();
    }

    private void CloseUpPastKillVolume()
    {
        var rear = float.PositiveInfinity;
        for (var i = 0; i < units.Count; i++)
        {
            rear = MathF.Min(rear, units[i].CachedTransform.Position.Z);
        }
        if (units.Count > 0 && rear - ClearOfKillVolume <= _killedUpToZ)
        {
            return;
        }
        _killedUpToZ = float.NaN;
        // Inside a zone the shape is locked; leaving the zone re-forms the wall.
        if (!Obstacle.IsAlive())
        {
            _transformation.Transform(units);
            UpdateAnimations();
        }
    }

    /// <summary>Ground units run; units carried in upper rows stand idle.</summary>
    protected void UpdateAnimations()
    {
        for (var i = 0; i < units.Count; i++)
        {
            var unit = units[i];
            if (unit.CachedTransform.Position.Y <= 0.1f)
            {
                unit.Animation.RandomRun(0f);
            }
            else
            {
                unit.Animation.Play(Constants.AnimatorHash.Idle, 0, 0);
            }
        }
    }

    protected void SubscribeUnits()
    {
        for (var i = 0; i < units.Count; i++)
        {
            // Remove first: exactly one subscription, whether or not the unit carried one.
            units[i].Died -= _removeUnit;
            units[i].Died += _removeUnit;
        }
    }

    protected void UnsubscribeUnits()
    {
        for (var i = 0; i < units.Count; i++)
        {
            units[i].Died -= _removeUnit;
        }
    }

    protected void Clear()
    {
        for (var i = 0; i < units.Count; i++)
        {
            var unit = units[i];
            _collisionHandler.Unsubscribe(unit);
            unit.Died -= _removeUnit;
            unit.Push();
        }
        units.Clear();
    }

    /// <summary>Units a crowd starts with beyond its first spawn; none unless a crowd says otherwise.</summary>
    protected virtual void SpawnStartBonus()
    {
    }

    private void ResetUnits()
    {
        Clear();
        Spawn();
        SpawnStartBonus();
        SubscribeUnits();
    }

    private void RemoveUnit(Unit unit)
    {
        _collisionHandler.Unsubscribe(unit);
        unit.Died -= _removeUnit;
        units.Remove(unit);
        _deadUnits.Add(unit);
        Died?.Invoke();
    }

    private IEnumerator KickWaiter(Unit unit, Unit enemy)
    {
        var kick = _kicks.Count > 0 ? _kicks.Pop() : new KickRoutine(this);
        kick.Begin(unit, enemy);
        return kick;
    }

    /// <summary>Kick routines made ahead for a small fight; a larger one reserves its own (<see cref="ReserveKicks"/>).</summary>
    private const int PreparedKicks = 16;

    /// <summary>
    /// The kick timing of one pair: the kick animation at once, the push after the kick time. Kept and reused: a
    /// finished one goes back to its crowd for the next pair.
    /// </summary>
    private sealed class KickRoutine(UnitsController owner) : KeptRoutine
    {
        private Unit? _unit;
        private Unit? _enemy;

        public void Begin(Unit unit, Unit enemy)
        {
            _unit = unit;
            _enemy = enemy;
            Rewind();
        }

        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    _unit!.Animation.PlayKick();
                    return WaitThen(owner.KickClipLength - 0.18f, 1);
                case 1:
                    End();
                    owner.Push(_unit!, _enemy!);
                    _unit = _enemy = null;
                    // Last, so a kick started by the push gets another routine.
                    owner._kicks.Push(this);
                    return false;
                default:
                    return false;
            }
        }
    }
}
