using System.Numerics;
using Phalanx.Platform.Physics;
using Phalanx.Testing;
using static Phalanx.Platform.Tests.Physics.PhysicsContactTests;

namespace Phalanx.Platform.Tests.Physics;

/// <summary>Room in the simulation's per-step lists is made while shapes are built, and only as much as the bodies need.</summary>
public sealed class SimulationRoomTests
{
    [Fact]
    public void Hundreds_of_boxes_moving_at_once_fit_the_room_made_ahead_and_levels_do_not_grow_it()
    {
        using var host = NewHost();
        var physics = PhysicsWorld.For(host.World);
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400));
        for (var level = 0; level < 6; level++)
        {
            var boxes = new List<GameObject>();
            for (var i = 0; i < 300; i++)
            {
                boxes.Add(Box("box", new Vector3(i % 20 * 2f, 1f, i / 20 * 2f), new Vector3(0.5f, 0.5f, 0.5f), body: true));
            }
            physics.Step(0.02f);
            // All of them thrown at once: every box leaves its margin in the same step.
            foreach (var box in boxes)
            {
                box.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 40f);
            }
            var allocated = Allocations.Bytes(() => physics.Step(0.02f));
            if (level > 0)
            {
                Assert.Equal(0, allocated); // the first throw of a world sizes the contact lists; later ones reuse them
            }
            foreach (var box in boxes)
            {
                EngineObject.DestroyImmediate(box);
            }
        }
    }

    /// <summary>
    /// A pile lands on a second ground after it landed on another and was lifted off it (so the simulation's pooled contacts,
    /// the boxes' own sets of contacts and this layer's code are warm): the landing allocates nothing when the ground's contacts were
    /// reserved ahead, and without that the ground's own set of contacts grows in the middle of the landing. The
    /// quietest of up to three worlds counts: a one-off of the runtime's on a loaded machine lands in one only.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pile_landing_on_ground_with_contacts_reserved_ahead_allocates_nothing(bool reserved)
    {
        var least = long.MaxValue;
        for (var attempt = 0; attempt < 3 && least > 0; attempt++)
        {
            least = Math.Min(least, SecondLanding(reserved));
        }
        if (reserved)
        {
            Assert.Equal(0, least);
        }
        else
        {
            Assert.True(least > 0, "without room made ahead the ground's contacts grow during the landing");
        }
    }

    // Bytes the steps of the second pile's landing allocate.
    private static long SecondLanding(bool reserved)
    {
        const int pile = 60;
        using var host = NewHost();
        var physics = PhysicsWorld.For(host.World);
        Box("first ground", new Vector3(-100, -0.5f, 0), new Vector3(40, 1, 40));
        Box("second ground", new Vector3(100, -0.5f, 0), new Vector3(40, 1, 40));
        if (reserved)
        {
            physics.ReserveFixedContacts(pile);
        }
        static Vector3 Place(float x, int i) => new(x + i % 10 * 2f - 9f, 0.6f, i / 10 * 2f - 5f);
        var boxes = new List<GameObject>();
        for (var i = 0; i < pile; i++)
        {
            // Apart from each other, so each touches the ground and nothing else.
            boxes.Add(Box("box", Place(-100, i), new Vector3(0.5f, 0.5f, 0.5f), body: true));
        }
        for (var i = 0; i < 31; i++)
        {
            physics.Step(0.02f);
        }
        // Lifted over the second ground, as the crowd of a next level comes back from the pool.
        for (var i = 0; i < pile; i++)
        {
            boxes[i].Transform.Position = Place(100, i);
        }
        physics.Step(0.02f);
        var second = boxes;
        var allocated = Allocations.Bytes(() =>
        {
            for (var i = 0; i < 30; i++)
            {
                physics.Step(0.02f);
            }
        });
        Assert.All(second, b => Assert.InRange(b.Transform.Position.Y, 0.2f, 0.3f)); // landed and resting
        return allocated;
    }
}
