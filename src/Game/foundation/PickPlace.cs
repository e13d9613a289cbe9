namespace _3_Scripts.Utilities.Finders;

/// <summary>Where a finder looks for the wanted component of a collider it found.</summary>
public enum PickPlace
{
    Self = 0,
    Parent = 1,
    AttachedRigidbody = 2,
}
