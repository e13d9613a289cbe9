using System.Numerics;
using Phalanx.Platform.Physics;
using static Phalanx.Platform.Tests.Physics.PhysicsContactTests;

namespace Phalanx.Platform.Tests.Physics;

/// <summary>
/// A level's end in a small world: between two steps the pairs there are rise past eight thousand (the library grows
/// its table of potential pairs) and fall back to a handful (it shrinks it again, into a new table of the size it had
/// before), and the world steps on. This froze the game for ever at the start of a second level after a big crowd.
/// </summary>
public sealed class PairTableSwapTests
{
    [Fact]
    public async Task Pairs_rising_past_eight_thousand_and_falling_again_between_two_steps_never_hang_a_step()
    {
        // A hang is reported, not waited out: the steps run on a thread of their own under a time limit.
        var run = Task.Factory.StartNew(GrowAndShrink, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        var first = await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(60)));
        Assert.True(first == run, "a step never ended after the table of potential pairs grew and shrank");
        var (peak, after) = await run;
        Assert.True(peak > 8192, $"only {peak} pairs at the peak: the library never grew its table");
        Assert.True(after < 64, $"{after} pairs left after the crowd went");
    }

    // Kinematic trigger boxes all in one place: every two of them are a potential pair, and they stay put.
    private static (int Peak, int After) GrowAndShrink()
    {
        using var host = NewHost();
        var physics = PhysicsWorld.For(host.World);
        var tree = physics.Simulation.DynamicTree;
        var boxes = new List<GameObject>();
        void Add(int n)
        {
            for (var i = 0; i < n; i++)
            {
                boxes.Add(Box("box", new Vector3(i * 0.001f, 1f, 0f), Vector3.One, trigger: true, body: true, kinematic: true));
            }
        }
        Add(80); // 3,160 pairs
        for (var i = 0; i < 5; i++)
        {
            physics.Step(0.02f);
        }
        Add(60); // 9,730 pairs: past half of 16,384 slots
        var peak = tree.HashSetInfo.Count;
        // All but a few gone before the next step: fewer than one slot in eight used.
        foreach (var box in boxes.GetRange(0, 135))
        {
            EngineObject.DestroyImmediate(box);
        }
        for (var i = 0; i < 120; i++)
        {
            physics.Step(0.02f);
        }
        return (peak, tree.HashSetInfo.Count);
    }
}
