/*
 * Answers a path query in three steps: CalculatePath places both ends on the mesh and settles
 * which goal can be reached, Search leaves a chain of neighbouring triangles in _corridor, and
 * StringPull turns that chain into corners. The steps hand data on through arrays of the mesh
 * object that are reused between queries, so queries on one mesh must not overlap, and StringPull
 * is valid only straight after a successful Search. Geometry tests such as Cross2 serve the plan
 * view, while distances are measured in 3D.
 */
using System.Numerics;

namespace Phalanx.Platform.Navigation;

// Path queries: A* over the triangles, then funnel smoothing into corners.
public sealed partial class NavMeshData
{
    /// <summary>
    /// Plans from <paramref name="from"/> to <paramref name="to"/>. Both are first placed on the mesh within
    /// <paramref name="searchDistance"/>. A goal that is off the mesh or on a part not connected to the start gives a
    /// partial path to the reachable point nearest the goal.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, float searchDistance, NavMeshPath path)
    {
        path.ResetCorners();
        // Set first, so that both early returns leave the path marked invalid.
        path.Status = NavMeshPathStatus.PathInvalid;
        if (!FindNearest(from, searchDistance, out var startHit))
        {
            return false;
        }
        var start = startHit.polygon;
        var startPoint = startHit.position;
        var status = NavMeshPathStatus.PathComplete;
        int goal;
        Vector3 goalPoint;
        // Comparing components settles whether the goal can be reached before searching; otherwise
        // A* would have to exhaust the start's whole part of the mesh to find out.
        if (FindNearest(to, searchDistance, out var goalHit) && _component[goalHit.polygon] == _component[start])
        {
            goal = goalHit.polygon;
            goalPoint = goalHit.position;
        }
        else
        {
            status = NavMeshPathStatus.PathPartial;
            // The start's own triangle belongs to this component, so there is at least one
            // candidate.
            NearestInComponent(_component[start], to, out goal, out goalPoint);
        }
        var corridorLength = Search(start, startPoint, goal, goalPoint);
        if (corridorLength == 0)
        {
            return false;
        }
        StringPull(corridorLength, startPoint, goalPoint, path);
        path.Status = status;
        return true;
    }

    private void NearestInComponent(int component, Vector3 target, out int tri, out Vector3 point)
    {
        // Scans the whole mesh, so a partial path costs time in proportion to the triangle count.
        // On equal distances the lower triangle number wins.
        var best = float.PositiveInfinity;
        tri = -1;
        point = target;
        for (var t = 0; t < _count; t++)
        {
            if (_component[t] != component)
            {
                continue;
            }
            var q = ClosestPointOnTriangle(t, target);
            var d = Vector3.DistanceSquared(q, target);
            if (d < best)
            {
                best = d;
                tri = t;
                point = q;
            }
        }
    }

    /// <summary>A* from start to goal; the nodes are triangles reached at the midpoint of the portal they were entered through. Returns the corridor length.</summary>
    private int Search(int start, Vector3 startPoint, int goal, Vector3 goalPoint)
    {
        // A new stamp makes the marks of earlier queries stale at once, so the arrays need no
        // clearing. _g, _parent and _entry count only where _stamp equals it.
        var stamp = ++_query;
        var heapCount = 0;
        _stamp[start] = stamp;
        _g[start] = 0f;
        _parent[start] = -1;
        _entry[start] = startPoint;
        Push(ref heapCount, Vector3.Distance(startPoint, goalPoint), start);
        var found = false;
        while (heapCount > 0)
        {
            var (_, node) = Pop(ref heapCount);
            // An improved triangle is pushed again rather than moved within the heap, so outdated
            // entries turn up later and are skipped here.
            if (_closedStamp[node] == stamp)
            {
                continue;
            }
            _closedStamp[node] = stamp;
            // Tested when popped, not when first reached, so a shorter way to the goal found in
            // the meantime can still replace the first one.
            if (node == goal)
            {
                found = true;
                break;
            }
            var here = _entry[node];
            // The links of a triangle lie between its own start index and the next one's, so
            // _linkStart needs one entry more than there are triangles.
            for (var k = _linkStart[node]; k < _linkStart[node + 1]; k++)
            {
                var next = _linkTo[k];
                if (_closedStamp[next] == stamp)
                {
                    continue;
                }
                // The goal is entered at the goal point itself, so its cost includes the last leg
                // inside the triangle.
                var entry = next == goal ? goalPoint : PortalEntry(_linkP[k], _linkQ[k], here, goalPoint);
                var g = _g[node] + Vector3.Distance(here, entry);
                if (_stamp[next] == stamp && g >= _g[next])
                {
                    continue;
                }
                _stamp[next] = stamp;
                _g[next] = g;
                _parent[next] = node;
                _entry[next] = entry;
                Push(ref heapCount, g + Vector3.Distance(entry, goalPoint), next);
            }
        }
        if (!found)
        {
            // Zero can only mean failure: when start and goal are the same triangle, the corridor
            // still has length 1.
            return 0;
        }
        var n = 0;
        // Follows the parents back from the goal until the start's -1, hence the reversal
        // afterwards.
        for (var t = goal; t >= 0; t = _parent[t])
        {
            _corridor[n++] = t;
        }
        Array.Reverse(_corridor, 0, n);
        return n;
    }

    /// <summary>
    /// Where a walk from <paramref name="here"/> towards <paramref name="goal"/> best crosses the portal p-q: where
    /// the straight line meets it, else its nearer end. Costing nodes at such points (rather than at portal midpoints)
    /// keeps wide portals from luring the search into detours.
    /// </summary>
    private static Vector3 PortalEntry(Vector3 p, Vector3 q, Vector3 here, Vector3 goal)
    {
        var e = q - p;
        var d = goal - here;
        var denom = Cross2(d, e);
        float t;
        if (MathF.Abs(denom) > 1e-9f)
        {
            // Solves here + s * d = p + t * e for t. From (0, 0) to (10, 0) with a portal from (5,
            // -1) to (5, 3), this is 10 / 40 = 0.25, the point (5, 0).
            t = Cross2(p - here, d) / denom;
        }
        else
        {
            var len = Dot2(e, e);
            // The walk runs parallel to the portal, so the point nearest to here is used; a portal
            // of no length gives its p end.
            t = len > 1e-12f ? Dot2(here - p, e) / len : 0f;
        }
        // The clamp turns a crossing beyond the portal into its nearer end, held 2% inside: 8 cm
        // on a 4 m portal.
        return Vector3.Lerp(p, q, Math.Clamp(t, 0.02f, 0.98f));
    }

    private void Push(ref int count, float f, int node)
    {
        // Doubling needs a heap that starts with room for at least one entry. The grown array is
        // kept for later queries.
        if (count == _heap.Length)
        {
            Array.Resize(ref _heap, _heap.Length * 2);
        }
        // Moves a gap up past larger parents and writes the entry once at the end.
        var i = count++;
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (_heap[parent].F <= f)
            {
                break;
            }
            _heap[i] = _heap[parent];
            i = parent;
        }
        _heap[i] = (f, node);
    }

    private (float F, int Node) Pop(ref int count)
    {
        // Needs at least one entry, which the loop in Search checks. The last entry then sinks
        // from the root, past smaller children.
        var top = _heap[0];
        var last = _heap[--count];
        var i = 0;
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= count)
            {
                break;
            }
            if (child + 1 < count && _heap[child + 1].F < _heap[child].F)
            {
                child++;
            }
            if (_heap[child].F >= last.F)
            {
                break;
            }
            _heap[i] = _heap[child];
            i = child;
        }
        // After the only entry is taken out, there is nothing to put back.
        if (count > 0)
        {
            _heap[i] = last;
        }
        return top;
    }

    /// <summary>Funnel smoothing of the corridor into its corners (the taut string through the portals).</summary>
    private void StringPull(int corridorLength, Vector3 start, Vector3 end, NavMeshPath path)
    {
        var portals = 0;
        for (var i = 0; i + 1 < corridorLength; i++)
        {
            var from = _corridor[i];
            var to = _corridor[i + 1];
            for (var k = _linkStart[from]; k < _linkStart[from + 1]; k++)
            {
                if (_linkTo[k] != to)
                {
                    continue;
                }
                var p = _linkP[k];
                var q = _linkQ[k];
                var mid = (p + q) * 0.5f;
                // Seen from the triangle being left, the sign tells on which side of the exit p
                // lies, so the result does not depend on the order of a link's ends. Swapped sides
                // would break the funnel tests below.
                if (Cross2(mid - _centroid[from], p - mid) > 0f)
                {
                    _left[portals] = p;
                    _right[portals] = q;
                }
                else
                {
                    _left[portals] = q;
                    _right[portals] = p;
                }
                portals++;
                break;
            }
        }
        // The goal acts as a last portal of no width, so the funnel is closed on it like on any
        // other.
        _left[portals] = end;
        _right[portals] = end;
        portals++;

        // The first corner is the placed start itself; NavMeshAgent relies on this and begins
        // walking at corner 1.
        path.Add(start);
        var apex = start;
        var left = start;
        var right = start;
        int apexIndex, leftIndex = 0, rightIndex = 0;
        for (var i = 0; i < portals; i++)
        {
            var l = _left[i];
            var r = _right[i];
            // Right side: move it inward unless it crosses the left side.
            if (Cross2(right - apex, r - apex) >= 0f)
            {
                // While the side still sits on the apex the funnel has no width yet, so any new
                // point is accepted.
                if (Same(apex, right) || Cross2(left - apex, r - apex) < 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    // The right side has crossed the left, so the string bends round the left
                    // point. The scan goes back to that point's portal and goes on with the next:
                    // if left was set at portal 3 and the crossing shows at 6, it resumes at 4,
                    // since those portals must be judged again from the new apex.
                    path.Add(left);
                    apex = left;
                    apexIndex = leftIndex;
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            // Mirror image of the right side, with the signs reversed; here the bend is at the
            // right point.
            if (Cross2(left - apex, l - apex) <= 0f)
            {
                if (Same(apex, left) || Cross2(right - apex, l - apex) > 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    path.Add(right);
                    apex = right;
                    apexIndex = rightIndex;
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        path.Add(end);
    }

    /// <summary>
    /// Compares in plan only, so points that differ just in height count as the same.
    /// </summary>
    private static bool Same(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 1e-6f && MathF.Abs(a.Z - b.Z) < 1e-6f;
}
