using System.Numerics;
using Phalanx.Platform;
using Phalanx.Platform.Animation;
using Phalanx.Platform.Physics;
using Phalanx.Platform.Rendering;

namespace Packages.Ragdoll.Scripts;

/// <summary>
/// Switches a character between animated mode (bones follow the animator, bone bodies kinematic, bone colliders off,
/// one main collider on) and ragdoll mode (bones simulated, bone colliders on, animator and main collider off).
/// Going back to animated mode restores the pose saved at initialisation, so a pooled character can be reused.
/// </summary>
public sealed class RagdollController : Behaviour
{
    public Transform? root;
    public Animator? animator;
    public Rigidbody? chest;
    public Collider? mainCollider;
    public bool activateChangeLayer;

    private Rigidbody? _unitRigidbody;
    private Rigidbody[] _rigidbodies = [];
    private Collider[] _colliders = [];
    private Transform[] _parts = [];
    private Vector3[] _localPositions = [];
    private Quaternion[] _localRotations = [];
    private bool _active = true;
    private int _activateLayer;
    private int _deactivateLayer;

    public Rigidbody? Chest => chest;

    /// <summary>The bone colliders switched on in ragdoll mode.</summary>
    public int ColliderCount => _colliders.Length;

    /// <summary>True in ragdoll mode.</summary>
    public bool IsActive => _active;

    /// <summary>The rigid body found on the unit's object (kept for callers; the controller does not use it).</summary>
    public Rigidbody? UnitRigidbody => _unitRigidbody;

    /// <summary>Gathers the bones below <see cref="root"/>, saves their pose and puts the character in animated mode.</summary>
    public RagdollController Initialize(Component unit)
    {
        _unitRigidbody = unit.GetComponent<Rigidbody>();
        var top = root ?? Transform;
        _colliders = top.GetComponentsInChildren<Collider>();
        _rigidbodies = top.GetComponentsInChildren<Rigidbody>();
        _parts = top.GetComponentsInChildren<Transform>();
        SavePose();
        Deactivate();
        // Looked up after the first deactivation, so a layer change during it uses layer 0.
        _activateLayer = Constants.Layer.Ragdoll;
        _deactivateLayer = Constants.Layer.Default;
        return this;
    }

    /// <summary>Ragdoll mode; runs every step even when already on.</summary>
    public void Activate()
    {
        _active = true;
        foreach (var rb in _rigidbodies)
        {
            rb.IsKinematic = false;
        }
        SetColliders(true);
        if (animator.IsAlive())
        {
            animator!.Enabled = false;
            // Thrown bones leave the animated body's reach: each part is culled on its own while the ragdoll is on.
            if (animator.GetComponent<RenderGroup>() is { } group)
            {
                group.Enabled = false;
            }
        }
        if (mainCollider.IsAlive())
        {
            mainCollider!.Enabled = false;
        }
    }

    /// <summary>Animated mode with the saved pose; nothing happens when already animated.</summary>
    public void Deactivate()
    {
        if (!_active)
        {
            return;
        }
        _active = false;
        foreach (var rb in _rigidbodies)
        {
            rb.IsKinematic = true;
        }
        SetColliders(false);
        for (var i = 0; i < _parts.Length; i++)
        {
            _parts[i].LocalPosition = _localPositions[i];
            _parts[i].LocalRotation = _localRotations[i];
        }
        if (animator.IsAlive())
        {
            animator!.Enabled = true;
            if (animator.GetComponent<RenderGroup>() is { } group)
            {
                group.Enabled = true;
            }
        }
        if (mainCollider.IsAlive())
        {
            mainCollider!.Enabled = true;
        }
    }

    public void Push(Rigidbody rb, Vector3 velocity)
    {
        Activate();
        rb.Velocity = velocity;
    }

    public void PushChest(Vector3 velocity)
    {
        Activate();
        if (chest.IsAlive())
        {
            chest!.Velocity = velocity;
        }
    }

    private void SavePose()
    {
        _localPositions = new Vector3[_parts.Length];
        _localRotations = new Quaternion[_parts.Length];
        for (var i = 0; i < _parts.Length; i++)
        {
            _localPositions[i] = _parts[i].LocalPosition;
            _localRotations[i] = _parts[i].LocalRotation;
        }
    }

    private void SetColliders(bool value)
    {
        foreach (var c in _colliders)
        {
            if (activateChangeLayer)
            {
                c.GameObject.Layer = value ? _activateLayer : _deactivateLayer;
            }
            c.Enabled = value;
        }
    }
}
