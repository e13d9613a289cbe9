/*
 * Gathers the colliders overlapping a sphere and turns them into components of the requested type.
 * Every search goes through Query, which fills the shared _buffer and returns how many leading
 * slots are valid; the typed searches then pass those slots to ComponentPicker with pickPlace and
 * drop results that do not exist. Because _buffer is overwritten by the next query, results are
 * copied out or returned before another search runs.
 */
using System.Numerics;
using Phalanx.Platform;
using Phalanx.Platform.Physics;

namespace _3_Scripts.Utilities.Finders;

/// <summary>Finds components of colliders inside a sphere (a tunable settings asset).</summary>
public sealed class InRadiusFinder : Asset
{
    public float radius = 1f;
    /// <summary>
    /// As a bit mask, -1 has every bit set, so no layer is filtered out by default.
    /// </summary>
    public int layerMask = -1;
    public QueryTriggerInteraction triggerInteraction;
    public PickPlace pickPlace;

    private Collider[] _buffer = new Collider[64];

    public float Radius => radius;

    public T? FindFirst<T>(Vector3 position, T? exclude) where T : class => FindFirst(position, radius, exclude);

    /// <summary>
    /// Returns the first match in the order the physics query reports, which is not sorted by
    /// distance here; exclude is compared by reference, so a caller can leave itself out.
    /// </summary>
    public T? FindFirst<T>(Vector3 position, float findRadius, T? exclude) where T : class
    {
        var n = Query(position, findRadius);
        for (var i = 0; i < n; i++)
        {
            var picked = ComponentPicker.GetElement<T>(_buffer[i], pickPlace);
            if (ComponentPicker.Exists(picked) && !ReferenceEquals(picked, exclude))
            {
                return picked;
            }
        }
        return null;
    }

    public List<T> FindAll<T>(Vector3 position) where T : class => FindAll<T>(position, radius);

    /// <summary>
    /// Adds one entry per matching collider without removing duplicates, so two colliders that
    /// yield the same component give it twice. No match gives an empty list, not null.
    /// </summary>
    public List<T> FindAll<T>(Vector3 position, float findRadius) where T : class
    {
        var list = new List<T>();
        var n = Query(position, findRadius);
        for (var i = 0; i < n; i++)
        {
            var picked = ComponentPicker.GetElement<T>(_buffer[i], pickPlace);
            if (ComponentPicker.Exists(picked))
            {
                list.Add(picked!);
            }
        }
        return list;
    }

    public List<T> FindAllWithTag<T>(Vector3 position, float findRadius, string tag) where T : class
    {
        var all = FindAll<T>(position, findRadius);
        // A T that is not a Component has no tag to compare, so it is removed too.
        all.RemoveAll(c => c is not Component comp || !comp.CompareTag(tag));
        return all;
    }

    public List<Transform> FindAllTransforms(Vector3 position) => FindAll<Transform>(position);

    public T? FindNearest<T>(Vector3 position) where T : class
    {
        T? best = null;
        var bestDistance = float.PositiveInfinity;
        var n = Query(position, radius);
        for (var i = 0; i < n; i++)
        {
            var picked = ComponentPicker.GetElement<T>(_buffer[i], pickPlace);
            if (!ComponentPicker.Exists(picked) || picked is not Component comp)
            {
                continue;
            }
            // Distance runs to the component's transform, not the collider's surface. Squared
            // values sort the same way without a square root, and the strict comparison below
            // keeps the earlier of two equals.
            var d = Vector3.DistanceSquared(comp.Transform.Position, position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = picked;
            }
        }
        return best;
    }

    public Transform? FindNearestTransform(Vector3 position) => FindNearest<Transform>(position);

    /// <summary>
    /// Counts raw colliders without ComponentPicker, so true does not promise that a typed search
    /// finds anything.
    /// </summary>
    public bool Has(Vector3 position) => Query(position, radius) > 0;

    private int Query(Vector3 position, float findRadius)
    {
        while (true)
        {
            var n = Physics.OverlapSphereNonAlloc(position, findRadius, _buffer, layerMask, triggerInteraction);
            // A full buffer may hide further hits, so only a count below its length is accepted:
            // 64 hits in 64 slots doubles it to 128 and queries again. The larger array is kept
            // for later calls.
            if (n < _buffer.Length)
            {
                return n;
            }
            _buffer = new Collider[_buffer.Length * 2];
        }
    }
}
