using Phalanx.Platform.Physics;

namespace _3_Scripts.Utilities;

public static class CollisionUtility
{
    /// <summary>The component of kind <typeparamref name="T"/> on the object of the collider's rigid body; null without a body.</summary>
    public static T? GetComponentOnRigidbody<T>(this Collider collider) where T : class
    {
        var rb = collider.AttachedRigidbody;
        return rb is null ? null : rb.GetComponent<T>();
    }
}
