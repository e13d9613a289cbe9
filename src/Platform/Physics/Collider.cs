namespace Phalanx.Platform.Physics;

/// <summary>Base of the collider shapes. The physics layer fills in shapes, bodies and contacts.</summary>
public abstract class Collider : Component
{
}
