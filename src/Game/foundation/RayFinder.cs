/*
 * Casts one ray along negative world Y, up to distance, and hands the hit collider to
 * ComponentPicker; FindWithTag builds on Find and filters its result.
 */
using System.Numerics;
using Phalanx.Platform;
using Phalanx.Platform.Physics;

namespace _3_Scripts.Utilities.Finders;

/// <summary>Finds the component of the first collider straight below a point (a tunable settings asset).</summary>
public sealed class RayFinder : Asset
{
    public float distance = 10f;
    public int layerMask = -1;
    public QueryTriggerInteraction triggerInteraction;
    public PickPlace pickPlace;

    public T? Find<T>(Vector3 position) where T : class
    {
        if (!Physics.Raycast(position, -Vector3.UnitY, out var hit, distance, layerMask, triggerInteraction))
        {
            return null;
        }
        // Only this hit is examined: when its collider yields no T, nothing beneath it is tried.
        return ComponentPicker.GetElement<T>(hit.Collider, pickPlace);
    }

    public T? FindWithTag<T>(Vector3 position, string tag) where T : class
    {
        var found = Find<T>(position);
        // A wrong tag gives null rather than a search further down.
        return ComponentPicker.Exists(found) && found is Component c && c.CompareTag(tag) ? found : null;
    }
}
