using System.Diagnostics;
using _3_Scripts.Gameplay.Units.Controllers;
using Level;
using Phalanx.Game.Autoplay;
using Phalanx.Game.Boot;
using Phalanx.Platform;
using Phalanx.Platform.Animation;
using Phalanx.Platform.Injection;
using Phalanx.Platform.Input;
using Phalanx.Platform.Raylib.Hosting;
using Phalanx.Platform.Raylib.Rendering;
using Phalanx.Testing.Rendering;
using States;

namespace Phalanx.Bench;

/// <summary>
/// Frames per second of the game as it is played, in a 540x960 window (run it under Xvfb: the software renderer):
/// the window host's own frame loop on the real clock, frame rate uncapped (the game caps it at 60), the real scene
/// with its interface on top and physics threaded as shipped, the autoplay player playing the obstacle level
/// (<see cref="GameBench.ObstacleLevel"/>) with crowds of 250, 1,000 and 3,000 units from the run's start to the
/// fight's end: every obstacle met, the units lost there and the fight are in the measured frames. Beside the frame
/// rate, where the frame goes: the world's step (and of it the animators' pass), the scene's CPU side (and of it the walk over the renderers), the canvas and the swap. The player's planning
/// is timed apart. Without a display it prints why and reports nothing.
/// </summary>
public sealed class GameWindowBench : IBenchmark
{
    public string Name => "render_window";

    public void Run(bool quick, Report report)
    {
        if (!DisplayCheck.IsAvailable(out var reason))
        {
            Console.WriteLine($"# render_window skipped: {reason}");
            return;
        }
        var assets = GameBench.FindAssets();
        if (assets is null)
        {
            Console.WriteLine("render_window: skipped, no assets folder with scenes/game.scene.json");
            return;
        }
        // The first pass only warms up the code and the GL driver (its first seconds of play); nothing is printed.
        Measure(assets, 250, report, warmupSeconds: quick ? 6 : 15);
        foreach (var units in quick ? new[] { 1000, 3000 } : new[] { 250, 1000, 3000 })
        {
            Measure(assets, units, report, warmupSeconds: 0);
        }
    }

    /// <summary>Reads the host's figures of the frame before, at the start of each frame, and ends the run when the level does.</summary>
    private sealed class Recorder(WindowHost host, SceneRenderer renderer, Stopwatch planning, Stopwatch animation, PlayerUnitsController player, double warmupSeconds) : IFrameSystem
    {
        public readonly List<double> Frames = new(16384);
        public readonly List<double> Step = new(16384);
        public readonly List<double> Scene = new(16384);
        public readonly List<double> Gather = new(16384);
        public readonly List<double> Canvas = new(16384);
        public readonly List<double> Animation = new(16384);
        public readonly List<double> Triangles = new(16384);
        public readonly List<double> Draws = new(16384);
        public readonly List<double> Swap = new(16384);
        public readonly List<double> Counts = new(16384);
        public int Lost;
        private long _last;
        private bool _measuring;
        private double _planning;
        private long _started;

        private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

        public void Run(World world, FrameStage stage)
        {
            var now = Stopwatch.GetTimestamp();
            var top = GameStatesManager.Instance?.TopState?.Name;
            if (_measuring)
            {
                // The frame before this one, whole (the loop's own time between frames included) and by part.
                var split = host.LastSplit;
                Frames.Add(Ms(now - _last) - _planning);
                Step.Add(Ms(split.Step) - _planning);
                Scene.Add(Ms(split.Scene));
                Gather.Add(renderer.LastGatherSeconds * 1000.0);
                Triangles.Add(renderer.LastTriangles);
                Draws.Add(renderer.LastDrawCalls);
                Canvas.Add(Ms(split.Canvas));
                Animation.Add(animation.Elapsed.TotalMilliseconds);
                Swap.Add(Ms(split.Swap));
                Counts.Add(player.Count);
                var done = top is State.Complete or State.GameOver
                    || (warmupSeconds > 0 && Stopwatch.GetElapsedTime(_started).TotalSeconds >= warmupSeconds);
                if (done)
                {
                    host.RequestClose();
                }
            }
            else if (top == State.Game)
            {
                _measuring = true;
                _started = now;
                player.Died += () => Lost++;
            }
            else if (top is State.Complete or State.GameOver)
            {
                host.RequestClose();
            }
            _planning = planning.Elapsed.TotalMilliseconds;
            planning.Reset();
            animation.Reset();
            _last = now;
        }
    }

    private static void Measure(string assets, int units, Report report, double warmupSeconds)
    {
        using var game = new WindowGame(assets);
        var world = game.World;
        var host = game.Host;
        var renderer = game.Renderer;
        var input = game.Input;
        var container = game.Container;
        container.Resolve<LevelsManager>().SetLevel(GameBench.ObstacleLevel);
        container.Resolve<LevelsLoader>().LoadLevel();
        var planning = new Stopwatch();
        world.AddSystem(new GameBench.Mark(planning, start: true), FrameStage.EndOfFrame);
        AutoPlayer.Install(world, input);
        world.AddSystem(new GameBench.Mark(planning, start: false), FrameStage.EndOfFrame);
        // The animators' pass, part of the step, timed on its own.
        var animation = new Stopwatch();
        var animators = AnimatorSystem.Of(world);
        world.RemoveSystem(animators);
        world.AddSystem(new GameBench.Mark(animation, start: true), FrameStage.Animation);
        world.AddSystem(animators, FrameStage.Animation);
        world.AddSystem(new GameBench.Mark(animation, start: false), FrameStage.Animation);
        var player = world.FindObjectOfType<PlayerUnitsController>()!;
        // The menu's reset makes the starting crowd of this size; neutral units then add the usual number.
        player.maxUnits = Math.Max(player.maxUnits, units); // the game's cap raised for the larger crowds
        var usual = player.spawnCount;
        player.spawnCount = units;
        host.Frame(1f / 60f);
        player.spawnCount = usual;
        var recorder = new Recorder(host, renderer, planning, animation, player, warmupSeconds);
        world.AddSystem(recorder, FrameStage.Input);
        // The menu caps the game at 60 frames per second; the figure is what the frame costs, so uncapped.
        world.Clock.TargetFrameRate = 0;
        // The executable's own loop: each frame steps the world by the real time since the last one.
        host.Run();
        if (warmupSeconds > 0 || recorder.Frames.Count == 0)
        {
            return;
        }
        report.Figure($"render_game_fps_units_{units}", 1000.0 / Report.Median(recorder.Frames), "fps");
        report.Figure($"render_game_fps_mean_units_{units}", 1000.0 * recorder.Frames.Count / recorder.Frames.Sum(), "fps");
        report.Figure($"render_game_step_ms_units_{units}", Report.Median(recorder.Step), "ms");
        report.Figure($"render_game_animator_ms_units_{units}", Report.Median(recorder.Animation), "ms");
        report.Figure($"render_game_scene_ms_units_{units}", Report.Median(recorder.Scene), "ms");
        report.Figure($"render_game_scene_gather_ms_units_{units}", Report.Median(recorder.Gather), "ms");
        report.Figure($"render_game_canvas_ms_units_{units}", Report.Median(recorder.Canvas), "ms");
        report.Figure($"render_game_swap_ms_units_{units}", Report.Median(recorder.Swap), "ms");
        report.Figure($"render_game_triangles_units_{units}", Report.Median(recorder.Triangles), "triangles");
        report.Figure($"render_game_draw_calls_units_{units}", Report.Median(recorder.Draws), "calls");
        report.Figure($"render_game_longest_frame_ms_units_{units}", recorder.Frames.Max(), "ms");
        report.Figure($"render_game_live_units_{units}", Report.Median(recorder.Counts), "units");
        report.Figure($"render_game_lost_units_{units}", recorder.Lost, "units");
        report.Figure($"render_game_frames_units_{units}", recorder.Frames.Count, "frames");
    }
}
