namespace Phalanx.Platform.Physics;

/// <summary>A rigid body simulated by the physics world.</summary>
public sealed class Rigidbody : Component
{
}
