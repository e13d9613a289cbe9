using System.Numerics;

namespace Phalanx.Platform.Navigation;

/// <summary>
/// Walks its object over the navigation mesh to a destination: plans a corner path when given one (and again when the
/// mesh changes), accelerates along it, turns towards where it goes, brakes to stop at the stopping distance and keeps
/// clear of other agents by simple separation. Stepped by <see cref="NavMeshSystem"/> after Update.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    /// <summary>Top speed (metres per second).</summary>
    public float speed = 3.5f;

    /// <summary>Largest change of velocity per second, speeding up and braking.</summary>
    public float acceleration = 8f;

    /// <summary>Turning speed (degrees per second).</summary>
    public float angularSpeed = 120f;

    /// <summary>The agent stops this far (along the path) from its destination.</summary>
    public float stoppingDistance;

    /// <summary>Radius kept from other agents.</summary>
    public float radius = 0.5f;

    /// <summary>Height of the object's origin above the mesh.</summary>
    public float baseOffset;

    /// <summary>Slow down before the end of the path so as to stop there.</summary>
    public bool autoBraking = true;

    /// <summary>Turn the object towards its velocity.</summary>
    public bool updateRotation = true;

    private readonly NavMeshPath _path = new();
    private Vector3 _destination;
    private Vector3 _velocity;
    private bool _hasDestination;
    private bool _isStopped;
    private bool _arrived;
    private int _corner;
    private int _poly = -1;
    private int _plannedVersion = -1;

    /// <summary>Push away from neighbours, set by the system before each step.</summary>
    internal Vector3 Separation;

    /// <summary>The goal given last (the point asked for, not where a partial path ends); where the agent stands while it has none.</summary>
    public Vector3 Destination
    {
        get => _hasDestination ? _destination : Transform.Position - new Vector3(0f, baseOffset, 0f);
        set => SetDestination(value);
    }

    /// <summary>While true the agent brakes to a stop and keeps its path.</summary>
    public bool IsStopped
    {
        get => _isStopped;
        set => _isStopped = value;
    }

    public Vector3 Velocity => _velocity;

    /// <summary>Status of the current path; complete while the agent has none.</summary>
    public NavMeshPathStatus PathStatus => _hasDestination ? _path.Status : NavMeshPathStatus.PathComplete;

    public bool HasPath => _hasDestination && _path.CornerCount > 0;

    /// <summary>Paths are planned at once, so one is never waiting.</summary>
    public bool PathPending => false;

    public bool IsOnNavMesh => _poly >= 0;

    /// <summary>The current path (empty without a destination).</summary>
    public NavMeshPath Path => _path;

    /// <summary>Distance left along the path's corners; zero without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath || _corner >= _path.CornerCount)
            {
                return 0f;
            }
            var corners = _path.Corners;
            var d = Vector3.Distance(Flat(Transform.Position), Flat(corners[_corner]));
            for (var i = _corner + 1; i < corners.Length; i++)
            {
                d += Vector3.Distance(corners[i - 1], corners[i]);
            }
            return d;
        }
    }

    /// <summary>Plans a path to <paramref name="target"/>; false when the agent is not on the mesh or no path starts from it.</summary>
    public bool SetDestination(Vector3 target)
    {
        _destination = target;
        _hasDestination = true;
        return Plan();
    }

    public void ResetPath()
    {
        _hasDestination = false;
        _path.ClearCorners();
    }

    /// <summary>Moves the agent to the nearest mesh point of <paramref name="position"/>, dropping its path.</summary>
    public bool Warp(Vector3 position)
    {
        var system = NavMeshSystem.For(GameObject.World!);
        ResetPath();
        _velocity = Vector3.Zero;
        if (!system.Data.FindNearest(position, system.SearchDistance, out var hit))
        {
            _poly = -1;
            return false;
        }
        _poly = hit.polygon;
        Transform.Position = hit.position + new Vector3(0f, baseOffset, 0f);
        return true;
    }

    protected internal override void OnEnable()
    {
        var system = NavMeshSystem.For(GameObject.World!);
        system.Add(this);
        _poly = -1;
        _plannedVersion = -1;
    }

    protected internal override void OnDisable()
    {
        NavMeshSystem.Of(GameObject.World)?.Remove(this);
        _velocity = Vector3.Zero;
    }

    protected internal override void OnDestroy() => NavMeshSystem.Of(GameObject.World)?.Remove(this);

    private bool Plan()
    {
        var world = GameObject.World;
        if (world is null)
        {
            return false;
        }
        var system = NavMeshSystem.For(world);
        var mesh = system.Data;
        _plannedVersion = mesh.Version;
        _corner = 1;
        _arrived = false;
        var feet = Transform.Position - new Vector3(0f, baseOffset, 0f);
        if (!mesh.CalculatePath(feet, _destination, system.SearchDistance, _path))
        {
            return false;
        }
        if (_poly < 0 && mesh.FindNearest(feet, system.SearchDistance, out var hit))
        {
            _poly = hit.polygon;
        }
        return true;
    }

    internal void Step(NavMeshData mesh, float dt, float searchDistance)
    {
        var feet = Transform.Position - new Vector3(0f, baseOffset, 0f);
        if (_plannedVersion != mesh.Version)
        {
            // The mesh was rebuilt: triangle numbers changed, and the path may cross a new obstacle.
            _poly = mesh.FindNearest(feet, searchDistance, out var placed) ? placed.polygon : -1;
            if (_hasDestination)
            {
                Plan();
            }
            _plannedVersion = mesh.Version;
        }
        if (_poly < 0 || dt <= 0f)
        {
            return;
        }
        var desired = Vector3.Zero;
        if (HasPath && !_isStopped && !_arrived)
        {
            var corners = _path.Corners;
            while (_corner < corners.Length - 1 && Vector3.DistanceSquared(Flat(feet), Flat(corners[_corner])) < 1e-4f)
            {
                _corner++;
            }
            var remaining = RemainingDistance;
            if (remaining <= stoppingDistance || remaining <= 1e-3f || (remaining <= stoppingDistance + radius && Separation != Vector3.Zero))
            {
                // Arrived (or as close as a neighbour standing there allows): from now on only pushes from other
                // agents move it, and it does not walk back.
                _arrived = true;
            }
            else if (_corner < corners.Length)
            {
                var to = Flat(corners[_corner]) - Flat(feet);
                var len = to.Length();
                var wanted = speed;
                if (autoBraking && acceleration > 0f)
                {
                    wanted = MathF.Min(wanted, MathF.Sqrt(2f * acceleration * (remaining - stoppingDistance)));
                }
                if (len > 1e-6f)
                {
                    desired = to / len * wanted;
                }
            }
        }
        desired += Separation;
        _velocity = MoveTowards(_velocity, desired, acceleration * dt);
        if (_velocity.LengthSquared() < 1e-10f)
        {
            _velocity = Vector3.Zero;
            return;
        }
        var move = _velocity * dt;
        if (HasPath && !_isStopped && !_arrived && _corner < _path.CornerCount)
        {
            // Never overshoot a corner: land on it and turn there next frame.
            var toCorner = Flat(_path.Corners[_corner]) - Flat(feet);
            if (move.LengthSquared() >= toCorner.LengthSquared() && Separation == Vector3.Zero)
            {
                move = toCorner;
                if (_corner == _path.CornerCount - 1)
                {
                    // Landed on the end: stop here rather than drift past while braking.
                    _velocity = Vector3.Zero;
                }
            }
        }
        var next = feet + move;
        var poly = mesh.Locate(next, _poly, searchDistance);
        if (poly < 0 || !mesh.ContainsXZ(poly, next.X, next.Z))
        {
            // Off the mesh: slide to the nearest point on it.
            if (!mesh.FindNearest(next, radius + move.Length() + 0.1f, out var hit))
            {
                _velocity = Vector3.Zero;
                return;
            }
            poly = hit.polygon;
        }
        var onMesh = mesh.ClosestPointOnTriangle(poly, next);
        _poly = poly;
        Transform.Position = onMesh + new Vector3(0f, baseOffset, 0f);
        if (updateRotation && angularSpeed > 0f)
        {
            Turn(dt);
        }
    }

    private void Turn(float dt)
    {
        var v = Flat(_velocity);
        if (v.LengthSquared() < 1e-4f)
        {
            return;
        }
        var goal = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(v.X, v.Z), 0f, 0f);
        var current = Transform.Rotation;
        var dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(current, goal)));
        var angle = 2f * MathF.Acos(dot) * 180f / MathF.PI;
        var maxStep = angularSpeed * dt;
        Transform.Rotation = angle <= maxStep ? goal : Quaternion.Slerp(current, goal, maxStep / angle);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxDelta)
    {
        var d = to - from;
        var len = d.Length();
        return len <= maxDelta || len < 1e-9f ? to : from + d / len * maxDelta;
    }
}
