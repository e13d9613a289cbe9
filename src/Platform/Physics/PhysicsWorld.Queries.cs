/*
 * Answers ray and sphere queries against the simulation's tree of collider shapes. Each query
 * stores its layer mask and resolved trigger choice in fields, and the filters read them while the
 * tree is searched, so one query must finish before another starts. The tree proposes candidates
 * by bounds, and exact shape tests then decide.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using static Phalanx.Platform.Physics.PhysicsBody;

namespace Phalanx.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Layer n is bit n of the mask: a mask of 8 accepts layer 3 alone.
    /// </summary>
    private bool Accepts(ColliderShape s) => (_queryMask & (1 << s.Collider.GameObject.Layer)) != 0 && (_queryTriggers || !s.Collider.isTrigger);

    private bool ResolveTriggers(QueryTriggerInteraction mode) => mode switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => Settings.queriesHitTriggers,
    };

    private bool RayPre(IDynamicTreeProxy proxy) => proxy is ColliderShape s && Accepts(s);

    private bool RayPost(DynamicTree.RayCastResult result)
    {
        if (result.Entity is not ColliderShape s)
        {
            return false;
        }
        // A ray that starts inside a collider does not hit it.
        ref var d = ref s.Body.Body.Data;
        var m = JMatrix.CreateFromQuaternion(d.Orientation);
        // False drops only this hit, so the cast can still report a collider farther along.
        return !NarrowPhase.PointTest(s, m, d.Position, _rayOrigin);
    }

    /// <summary>The first collider along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hit = default;
        var len = direction.Length();
        // Written as negated comparisons so NaN is rejected along with zero and negative values.
        if (!(len > 0f) || !(maxDistance > 0f))
        {
            return false;
        }
        // With a unit direction, lambda is a distance in world units: direction (0, 0, 2) and
        // lambda 5 give a point 5 units away, not 10.
        var dir = direction / len;
        _queryMask = layerMask;
        _queryTriggers = ResolveTriggers(triggers);
        _rayOrigin = J(origin);
        var max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!_world.DynamicTree.RayCast(J(origin), J(dir), max, _rayPre, _rayPost, out var proxy, out var normal, out var lambda))
        {
            return false;
        }
        if (proxy is not ColliderShape s || lambda > maxDistance)
        {
            return false;
        }
        hit = new RaycastHit { Collider = s.Collider, Distance = lambda, Normal = V(normal), Point = origin + dir * lambda };
        return true;
    }

    /// <summary>Fills <paramref name="results"/> with colliders touching the sphere; returns how many (at most its length).</summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask, QueryTriggerInteraction triggers)
    {
        _queryMask = layerMask;
        _queryTriggers = ResolveTriggers(triggers);
        _queryHits.Clear();
        var c = J(center);
        // The box also covers corners outside the sphere, so its hits still need the overlap test
        // below.
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        _world.DynamicTree.Query(_queryHits, box);
        var sphere = new SphereSupport(radius);
        var count = 0;
        var identity = JQuaternion.Identity;
        // Stops once the array is full; slots past the returned count keep their old contents.
        for (var i = 0; i < _queryHits.Count && count < results.Length; i++)
        {
            if (_queryHits[i] is not ColliderShape s || !Accepts(s))
            {
                continue;
            }
            ref var d = ref s.Body.Body.Data;
            if (NarrowPhase.Overlap(sphere, s, identity, d.Orientation, c, d.Position))
            {
                results[count++] = s.Collider;
            }
        }
        _queryHits.Clear();
        return count;
    }

    private readonly struct SphereSupport(float radius) : ISupportMappable
    {
        public void SupportMap(in JVector direction, out JVector result)
        {
            var l = direction.Length();
            // Scales the direction to the surface: (0, 3, 4) with radius 10 gives (0, 6, 8). A
            // near-zero direction gets a fixed surface point, avoiding a division by zero.
            result = l > 1e-12f ? direction * (radius / l) : new JVector(radius, 0f, 0f);
        }

        public void GetCenter(out JVector point) => point = JVector.Zero;
    }
}
