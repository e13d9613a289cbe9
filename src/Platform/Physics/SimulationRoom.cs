using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Phalanx.Platform.Physics;

/// <summary>
/// Room made ahead, through the simulation's public surface only, in what it otherwise grows (and allocates) in the
/// middle of a run the first time a step needs more than ever before: its pools of contacts and of islands, its table
/// of contacts, its lists of contacts begun and ended in one step, its tree's nodes and list of moved shapes, and the
/// sets of contacts of the fixed bodies ragdolls come to lie on. The library gives no way to size these, but it keeps
/// what it made: a contact or an island it is given back goes to its pool, and a set, a list or a table keeps its room
/// when emptied. So this makes them and gives them back while a level is set up. A body's set of contacts only takes
/// in a contact in a step, and the tree only lists shapes as moved in a step: those are made just before the next
/// step (<see cref="BeforeStep"/>) and taken away after it (<see cref="AfterStep"/>) or by the library itself in the
/// step after. None of them pushes anything: a contact made ahead has no contact point, or one for which no velocity is
/// solved, and joins no island (its other body is the world's fixed null body); a placeholder shape lies far below
/// everything and meets nothing.
/// <para>
/// What the library still grows in a step, each paid once and kept: the set of contacts of a body that was not a
/// shape-less bone when its shapes were built (a unit's own body, a dynamic body), at its first contacts; a body's
/// list of the bodies it is joined to, at its first joint or contact with a moving body; a joint's constraints when
/// its bodies were asleep as it was parked, at its first build; and its table of potential pairs, which it keeps at
/// 16,384 slots at least and doubles (or halves) itself when a step has more than half (or fewer than an eighth) of
/// them in use.
/// </para>
/// </summary>
internal sealed class SimulationRoom(JWorld world)
{
    // Contacts made ahead, in use or pooled, islands and tree room made ahead, as far as this knows of them.
    private int _arbiters;
    private int _islands;
    private int _proxies;
    private int _moves;
    private int _movesWanted;
    private readonly List<(RigidBody Body, int Contacts, bool Sleeps)> _pending = new();
    // Made before the step, removed after it: moving bodies' contacts, the bodies to send back to sleep, placeholders.
    private readonly List<Arbiter> _made = new();
    private readonly List<RigidBody> _sleepers = new();
    private readonly List<Placeholder> _placeholders = new();
    private int _moving;
    private readonly List<RigidBody> _bodies = new();

    /// <summary>Contacts asked for and waiting for the next step.</summary>
    public int PendingContacts { get; private set; }

    /// <summary>
    /// Fills the simulation's pool of contacts, its table of contacts and its lists of contacts begun and ended in one
    /// step to <paramref name="arbiters"/>: the contacts the next step takes in, made up to that many by empty contacts
    /// of the world's fixed null body with itself, ended by the library in the step after (it pools an ended contact).
    /// </summary>
    public void ReserveArbiters(int arbiters) => _arbitersWanted = Math.Max(_arbitersWanted, arbiters);

    private int _arbitersWanted;

    /// <summary>
    /// Makes islands ahead until there are <paramref name="islands"/> in all, in use or pooled: bodies made and removed
    /// at once (the library pools the island of a removed body). An island per body at most, so splitting a pile (a
    /// contact between two ragdolls ending) finds one in the pool instead of making it in the step.
    /// </summary>
    public void ReserveIslands(int islands)
    {
        var missing = islands - Math.Max(_islands, world.Islands.Count);
        if (missing <= 0)
        {
            return;
        }
        _islands = islands;
        for (var i = 0; i < missing; i++)
        {
            _bodies.Add(world.CreateRigidBody());
        }
        // The last made first, so no body of the game's moves in the simulation's storage.
        for (var i = _bodies.Count - 1; i >= 0; i--)
        {
            world.Remove(_bodies[i]);
        }
        _bodies.Clear();
    }

    /// <summary>
    /// Makes room in the simulation's tree for <paramref name="proxies"/> shapes in all: that many placeholders put in
    /// it and taken out again (the tree keeps its nodes, and the freed ones, for the next shapes).
    /// </summary>
    public void ReserveProxies(int proxies)
    {
        var tree = world.DynamicTree;
        var missing = proxies - Math.Max(_proxies, tree.Proxies.Count);
        if (missing <= 0 || _moving > 0)
        {
            return;
        }
        _proxies = proxies;
        Placeholders(missing);
        for (var i = 0; i < missing; i++)
        {
            tree.AddProxy(_placeholders[i], active: false);
        }
        for (var i = missing - 1; i >= 0; i--)
        {
            tree.RemoveProxy(_placeholders[i]);
        }
    }

    /// <summary>
    /// Has the next step make room for <paramref name="proxies"/> shapes leaving their boxes at once in the tree's list
    /// of moved shapes: that many placeholders are put in it switched on from off (so the step takes them as moved)
    /// and taken out after the step.
    /// </summary>
    public void ReserveMoves(int proxies) => _movesWanted = Math.Max(_movesWanted, proxies);

    /// <summary>
    /// Has the next step bring <paramref name="body"/>'s set of contacts to room for <paramref name="contacts"/>.
    /// <paramref name="sleeps"/>: the body is to fall asleep as soon as it can (a shape-less bone), and is sent back to
    /// sleep after the step.
    /// </summary>
    public void ReserveContacts(RigidBody body, int contacts, bool sleeps = false)
    {
        if (contacts > body.Contacts.Count)
        {
            var made = AddsToRoom(contacts);
            _pending.Add((body, made, sleeps));
            PendingContacts += made;
        }
    }

    // The fewest contacts an empty set of a body's contacts (a hash set) must take in to have room for room: it grows
    // in steps (3, 7, 17, ...), and the last step is reached at the first contact past the one before. Each step found is
    // kept, in order.
    private int AddsToRoom(int room)
    {
        foreach (var (stepRoom, adds) in _roomSteps)
        {
            if (stepRoom >= room)
            {
                return adds;
            }
        }
        var set = new HashSet<int>();
        var added = 0;
        while (set.EnsureCapacity(0) < room)
        {
            set.Add(added++);
        }
        _roomSteps.Add((set.EnsureCapacity(0), added));
        _roomSteps.Sort();
        return added;
    }

    private readonly List<(int Room, int Adds)> _roomSteps = new();

    /// <summary>Makes what the next step is to take in. Called just before a step.</summary>
    public void BeforeStep()
    {
        if (_movesWanted > _moves)
        {
            var tree = world.DynamicTree;
            _moves = _movesWanted;
            _moving = _moves;
            Placeholders(_moving);
            for (var i = 0; i < _moving; i++)
            {
                tree.AddProxy(_placeholders[i], active: false);
                tree.ActivateProxy(_placeholders[i]);
            }
        }
        if (_pending.Count == 0 && _arbitersWanted <= _arbiters)
        {
            return;
        }
        // The moving bodies' contacts go first, alone in their step: removing each after it looks through the step's
        // list of ended contacts, which the fixed bodies' fill with thousands, so those wait for the step after.
        var movingFirst = false;
        foreach (var (body, _, _) in _pending)
        {
            if (body.IsValid && body.MotionType != MotionType.Static && body.IsActive)
            {
                movingFirst = true;
                break;
            }
        }
        var (first, _) = JWorld.RequestId(PendingContacts);
        var id = first;
        var nil = world.NullBody;
        var left = 0;
        for (var p = 0; p < _pending.Count; p++)
        {
            var (body, contacts, sleeps) = _pending[p];
            if (!body.IsValid)
            {
                continue; // removed since
            }
            // A sleeping moving body is left alone: a contact would wake its island.
            var moving = body.MotionType != MotionType.Static;
            if (moving && !body.IsActive)
            {
                continue;
            }
            if (movingFirst && !moving)
            {
                _pending[left++] = (body, contacts, sleeps);
                continue;
            }
            // A fixed body's contacts are left to the library, which ends them in the next step (they have no contact
            // point) through its list of ended contacts, making room there too. A moving body's get one contact point
            // at its centre for which no velocity is solved, so the step keeps them and their end wakes nothing: they
            // are removed after the step.
            var at = body.Position;
            for (var i = 0; i < contacts; i++, id++)
            {
                world.GetOrCreateArbiter(id, id, body, nil, out var arbiter);
                if (moving)
                {
                    world.RegisterContact(arbiter, at, at, JVector.UnitY, ContactData.SolveMode.Full);
                    _made.Add(arbiter);
                }
            }
            if (sleeps)
            {
                _sleepers.Add(body);
            }
        }
        // The contacts made here pass through the pool and the table as well: the null body's make up the rest.
        var made = (int)(id - first);
        if (!movingFirst && _arbitersWanted > Math.Max(_arbiters, made))
        {
            var (more, _) = JWorld.RequestId(_arbitersWanted - made);
            for (var i = 0; i < _arbitersWanted - made; i++)
            {
                world.GetOrCreateArbiter(more + (ulong)i, more + (ulong)i, nil, nil, out _);
            }
            made = _arbitersWanted;
        }
        _arbiters = Math.Max(_arbiters, made);
        _pending.RemoveRange(left, _pending.Count - left);
        PendingContacts = 0;
        foreach (var (_, contacts, _) in _pending)
        {
            PendingContacts += contacts;
        }
    }

    /// <summary>Takes away what the last step took in. Called just after a step.</summary>
    public void AfterStep()
    {
        if (_moving > 0)
        {
            var tree = world.DynamicTree;
            for (var i = _moving - 1; i >= 0; i--)
            {
                tree.RemoveProxy(_placeholders[i]);
            }
            _moving = 0;
        }
        if (_made.Count == 0)
        {
            return;
        }
        foreach (var arbiter in _made)
        {
            // One whose body moved off its point has ended already: the library removes it in the next step.
            if (!arbiter.Handle.IsZero && (arbiter.Handle.Data.UsageMask & 0xF) != 0)
            {
                world.Remove(arbiter);
            }
        }
        _made.Clear();
        foreach (var body in _sleepers)
        {
            body.SetActivationState(false);
        }
        _sleepers.Clear();
    }

    private void Placeholders(int count)
    {
        while (_placeholders.Count < count)
        {
            _placeholders.Add(new Placeholder(_placeholders.Count));
        }
    }

    /// <summary>A box far below the world, apart from every other, standing in for a shape while room is made.</summary>
    internal sealed class Placeholder(int index) : IDynamicTreeProxy
    {
        private readonly JBoundingBox _box = new(new JVector(index * 4f, -1e6f, 0f), new JVector(index * 4f + 1f, -1e6f + 1f, 1f));

        public int NodePtr { get; set; } = -1;

        public int SetIndex { get; set; } = -1;

        public JVector Velocity => JVector.Zero;

        public JBoundingBox WorldBoundingBox => _box;
    }
}
