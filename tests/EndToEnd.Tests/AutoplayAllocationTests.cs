using Phalanx.Game.Autoplay;
using Phalanx.Game.Boot;
using Phalanx.Platform;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Input;
using Phalanx.Testing;
using States;

namespace Phalanx.EndToEnd.Tests;

public sealed class AutoplayAllocationTests
{
    /// <summary>
    /// The autoplay player on the game scene for two whole levels: it may allocate while a level is built, but no
    /// frame of a run or a fight allocates in it, though the crowd grows by every neutral unit taken.
    /// </summary>
    [Fact]
    public void The_autoplay_player_allocates_nothing_while_a_run_or_a_fight_is_on()
    {
        using var data = new TempFolder("alloc");
        using var host = new HeadlessHost(seed: 7, throwOnCallbackException: true);
        var input = new ScriptedInputSource();
        InputState.Install(host.World, input);
        GameLauncher.Load(host.World, new GameOptions { AssetsDir = GameSceneTests.AssetsDir(), DataDir = data.Path });
        var meter = new Meter();
        host.World.AddSystem(new Mark(meter, start: true), FrameStage.EndOfFrame);
        var autoplay = AutoPlayer.Install(host.World, input);
        host.World.AddSystem(new Mark(meter, start: false), FrameStage.EndOfFrame);
        var player = host.World.FindObjectOfType<_3_Scripts.Gameplay.Units.Controllers.PlayerUnitsController>()!;

        var frames = 0;
        var most = 0;
        var allocating = new List<string>();
        host.StepUntil(() =>
        {
            if (GameStatesManager.Instance?.TopState?.Name is State.Game or State.Fight)
            {
                frames++;
                most = Math.Max(most, player.Count);
                if (meter.Bytes > 0)
                {
                    allocating.Add($"frame {host.World.Clock.FrameCount} ({GameStatesManager.Instance.TopState.Name}): {meter.Bytes} B");
                }
            }
            return autoplay.Wins + autoplay.Losses >= 2;
        }, 60 * 240, "two levels end");

        Assert.Empty(allocating);
        Assert.True(frames > 1000, $"{frames} frames of running and fighting");
        Assert.True(most > player.spawnCount * 2, $"the crowd grew to {most}");
    }

    /// <summary>
    /// Whole frames, every stage of the game included (physics and its contacts, deaths, pick-ups, kicks and
    /// ragdolls): after the first level of a session, no frame of the next level's run or fight allocates. The frame
    /// that decides the level (its save and report) and the level's build are not part of it; the first level is not
    /// measured, as it runs much of the game's code for the first time.
    /// </summary>
    [Fact]
    public void Whole_frames_of_the_level_after_the_first_allocate_nothing()
    {
        const int warm = 1;
        using var data = new TempFolder("alloc-frames");
        using var host = new HeadlessHost(seed: 11, throwOnCallbackException: true);
        var input = new ScriptedInputSource();
        InputState.Install(host.World, input);
        GameLauncher.Load(host.World, new GameOptions { AssetsDir = GameSceneTests.AssetsDir(), DataDir = data.Path });
        var autoplay = AutoPlayer.Install(host.World, input);
        host.StepUntil(() => autoplay.Wins + autoplay.Losses >= warm, 60 * 240 * warm, "the first levels end");

        var frames = 0;
        var fighting = 0;
        var allocating = new List<string>();
        var last = GC.GetAllocatedBytesForCurrentThread();
        State? before = null;
        host.StepUntil(() =>
        {
            var now = GC.GetAllocatedBytesForCurrentThread();
            var state = GameStatesManager.Instance?.TopState?.Name;
            if (before is State.Game or State.Fight && state is State.Game or State.Fight)
            {
                frames++;
                fighting += state == State.Fight ? 1 : 0;
                if (now > last)
                {
                    allocating.Add($"frame {host.World.Clock.FrameCount} ({state}): {now - last} B");
                }
            }
            before = state;
            Allocations.EmptyThreadBuffer();
            last = GC.GetAllocatedBytesForCurrentThread();
            return autoplay.Wins + autoplay.Losses >= warm + 1;
        }, 60 * 240, "the measured level ends");

        Assert.Empty(allocating);
        Assert.True(frames > 1000 && fighting > 100, $"{frames} frames of running and fighting, {fighting} of them fighting");
    }

    /// <summary>
    /// The last level of count gates, after the one before it: the crowd grows to hundreds through its gates, loses
    /// units at red gates and grows again, then fights an army of over 400. From the level's set-up on, no frame of
    /// its run or its fight allocates: the room for all of it is made as the level is set up.
    /// </summary>
    [Fact]
    public void Every_frame_of_a_gate_level_allocates_nothing_through_a_fight_of_hundreds()
    {
        using var data = new TempFolder("alloc-gates");
        SavedProgress.SaveLevel(data.Path, GateLevelTests.LastLevel - 1);
        using var session = new PlaySession(scene: "scenes/game.scene.json", dataFolder: data.Path);
        session.RunUntil(() => session.Autoplay.Wins + session.Autoplay.Losses > 0, 240f, "the level before ends");

        var frames = 0;
        var fighting = 0;
        var most = 0;
        var army = 0;
        var allocating = new List<string>();
        var last = GC.GetAllocatedBytesForCurrentThread();
        State? before = null;
        session.RunUntil(() => session.Autoplay.Wins + session.Autoplay.Losses > 1, 240f, "the gate level ends", () =>
        {
            var now = GC.GetAllocatedBytesForCurrentThread();
            var state = session.Top;
            if (before is State.Game or State.Fight && state is State.Game or State.Fight)
            {
                frames++;
                fighting += state == State.Fight ? 1 : 0;
                most = Math.Max(most, session.Player.Count);
                army = Math.Max(army, session.Enemy.Count);
                if (now > last)
                {
                    allocating.Add($"frame {session.Host.World.Clock.FrameCount} ({state}, {session.Player.Count} units): {now - last} B");
                }
            }
            before = state;
            Allocations.EmptyThreadBuffer();
            last = GC.GetAllocatedBytesForCurrentThread();
        });

        Assert.Empty(allocating);
        Assert.True(most > 400 && army > 400 && fighting > 100, $"a crowd of {most} at most against {army}, {fighting} frames of fighting");
    }

    private sealed class Meter
    {
        public long Start;
        public long Bytes;
    }

    private sealed class Mark(Meter meter, bool start) : IFrameSystem
    {
        public void Run(World world, FrameStage stage)
        {
            if (start)
            {
                Allocations.EmptyThreadBuffer();
                meter.Start = GC.GetAllocatedBytesForCurrentThread();
            }
            else
            {
                meter.Bytes = GC.GetAllocatedBytesForCurrentThread() - meter.Start;
            }
        }
    }
}
