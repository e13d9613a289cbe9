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
        var rooms = new List<int>();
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
            var before = GC.GetAllocatedBytesForCurrentThread();
            physics.Step(0.02f);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // The simulation's list of moved proxies and its tree had room for all of them before the step.
            Assert.True(SimulationRoom.MovedProxyRoom(physics.Simulation.DynamicTree) >= boxes.Count);
            Assert.True(SimulationRoom.NodeRoom(physics.Simulation.DynamicTree) >= 2 * boxes.Count);
            if (level > 0)
            {
                Assert.Equal(0, allocated); // the first throw of a world sizes the contact lists; later ones reuse them
            }
            foreach (var box in boxes)
            {
                EngineObject.DestroyImmediate(box);
            }
            rooms.Add(SimulationRoom.MovedProxyRoom(physics.Simulation.DynamicTree) + SimulationRoom.NodeRoom(physics.Simulation.DynamicTree));
        }
        // Made for the bodies there are, not for every shape ever built.
        Assert.All(rooms, r => Assert.Equal(rooms[0], r));
    }
}
