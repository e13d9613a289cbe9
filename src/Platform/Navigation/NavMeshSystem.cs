using System.Numerics;
using Phalanx.Platform.Physics;
using Phalanx.Platform.Rendering;

namespace Phalanx.Platform.Navigation;

/// <summary>
/// A world's navigation: the baked mesh, carving obstacles and the agents that walk it. Runs after the frame's
/// Update and timed routines: it bakes if asked, re-triangulates the tiles that carving changed, then steps every
/// agent (steering, separation, staying on the mesh). Stepping allocates nothing.
/// </summary>
public sealed class NavMeshSystem : IFrameSystem
{
    private readonly World _world;
    private readonly List<NavMeshAgent> _agents = new();
    private readonly List<NavMeshObstacle> _obstacles = new();
    private readonly List<NavMeshBuilder.Footprint> _carving = new();
    private readonly List<Vector3> _corners = new();
    private Vector3[] _positions = new Vector3[16];
    private NavMeshBuilder? _builder;
    private NavMeshSettings? _settings;
    private bool _bakeRequested = true;
    private int _geometryMask;
    private int _geometrySeen;

    private NavMeshSystem(World world) => _world = world;

    public static NavMeshSystem For(World world) => world.GetOrAddService(static w =>
    {
        var system = new NavMeshSystem(w);
        w.AddSystem(system, FrameStage.Tweens);
        return system;
    });

    internal static NavMeshSystem? Of(World? world) => world?.GetService<NavMeshSystem>();

    /// <summary>Bake settings; a world service of this type or the defaults unless set. Setting them asks for a new bake.</summary>
    public NavMeshSettings Settings
    {
        get => _settings ??= _world.GetService<NavMeshSettings>() ?? NavMeshSettings.Default;
        set
        {
            _settings = value;
            _builder = null;
            _bakeRequested = true;
        }
    }

    /// <summary>The baked mesh (baked now if it was not yet or a bake was asked for).</summary>
    public NavMeshData Data
    {
        get
        {
            if (_bakeRequested)
            {
                Bake();
            }
            return _data;
        }
    }

    private readonly NavMeshData _data = new();

    public NavMeshBuilder Builder => _builder ??= new NavMeshBuilder(Settings);

    public IReadOnlyList<NavMeshAgent> Agents => _agents;

    /// <summary>How far from the mesh a path's start and goal may lie, and agents be placed.</summary>
    public float SearchDistance => MathF.Max(Settings.agentHeight, Settings.agentRadius * 2f + 0.5f);

    /// <summary>Bakes from the scene's static geometry now, carving the enabled obstacles.</summary>
    public void Bake()
    {
        _bakeRequested = false;
        foreach (var o in _obstacles)
        {
            o.TakeFootprint(Builder);
        }
        RefreshCarving();
        Builder.Bake(_world, _carving);
        Link();
        if (PhysicsWorld.Of(_world) is { } physics)
        {
            _geometryMask = NavMeshBuilder.Mask(physics.Settings, Settings.walkableLayers) | NavMeshBuilder.Mask(physics.Settings, Settings.obstacleLayers);
            _geometrySeen = physics.StaticChangeCount(_geometryMask);
        }
    }

    /// <summary>True when a static collider on a walkable or obstacle layer was added, removed or moved since the last bake.</summary>
    private bool GeometryChanged() =>
        _geometryMask != 0 && PhysicsWorld.Of(_world) is { } physics && physics.StaticChangeCount(_geometryMask) != _geometrySeen;

    /// <summary>Asks for a new bake at the next frame or query, after static geometry changed.</summary>
    public void RequestBake() => _bakeRequested = true;

    private void Link()
    {
        Builder.CollectTriangles(_corners);
        _data.Build(_corners, Settings.stepHeight);
    }

    public bool CalculatePath(Vector3 from, Vector3 to, NavMeshPath path) => Data.CalculatePath(from, to, SearchDistance, path);

    public bool SamplePosition(Vector3 point, float maxDistance, out NavMeshHit hit) => Data.FindNearest(point, maxDistance, out hit);

    internal void Add(NavMeshAgent agent)
    {
        if (!_agents.Contains(agent))
        {
            _agents.Add(agent);
        }
    }

    internal void Remove(NavMeshAgent agent) => _agents.Remove(agent);

    internal void Add(NavMeshObstacle obstacle)
    {
        if (_obstacles.Contains(obstacle))
        {
            return;
        }
        _obstacles.Add(obstacle);
        obstacle.TakeFootprint(Builder);
        if (!_bakeRequested && obstacle._footprint is { } f)
        {
            Builder.MarkDirty(f);
        }
    }

    internal void Remove(NavMeshObstacle obstacle)
    {
        if (!_obstacles.Remove(obstacle))
        {
            return;
        }
        if (!_bakeRequested && obstacle._footprint is { } f && _builder is not null)
        {
            _builder.MarkDirty(f);
        }
        obstacle._footprint = null;
    }

    private void RefreshCarving()
    {
        _carving.Clear();
        foreach (var o in _obstacles)
        {
            if (o._footprint is { } f)
            {
                _carving.Add(f);
            }
        }
    }

    public void Run(World world, FrameStage stage)
    {
        if (!_bakeRequested && GeometryChanged())
        {
            // Static geometry changed: its surfaces and solids are baked in, so the whole mesh is baked again.
            _bakeRequested = true;
        }
        if (_bakeRequested)
        {
            if (_agents.Count == 0 && _obstacles.Count == 0)
            {
                return;
            }
            Bake();
        }
        UpdateObstacles();
        var dt = world.Clock.DeltaTime;
        var agents = _agents;
        if (_positions.Length < agents.Count)
        {
            _positions = new Vector3[agents.Count * 2];
        }
        for (var i = 0; i < agents.Count; i++)
        {
            _positions[i] = agents[i].Transform.Position;
        }
        for (var i = 0; i < agents.Count; i++)
        {
            agents[i].Separation = Separation(i);
        }
        for (var i = 0; i < agents.Count; i++)
        {
            agents[i].Step(_data, dt, SearchDistance);
        }
        if (DebugDraw.Of(world) is { Enabled: true } draw)
        {
            DrawDebug(draw);
        }
    }

    private void UpdateObstacles()
    {
        for (var i = 0; i < _obstacles.Count; i++)
        {
            var o = _obstacles[i];
            if (!o.HasMoved())
            {
                continue;
            }
            if (o._footprint is { } old)
            {
                Builder.MarkDirty(old);
            }
            o.TakeFootprint(Builder);
            if (o._footprint is { } now)
            {
                Builder.MarkDirty(now);
            }
        }
        if (_builder is { HasDirtyTiles: true } builder)
        {
            RefreshCarving();
            builder.RebuildDirty(_carving);
            Link();
        }
    }

    private Vector3 Separation(int index)
    {
        var self = _agents[index];
        if (!self.IsOnNavMesh)
        {
            return Vector3.Zero;
        }
        var p = _positions[index];
        var push = Vector3.Zero;
        for (var j = 0; j < _agents.Count; j++)
        {
            var other = _agents[j];
            if (j == index || !other.IsOnNavMesh)
            {
                continue;
            }
            var d = p - _positions[j];
            d.Y = 0f;
            var reach = self.radius + other.radius;
            var distSq = d.LengthSquared();
            if (distSq >= reach * reach || distSq < 1e-10f)
            {
                continue;
            }
            var dist = MathF.Sqrt(distSq);
            push += d / dist * ((reach - dist) / reach);
        }
        return push * self.speed;
    }

    private void DrawDebug(DebugDraw draw)
    {
        var mesh = _data;
        var edge = new Color(0.2f, 0.8f, 1f, 1f);
        var lift = new Vector3(0f, 0.05f, 0f);
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            mesh.GetTriangle(t, out var a, out var b, out var c);
            draw.Line(a + lift, b + lift, edge);
            draw.Line(b + lift, c + lift, edge);
            draw.Line(c + lift, a + lift, edge);
        }
        var route = new Color(1f, 0.9f, 0.1f, 1f);
        foreach (var agent in _agents)
        {
            var corners = agent.Path.Corners;
            for (var i = 1; i < corners.Length; i++)
            {
                draw.Line(corners[i - 1] + lift * 2f, corners[i] + lift * 2f, route);
            }
        }
    }
}
