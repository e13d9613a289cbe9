using System.Numerics;

namespace Phalanx.Platform.Physics;

/// <summary>
/// Joins this object's rigid body to <see cref="connectedBody"/> at <see cref="anchor"/>: a ball socket whose twist
/// about <see cref="axis"/> and swing away from it are limited, or, with <see cref="hinge"/>, a hinge about
/// <see cref="axis"/> limited to a range. The pose at the time both bodies exist is the joint's rest pose.
/// </summary>
public sealed class CharacterJoint : Component
{
    public Rigidbody? connectedBody;

    /// <summary>Joint point in this object's local space.</summary>
    public Vector3 anchor;

    /// <summary>Twist (or hinge) axis in this object's local space.</summary>
    public Vector3 axis = Vector3.UnitY;

    /// <summary>Largest swing away from the axis, degrees.</summary>
    public float swingLimit = 45f;

    public float lowTwistLimit = -30f;
    public float highTwistLimit = 30f;

    public bool hinge;
    public float hingeMin = -90f;
    public float hingeMax = 0f;

    internal JointLink? _link;

    /// <summary>The link kept while the joint is switched off.</summary>
    internal JointLink? _parkedLink;

    /// <summary>True once the joint constrains its two bodies.</summary>
    public bool IsConnected => _link?.Created == true;

    internal override void OnActivationChanged()
    {
        var go = GameObject;
        var wants = !IsDestroyRequested && go.ActiveInHierarchy && go.World is not null && !go.IsTemplate;
        if (wants == (_link is not null))
        {
            return;
        }
        PhysicsWorld.For(go.World!)?.RefreshJoint(this, wants);
    }

    internal override void OnRemoved()
    {
        if (_link is not null || _parkedLink is not null)
        {
            PhysicsWorld.Of(GameObject.World)?.RefreshJoint(this, false, removed: true);
        }
    }
}
