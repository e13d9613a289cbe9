using Phalanx.Platform;
using Phalanx.Platform.Physics;

namespace _3_Scripts.Utilities.Finders;

public static class ComponentPicker
{
    /// <summary>The component of kind <typeparamref name="T"/> picked from the collider by <paramref name="pickPlace"/>, or null.</summary>
    public static T? GetElement<T>(Collider collider, PickPlace pickPlace) where T : class => pickPlace switch
    {
        PickPlace.Self => collider.GetComponent<T>(),
        PickPlace.Parent => collider.GetComponentInParent<T>(),
        PickPlace.AttachedRigidbody => collider.AttachedRigidbody is { } rb ? rb.GetComponent<T>() : null,
        _ => null,
    };

    internal static bool Exists<T>(T? component) where T : class => component is not null && (component is not EngineObject e || e.IsAlive());
}
