using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Phalanx.Platform.Physics;
using static Phalanx.Platform.Tests.Physics.PhysicsContactTests;

namespace Phalanx.Platform.Tests.Physics;

/// <summary>The simulation's table of potential pairs follows the pairs there are, and the library still finds every pair in it.</summary>
public sealed class PairTableTests
{
    [Fact]
    public void A_pile_of_boxes_grows_the_table_a_cleared_scene_shrinks_it_and_every_pair_stays_where_the_library_looks()
    {
        using var host = NewHost();
        var physics = PhysicsWorld.For(host.World);
        var tree = physics.Simulation.DynamicTree;
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        Assert.Equal(PairTable.MinimumSlots, tree.HashSetInfo.TotalSize);

        var sizes = new List<int>();
        for (var round = 0; round < 2; round++)
        {
            var boxes = new List<GameObject>();
            for (var i = 0; i < 400; i++)
            {
                // Stacked in columns of eight: hundreds of touching pairs as they settle.
                boxes.Add(Box("box", new Vector3(i % 50 * 1.1f - 27f, 0.5f + i / 50 * 1.05f, 0f), new Vector3(1, 1, 1), body: true));
            }
            var peak = 0;
            for (var step = 0; step < 40; step++)
            {
                physics.Step(0.02f);
                var (size, count) = tree.HashSetInfo;
                peak = Math.Max(peak, size);
                Assert.True(count * 2 <= size, $"{count} pairs in {size} slots");
                AssertEveryPairFound(tree);
            }
            Assert.True(peak > PairTable.MinimumSlots, $"the table never grew ({peak} slots)");
            foreach (var box in boxes)
            {
                EngineObject.DestroyImmediate(box);
            }
            for (var step = 0; step < 60; step++)
            {
                physics.Step(0.02f);
            }
            sizes.Add(tree.HashSetInfo.TotalSize);
        }
        Assert.All(sizes, s => Assert.Equal(PairTable.MinimumSlots, s));
        // Four hundred boxes bring their pairs in one step: the table was sized for them ahead, so the library never
        // had to grow it (and allocate a table of its own) in a step.
        Assert.Equal(0, physics.PairTable.LibraryResizes);
    }

    private static readonly FieldInfo s_pairs = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>Asks the library's own table, with its own lookup, for each pair its slots hold.</summary>
    private static void AssertEveryPairFound(DynamicTree tree)
    {
        var set = s_pairs.GetValue(tree)!;
        var slots = (Array)set.GetType().GetField("Slots")!.GetValue(set)!;
        var pairType = slots.GetType().GetElementType()!;
        var contains = set.GetType().GetMethod("Contains", [pairType])!;
        var ids = MemoryMarshal.Cast<byte, long>(MemoryMarshal.CreateSpan(ref MemoryMarshal.GetArrayDataReference(slots), slots.Length * sizeof(long))).ToArray();
        var found = 0;
        foreach (var id in ids)
        {
            if (id == 0)
            {
                continue;
            }
            var pair = Activator.CreateInstance(pairType, (int)id, (int)(id >> 32))!;
            Assert.True((bool)contains.Invoke(set, [pair])!, $"pair {id:x} is in the table but its lookup misses it");
            found++;
        }
        Assert.Equal(tree.HashSetInfo.Count, found);
    }
}
