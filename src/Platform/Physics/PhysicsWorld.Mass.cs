namespace Phalanx.Platform.Physics;

/// <summary>A body's mass, inertia and centre, worked out once before the next step after its shapes changed.</summary>
public sealed partial class PhysicsWorld
{
    private readonly List<PhysicsBody> _massPending = new(256);

    /// <summary>
    /// Notes that <paramref name="body"/>'s shapes changed. Its mass, inertia and centre are worked out once before the
    /// next step instead of at each shape: a ragdoll switching on its bones one by one moved every shape of its body
    /// and re-inserted them in the tree at each of them. Until then its shapes stay placed about its old centre, so
    /// where they are in the world, and queries against them, are right all along.
    /// </summary>
    private void DeferMass(PhysicsBody body)
    {
        if (!body.MassPending)
        {
            body.MassPending = true;
            _massPending.Add(body);
        }
    }

    private void ApplyPendingMass()
    {
        for (var i = 0; i < _massPending.Count; i++)
        {
            var body = _massPending[i];
            body.MassPending = false;
            if (body.Registered)
            {
                body.ApplyMass();
            }
        }
        _massPending.Clear();
    }
}
