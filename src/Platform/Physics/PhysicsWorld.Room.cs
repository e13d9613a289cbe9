namespace Phalanx.Platform.Physics;

/// <summary>Room made ahead in the simulation and in this layer's per-step lists, so that no step grows them in play.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Contacts a moving body has room for from the start: a ragdoll bone in a pile touches the ground and a few others.</summary>
    internal const int MovingContactRoom = 7;

    /// <summary>The least area, square metres, a bone lying on the ground covers.</summary>
    private const float BoneFootprint = 0.04f;

    private readonly SimulationRoom _room;

    // The contacts every fixed body gets room for: asked for ahead, or the most a fixed body of this world has had.
    private int _fixedContactRoom;

    // Shapes moved in one step that this layer's lists and the simulation's tree have room for.
    private int _movedProxyRoom;

    /// <summary>
    /// Gives every fixed body with solid shapes, and every one built later, room for <paramref name="contacts"/>
    /// contacts (no more than bones could lie on it), and the simulation's pool and table of contacts room for twice as
    /// many, so the step that lays the last of that many bones on the ground allocates nothing. Called as a level is set
    /// up (while the menu shows) and as its run starts, with the bones that may come to lie there; the room is made in
    /// the next step and kept for later levels.
    /// </summary>
    public void ReserveFixedContacts(int contacts)
    {
        if (contacts <= _fixedContactRoom)
        {
            return;
        }
        // Rounded up: the room is made in the step after the call, and a level a little larger than the last then needs
        // none.
        _fixedContactRoom = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Min(contacts, 1 << 24));
        // Twice as many for the contacts a step may begin besides those with the ground (ragdolls landing on ragdolls).
        _room.ReserveArbiters(2 * _fixedContactRoom);
        foreach (var body in _bodies)
        {
            if (body.Component is null && HasSolidShape(body))
            {
                ReserveContacts(body);
            }
        }
    }

    private static bool HasSolidShape(PhysicsBody body)
    {
        foreach (var shape in body.Shapes)
        {
            if (!shape.IsTrigger)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Called as a shape is built: this layer's lists of pairs ended or set aside in one step get room for four shapes
    /// per registered body (more than a body of this game carries), the simulation islands for every body, its tree
    /// nodes for as many shapes and its list of shapes moved in one step for twice the shapes in it, so a step in
    /// which more of them move, or a death that switches on more of them, than ever before allocates nothing. The room
    /// follows the bodies there are, not the shapes ever built, so a long session of levels does not keep growing it.
    /// </summary>
    private void ShapeBuilt()
    {
        var wanted = Math.Max(256, 4 * _bodies.Count);
        if (wanted > _movedProxyRoom)
        {
            _movedProxyRoom = Math.Max(wanted, 2 * _movedProxyRoom);
            // The same room for the pairs one step ends or sets aside (a whole pile falling asleep), and room for every
            // body in the list of bodies a step wakes and in the simulation's pool of islands.
            _ended.EnsureCapacity(_movedProxyRoom);
            _toPark.EnsureCapacity(_movedProxyRoom);
            _wokenBodies.EnsureCapacity(_movedProxyRoom / 4);
            _room.ReserveIslands(_movedProxyRoom / 4); // an island per body at most
            _room.ReserveProxies(_movedProxyRoom); // and the tree's nodes for as many shapes
            // And the tree's list of shapes moved in one step, for twice the shapes in it now.
            _room.ReserveMoves(Math.Max(256, 2 * _world.DynamicTree.Proxies.Count));
        }
    }

    /// <summary>
    /// Gives a body with solid shapes room ahead, as its shapes are built (a level's load, a unit's spawn): a fixed body
    /// gets room in the simulation's set of its contacts for the contacts <see cref="ReserveFixedContacts"/> asked for,
    /// or as many as any fixed body of this world has had, but no more than bones could lie on it. A moving body gets
    /// room for <see cref="MovingContactRoom"/> contacts, once in its life (a pooled unit keeps its body, and the room,
    /// across levels), and as much in its list of pairs set aside while they sleep. The simulation's room is made in the
    /// next step (see <see cref="SimulationRoom"/>).
    /// </summary>
    private void ReserveContacts(PhysicsBody body)
    {
        if (body.Component is null)
        {
            _room.ReserveContacts(body.Body, Math.Min(_fixedContactRoom, ContactsOnTop(body)));
            return;
        }
        body.Parked.EnsureCapacity(MovingContactRoom); // its pairs set aside while they sleep
        // A shape-less bone of an animated unit: it stays where it is in the next step (nothing moves it), so contacts
        // made ahead on it keep their point and are taken out again at once; it goes back to sleep after.
        if (!body.ContactRoomMade && body.Shapes.Count == 0 && body.Component.isKinematic && !ExactPoseSync)
        {
            body.ContactRoomMade = true;
            _room.ReserveContacts(body.Body, MovingContactRoom, sleeps: true);
        }
    }

    /// <summary>
    /// The most bones that could lie on a fixed body at once: the area its solid shapes cover seen from above, over
    /// the least a lying bone covers. A kerb gets room for a few contacts, the ground under a fight for thousands.
    /// </summary>
    private static int ContactsOnTop(PhysicsBody body)
    {
        var area = 0f;
        foreach (var shape in body.Shapes)
        {
            if (!shape.IsTrigger)
            {
                var box = shape.WorldBoundingBox;
                area += (box.Max.X - box.Min.X) * (box.Max.Z - box.Min.Z);
            }
        }
        return (int)Math.Min(area / BoneFootprint + 1f, int.MaxValue / 2);
    }
}
