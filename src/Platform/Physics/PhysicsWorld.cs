using Jitter2.Collision;
using Jitter2.LinearMath;
using static Phalanx.Platform.Physics.PhysicsBody;
using JWorld = Jitter2.World;

namespace Phalanx.Platform.Physics;

/// <summary>
/// A world's physics over Jitter2: keeps bodies in step with transforms, steps the simulation in every fixed step
/// and raises the contact callbacks. Trigger overlaps are found in the broad phase (Jitter only reports pairs with a
/// dynamic body), solid contacts in the narrow phase; both become enter and exit by comparing consecutive steps.
/// </summary>
public sealed partial class PhysicsWorld : IFrameSystem, IDisposable, IBroadPhaseFilter, INarrowPhaseFilter
{
    private static readonly Func<World, PhysicsWorld> s_create = static w => new PhysicsWorld(w);

    private readonly World _owner;
    private readonly JWorld _world;
    private readonly List<PhysicsBody> _bodies = new();
    private int _dormantBodies; // kept by switched-off rigid bodies, registered again when they are switched on
    // Bodies whose transform moved or that were asked to move since the last step: the only ones the step must visit.
    private readonly List<PhysicsBody> _queued = new(1024);
    // Bodies asked to move (kinematic ones reach their target by velocity), written back after the step.
    private readonly List<PhysicsBody> _moved = new(1024);
    // The layer table the tree's filter data were made under.
    private PhysicsSettings? _filterSettings;
    private int _filterVersion;
    // One bit per body in parent-first order: the bodies to write back after a step.
    private ulong[] _writeBack = new ulong[64];
    private readonly List<Pair> _stepPairs = new(4096);
    private readonly object _pairLock = new();
    private readonly Dictionary<long, PairEntry> _pairs = new(4096);
    private readonly List<long> _ended = new(256);
    private readonly List<long> _toPark = new(256);
    private readonly Dictionary<long, PairEntry> _parked = new(4096);
    private readonly List<PhysicsBody> _wokenBodies = new();
    private readonly object _wokenLock = new();
    private readonly Action<PhysicsBody> _onWoken;
    private int _stamp;
    private readonly List<Pair> _enters = new(256);
    private readonly List<Pair> _exits = new(256);
    private readonly List<IDynamicTreeProxy> _queryHits = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly List<ColliderShape> _scratchShapes = new();
    private readonly List<List<Collider>> _colliderLists = new();
    private readonly Collision _collision = new();
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    // The joints, and the shapes with their spares, have owners of their own.
    private readonly PhysicsJoints _joints;
    private readonly ShapeCache _shapes = new();
    private int _nextGroup = 1;
    private bool _orderDirty;
    private int _queryMask;
    private bool _queryTriggers;
    private JVector _rayOrigin;

    private PhysicsWorld(World owner)
    {
        _owner = owner;
        Settings = PhysicsSettings.Of(owner);
        _world = new JWorld();
        _world.Gravity = J(Settings.gravity);
        _world.BroadPhaseFilter = this;
        _world.DynamicTree.Filter = CanMeet;
        _filterSettings = Settings;
        _filterVersion = Settings.Version;
        _world.NarrowPhaseFilter = this;
        _joints = new PhysicsJoints(_world);
        _room = new SimulationRoom(_world);
        _rayPre = RayPre;
        _rayPost = RayPost;
        _onWoken = Unpark;
        _world.IslandActivated += OnIslandActivated;
        owner.AddSystem(this, FrameStage.Physics);
    }

    /// <summary>The physics of <paramref name="world"/>, created on first use.</summary>
    public static PhysicsWorld For(World world) => world.GetOrAddService(s_create);

    internal static PhysicsWorld? Of(World? world) => world?.GetService<PhysicsWorld>();

    public PhysicsSettings Settings { get; set; }

    public PhysicsThreading Threading { get; set; } = PhysicsThreading.Auto;

    /// <summary>
    /// Kinematic bodies are placed through the simulation's setters, which rebuild the tree around every moved shape,
    /// and shape-less ones are kept in step too: the slow reference the usual path is compared with.
    /// </summary>
    internal bool ExactPoseSync { get; set; }

    /// <summary>Whether the last step ran on several threads.</summary>
    public bool LastStepMultithreaded { get; private set; }

    /// <summary>Stopwatch ticks the last step spent inside the simulation's own step (the rest is this layer's).</summary>
    public long LastSimulationTicks { get; private set; }

    /// <summary>The underlying simulation, for diagnostics and benchmarks.</summary>
    public JWorld Simulation => _world;

    public int BodyCount => _bodies.Count;

    public int AwakeBodyCount => _world.RigidBodies.ActiveCount;

    public void Dispose()
    {
        _owner.RemoveSystem(this);
        _world.Dispose();
    }
    // ------------------------------------------------------------ pair filter

    /// <summary>
    /// The dynamic tree's own filter: pairs refused here never become potential pairs, so the step does not walk
    /// them. Only what cannot change without the world hearing of it is tested (groups, layers, triggers, motion
    /// types), from data cached on the shapes; <see cref="Refilter(PhysicsBody)"/> re-inserts a body's shapes when it changes.
    /// </summary>
    private bool CanMeet(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b)
        {
            if (proxyA is SimulationRoom.Placeholder || proxyB is SimulationRoom.Placeholder)
            {
                return false; // room being made in the tree: never a pair
            }
            return JWorld.DefaultDynamicTreeFilter(proxyA, proxyB);
        }
        // From what the shapes carry alone (their bodies are only compared, not read): the tree asks this for every
        // leaf a moved shape's box overlaps, thousands of times a step when ragdolls pile up among a crowd.
        var trigger = a.IsTrigger || b.IsTrigger;
        if (!Settings.GetCollision(a.Layer, b.Layer) || (!trigger && !a.Dynamic && !b.Dynamic))
        {
            return false;
        }
        var ba = a.Body;
        var bb = b.Body;
        if (ba == bb || (a.Group != 0 && a.Group == b.Group))
        {
            return false;
        }
        // Two solids meet only when one of them is simulated; a trigger needs a body on one side.
        return !trigger || ba.Component is not null || bb.Component is not null;
    }

    /// <summary>
    /// Takes a body's shapes out of the tree and puts them back with fresh filter data: their pairs are dropped under
    /// the old data and found again under the new one.
    /// </summary>
    internal void Refilter(PhysicsBody body)
    {
        foreach (var s in body.Shapes)
        {
            Refilter(s);
        }
    }

    /// <summary>Re-inserts every shape after the layer table changed: refused pairs may meet now, and met ones not.</summary>
    private void RefilterAll()
    {
        _filterSettings = Settings;
        _filterVersion = Settings.Version;
        foreach (var body in _bodies)
        {
            Refilter(body);
        }
    }

    /// <summary>Re-inserts one shape after its object's layer changed.</summary>
    internal void Refilter(ColliderShape shape)
    {
        var tree = _world.DynamicTree;
        tree.RemoveProxy(shape);
        shape.RefreshFilterData();
        shape.UpdateWorldBoundingBox();
        tree.AddProxy(shape, shape.Body.Body.IsActive);
    }

}
