using System.Diagnostics;
using _3_Scripts.Gameplay.Units.Controllers;
using Level;
using Phalanx.Game.Autoplay;
using Phalanx.Game.Boot;
using Phalanx.Platform;
using Phalanx.Platform.Injection;
using Phalanx.Platform.Input;
using Phalanx.Platform.Raylib.Hosting;
using Phalanx.Platform.Raylib.Rendering;
using Phalanx.Testing.Rendering;
using States;

namespace Phalanx.Bench;

/// <summary>
/// Frames per second of the game itself in a 540x960 window (run it under Xvfb: the software renderer): the real
/// scene, its interface drawn on top and physics threaded as the game ships it, with crowds of 250, 1,000 and 3,000
/// units running the obstacle level under the autoplay player, frame rate uncapped (the game caps it at 60). The player's planning is timed
/// apart. Without a display it prints why and reports nothing.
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
        var frames = quick ? 60 : 240;
        // The first pass only warms up the code and the GL driver; its figures are not printed.
        Measure(assets, 250, frames, report, warmup: true);
        foreach (var units in new[] { 250, 1000, 3000 })
        {
            Measure(assets, units, frames, report, warmup: false);
        }
    }

    private static void Measure(string assets, int units, int frames, Report report, bool warmup)
    {
        var data = Path.Combine(Path.GetTempPath(), "phalanx-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var world = new World(seed: 7);
            using var host = new WindowHost(world, new WindowOptions { Width = 540, Height = 960, DataFolder = data });
            using var renderer = new SceneRenderer();
            renderer.Attach(host);
            using var platform = RaylibPlatform.Install(host);
            var input = new ScriptedInputSource();
            GameLauncher.Load(world, new GameOptions { AssetsDir = assets, DataDir = data });
            InputState.Install(world, input);
            var container = world.FindObjectsOfType<SceneContext>()[0].Container;
            container.Resolve<LevelsManager>().SetLevel(GameBench.ObstacleLevel);
            container.Resolve<LevelsLoader>().LoadLevel();
            var planning = new Stopwatch();
            world.AddSystem(new GameBench.Mark(planning, start: true), FrameStage.EndOfFrame);
            AutoPlayer.Install(world, input);
            world.AddSystem(new GameBench.Mark(planning, start: false), FrameStage.EndOfFrame);
            var player = world.FindObjectOfType<PlayerUnitsController>()!;
            var usual = player.spawnCount;
            player.spawnCount = units;
            host.Frame(1f / 60f);
            player.spawnCount = usual;

            State? Top() => GameStatesManager.Instance?.TopState?.Name;
            for (var i = 0; i < 600 && Top() != State.Game; i++)
            {
                host.Frame(1f / 60f);
            }
            // The menu caps the game at 60 frames per second; the figure is what the frame costs, so uncapped.
            world.Clock.TargetFrameRate = 0;
            // The crowd up to speed and the first obstacles met; a long first pass settles tiered compilation.
            for (int i = 0, n = warmup ? 600 : 60; i < n && Top() == State.Game; i++)
            {
                host.Frame(1f / 60f);
            }
            var samples = new List<double>(frames);
            var plans = new List<double>(frames);
            var submit = new List<double>(frames);
            var counts = new List<double>(frames);
            for (var i = 0; i < frames && Top() == State.Game; i++)
            {
                planning.Reset();
                var t0 = Stopwatch.GetTimestamp();
                host.Frame(1f / 60f);
                var elapsed = Stopwatch.GetElapsedTime(t0);
                samples.Add((elapsed - planning.Elapsed).TotalSeconds);
                plans.Add(planning.Elapsed.TotalMilliseconds);
                submit.Add(renderer.LastSubmitSeconds * 1000.0);
                counts.Add(player.Count);
            }
            if (warmup)
            {
                return;
            }
            var name = $"render_game_fps_units_{units}";
            report.Figure(name, 1.0 / Report.Median(samples), "fps");
            report.Figure($"render_game_submit_ms_units_{units}", Report.Median(submit), "ms");
            report.Figure($"render_game_autoplay_planning_ms_units_{units}", Report.Median(plans), "ms");
            report.Figure($"render_game_live_units_{units}", Report.Median(counts), "units");
            report.Figure($"render_game_frames_units_{units}", samples.Count, "frames");
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }
}
