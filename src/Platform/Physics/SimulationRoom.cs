using System.Reflection;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Phalanx.Platform.Physics;

/// <summary>
/// Room made ahead in the simulation's own per-step lists, which otherwise grow (and allocate) in the middle of a
/// run the first time a step needs more than ever before. The lists are the simulation library's private ones, so
/// this reaches them by name; a library version without them fails here, at the first shape built, with a message
/// that says so.
/// </summary>
internal static class SimulationRoom
{
    private static readonly FieldInfo s_moved = Field(typeof(DynamicTree), "movedProxies", "dynamic tree has no list of moved proxies to make room in");

    private static readonly FieldInfo s_bagArray = Field(s_moved.FieldType, "array", "moved-proxy list has no array to make room in");

    private static readonly FieldInfo s_nodes = Field(typeof(DynamicTree), "nodes", "dynamic tree has no node array to make room in");

    private static readonly FieldInfo s_freeNodes = Field(typeof(DynamicTree), "freeNodes", "dynamic tree has no free-node stack to make room in");

    private static readonly FieldInfo s_contacts = Field(typeof(RigidBody), "InternalContacts", "bodies have no set of contacts to make room in");

    /// <summary>The room in a body's set of the contacts it takes part in.</summary>
    public static int ContactRoom(RigidBody body) => ContactsOf(body).Capacity;

    /// <summary>
    /// Makes room for <paramref name="contacts"/> contacts in a body's set of the contacts it takes part in, which the
    /// step fills as pairs begin touching: a ragdoll falling into a pile, or the ground under every ragdoll.
    /// </summary>
    public static void ReserveContacts(RigidBody body, int contacts) => ContactsOf(body).EnsureCapacity(contacts);

    private static readonly FieldInfo s_shapes = Field(typeof(RigidBody), "InternalShapes", "bodies have no list of shapes to make room in");

    /// <summary>Makes room for <paramref name="shapes"/> shapes in a body's own list of its shapes.</summary>
    public static void ReserveShapes(RigidBody body, int shapes) => ((List<RigidBodyShape>)s_shapes.GetValue(body)!).EnsureCapacity(shapes);

    private static readonly FieldInfo s_arbiters = Field(typeof(Jitter2.World), "arbiters", "world has no table of contacts to make room in");

    private static readonly FieldInfo s_shards = Field(s_arbiters.FieldType, "dictionaries", "table of contacts has no shards to make room in");

    /// <summary>
    /// Makes room for <paramref name="arbiters"/> contacts in the simulation's table of the contacts there are, and
    /// fills its pool of contact objects to as many. The table is split into shards by the pair's hash: each gets
    /// twice its even share, so an uneven spread fits too.
    /// </summary>
    public static void ReserveArbiters(Jitter2.World world, int arbiters)
    {
        var shards = (Dictionary<ArbiterKey, Arbiter>[])s_shards.GetValue(s_arbiters.GetValue(world))!;
        var each = 2 * arbiters / shards.Length + 16;
        var inUse = 0;
        foreach (var shard in shards)
        {
            shard.EnsureCapacity(each);
            inUse += shard.Count;
        }
        // And the contact objects themselves, made ahead in the pool the step takes them from.
        var pool = (Stack<Arbiter>)s_arbiterPool.GetValue(world)!;
        var missing = arbiters - inUse - pool.Count;
        pool.EnsureCapacity(inUse + pool.Count + Math.Max(missing, 0));
        for (var i = 0; i < missing; i++)
        {
            pool.Push(new Arbiter());
        }
    }

    private static readonly FieldInfo s_arbiterPool = Field(typeof(Jitter2.World), "arbiterPool", "world has no pool of contacts to fill");

    private static readonly FieldInfo s_retired = Field(typeof(Jitter2.World), "retiredArbiters", "world has no list of retired contacts to make room in");

    private static readonly FieldInfo s_islandPool = Field(typeof(Jitter2.World), "islandPool", "world has no pool of islands to make room in");

    private static readonly FieldInfo s_dispatch = Field(typeof(Jitter2.World), "dispatchArbiters", "world has no list of contacts to dispatch to make room in");

    private static readonly FieldInfo s_deferred = Field(typeof(Jitter2.World), "deferredArbiters", "world has no list of deferred contacts to make room in");

    private static readonly FieldInfo s_broken = Field(typeof(Jitter2.World), "brokenArbiters", "world has no list of broken contacts to make room in");

    /// <summary>
    /// Makes islands ahead in the simulation's pool until there are <paramref name="islands"/> in all, in use or
    /// pooled: an island per body at most, so splitting a pile (a contact between two ragdolls ending) always finds
    /// one in the pool instead of making it in the step.
    /// </summary>
    public static void ReserveIslands(Jitter2.World world, int islands)
    {
        var pool = (Stack<Island>)s_islandPool.GetValue(world)!;
        var inUse = world.Islands.Count;
        var missing = islands - inUse - pool.Count;
        // Room for every island there is, for the moment they all come back to the pool (a level's bodies removed).
        pool.EnsureCapacity(inUse + pool.Count + Math.Max(missing, 0));
        for (var i = 0; i < missing; i++)
        {
            pool.Push(new Island());
        }
    }

    /// <summary>
    /// Makes room for <paramref name="arbiters"/> contacts begun or ended in one step in the simulation's lists of
    /// them (the contacts it hands out, and those it sets aside to add or to remove after the narrow phase).
    /// </summary>
    public static void ReserveStepContacts(Jitter2.World world, int arbiters)
    {
        ((List<Arbiter>)s_dispatch.GetValue(world)!).EnsureCapacity(arbiters);
        ((List<Arbiter>)s_retired.GetValue(world)!).EnsureCapacity(arbiters);
        GrowBag(s_deferred.GetValue(world)!, arbiters);
        GrowBag(s_broken.GetValue(world)!, arbiters);
    }

    // The library's bags keep their items in an array field of that name; a larger one keeps what they hold.
    private static void GrowBag(object bag, int room)
    {
        var field = Field(bag.GetType(), "array", "bag has no array to make room in");
        var array = (Array)field.GetValue(bag)!;
        if (array.Length < room)
        {
            var larger = Array.CreateInstance(array.GetType().GetElementType()!, room);
            Array.Copy(array, larger, array.Length);
            field.SetValue(bag, larger);
        }
    }

    /// <summary>The room in the simulation's table of contacts, summed over its shards.</summary>
    public static int ArbiterRoom(Jitter2.World world)
    {
        var room = 0;
        foreach (var shard in (Dictionary<ArbiterKey, Arbiter>[])s_shards.GetValue(s_arbiters.GetValue(world))!)
        {
            room += shard.Capacity;
        }
        return room;
    }

    // A private field of the library's, or an error that names what this layer looked for: "<what> (<name>)".
    private static FieldInfo Field(Type owner, string name, string what) =>
        owner.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new MissingFieldException($"The physics library's {what} ({name}).");

    private static HashSet<Arbiter> ContactsOf(RigidBody body) => (HashSet<Arbiter>)s_contacts.GetValue(body)!;

    /// <summary>The room in the tree's node array.</summary>
    public static int NodeRoom(DynamicTree tree) => ((Array)s_nodes.GetValue(tree)!).Length;

    /// <summary>The room in the tree's list of proxies that left their boxes in one step.</summary>
    public static int MovedProxyRoom(DynamicTree tree) => ((Array)s_bagArray.GetValue(s_moved.GetValue(tree))!).Length;

    /// <summary>
    /// Makes room for <paramref name="proxies"/> proxies in the tree: in its list of proxies that left their boxes in
    /// one step, in its nodes (a leaf and an inner node each) and in its stack of freed nodes, keeping what they hold.
    /// Called while shapes are built, never in a step.
    /// </summary>
    public static void Reserve(DynamicTree tree, int proxies)
    {
        GrowBag(s_moved.GetValue(tree)!, proxies);
        var nodes = (DynamicTree.Node[])s_nodes.GetValue(tree)!;
        if (nodes.Length < 2 * proxies)
        {
            Array.Resize(ref nodes, 2 * proxies);
            s_nodes.SetValue(tree, nodes);
        }
        ((Stack<int>)s_freeNodes.GetValue(tree)!).EnsureCapacity(2 * proxies);
    }
}
