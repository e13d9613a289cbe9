using System.Numerics;
using _3_Scripts.Gameplay.Units;
using Packages.Ragdoll.Scripts;
using Phalanx.Platform;
using Phalanx.Platform.Assets;
using Phalanx.Platform.Physics;
using Pool;

namespace Gameplay.Units;

/// <summary>
/// One fighter of a crowd: knows whether it is alive, kickable and on which side; forwards its contacts while
/// alive; dies by turning into a ragdoll and reports that once through <see cref="Died"/>.
/// </summary>
public class UnitController : PoolObject
{
    /// <summary>The side: true for an enemy-side unit.</summary>
    public bool enemy;

    [ValueRange(0, 100)]
    public float hitDistance;

    // The side the unit was made with; parking restores it so a reused enemy stays an enemy.
    private bool _templateEnemy;
    private Transform? _inner;
    private Rigidbody? _body;
    private Vector3 _slot;
    private bool _hasSlot;

    public event Action<UnitController>? Died;

    public event Action<UnitController, Collision>? CollisionEnter;

    public event Action<UnitController, Collider>? TriggerEnter;

    public event Action<UnitController, Collider>? TriggerExit;

    public RagdollController Ragdoll { get; private set; } = null!;

    public UnitAnimationController Animation { get; private set; } = null!;

    public bool InTrigger { get; private set; }

    public bool IsAlive { get; private set; }

    public bool IsKickable { get; private set; } = true;

    public bool IsEnemy => enemy;

    protected override void Awake()
    {
        base.Awake();
        _templateEnemy = enemy;
        IsAlive = true;
        Ragdoll = GetComponentInChildren<RagdollController>(true)!.Initialize(this);
        Animation = GetComponentInChildren<UnitAnimationController>(true)!;
        _inner = Animation.Transform;
        _body = GetComponent<Rigidbody>();
    }

    public void StartKick()
    {
        Animation.PlayKick();
        IsKickable = false;
    }

    /// <summary>Death without a push: the ragdoll falls limp under <paramref name="container"/>.</summary>
    public void Die(Transform? container)
    {
        if (!IsAlive)
        {
            return;
        }
        IsAlive = false;
        Ragdoll.Activate();
        Finish(container);
    }

    /// <summary>Death with a push: the ragdoll's chest flies off at <paramref name="force"/> (units per second).</summary>
    public void Push(Vector3 force, Transform? container)
    {
        if (!IsAlive)
        {
            return;
        }
        IsAlive = false;
        Ragdoll.PushChest(force);
        Finish(container);
    }

    public void MarkEnemy() => enemy = true;

    /// <summary>Back to a fresh living unit on the side it was made with.</summary>
    public override void Reset()
    {
        enemy = _templateEnemy;
        IsAlive = true;
        IsKickable = true;
        Ragdoll.Deactivate();
        Animation.Play(Constants.AnimatorHash.Idle, 0, 0);
    }

    public override void OnPush()
    {
        Reset();
        base.OnPush();
    }

    public override void OnPop()
    {
        _hasSlot = false;
        base.OnPop();
    }

    /// <summary>Sets the unit's place in its crowd (local to the unit container), then resets the model.</summary>
    internal void Place(Vector3 localPosition)
    {
        _slot = localPosition;
        _hasSlot = true;
        CachedTransform.LocalPosition = localPosition;
        ResetChild();
    }

    /// <summary>
    /// Keeps a living unit on its formation place while the crowd moves. The body is kinematic and rides along with
    /// its parent; this puts back a unit that something else moved, and stops a body made simulated by a scene.
    /// </summary>
    internal void HoldPlace()
    {
        if (_hasSlot && CachedTransform.LocalPosition != _slot)
        {
            CachedTransform.LocalPosition = _slot;
        }
        if (_body is not null && !_body.IsKinematic)
        {
            _body.Velocity = Vector3.Zero;
            _body.AngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>Puts the animated model back at the unit's origin.</summary>
    public void ResetChild()
    {
        // Called every physics step for every unit: writing an unchanged pose would still invalidate the model's
        // bone matrices.
        if (_inner is null || (_inner.LocalPosition == Vector3.Zero && _inner.LocalRotation == Quaternion.Identity))
        {
            return;
        }
        _inner.LocalPosition = Vector3.Zero;
        _inner.LocalRotation = Quaternion.Identity;
    }

    public void ResetVelocity()
    {
        var body = GetComponent<Rigidbody>();
        if (body is null)
        {
            return;
        }
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (IsAlive)
        {
            CollisionEnter?.Invoke(this, collision);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsAlive)
        {
            return;
        }
        InTrigger = true;
        TriggerEnter?.Invoke(this, other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!IsAlive)
        {
            return;
        }
        InTrigger = false;
        TriggerExit?.Invoke(this, other);
    }

    private void Finish(Transform? container)
    {
        CachedTransform.SetParent(container, true);
        Died?.Invoke(this);
    }
}
