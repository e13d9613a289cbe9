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
/// A level of count gates in a 540x960 window (run it under Xvfb), as <see cref="GameWindowBench"/> plays the
/// obstacle level: the window's own loop on the real clock, uncapped, the autoplay player playing the fifth set's
/// last level with the crowd capped at 600, so the gates take it to 600 units well before the finish and the fight.
/// The level is played twice in one session and the second pass is measured: frames per second, the units alive,
/// and the bytes the main thread allocated over the measured frames (a warmed-up session's gate level allocates none).
/// </summary>
public sealed class GateLevelBench : IBenchmark
{
    private const int GateLevel = 30;
    private const int Cap = 600;

    public string Name => "render_window_gates";

    public void Run(bool quick, Report report)
    {
        if (!DisplayCheck.IsAvailable(out var reason))
        {
            Console.WriteLine($"# render_window_gates skipped: {reason}");
            return;
        }
        var assets = GameBench.FindAssets();
        if (assets is null)
        {
            Console.WriteLine("render_window_gates: skipped, no assets folder with scenes/game.scene.json");
            return;
        }
        using var game = new WindowGame(assets);
        var world = game.World;
        var host = game.Host;
        var input = game.Input;
        var container = game.Container;
        var recorder = new Recorder(host, container, world.FindObjectOfType<PlayerUnitsController>()!);
        recorder.LoadGateLevel();
        AutoPlayer.Install(world, input);
        world.AddSystem(recorder, FrameStage.Input);
        world.Clock.TargetFrameRate = 0;
        host.Run();
        if (recorder.Frames.Count == 0)
        {
            return;
        }
        report.Figure("render_gates_fps", 1000.0 / Report.Median(recorder.Frames), "fps");
        report.Figure("render_gates_fps_at_cap", recorder.AtCap.Count == 0 ? 0 : 1000.0 / Report.Median(recorder.AtCap), "fps");
        report.Figure("render_gates_frames_at_cap", recorder.AtCap.Count, "frames");
        report.Figure("render_gates_live_units_max", recorder.MostUnits, "units");
        report.Figure("render_gates_frames", recorder.Frames.Count, "frames");
        report.Figure("render_gates_allocated_bytes", recorder.Allocated, "B");
        report.Figure("render_gates_allocating_frames", recorder.AllocatingFrames, "frames");
        foreach (var note in recorder.Notes)
        {
            Console.WriteLine(note);
        }
    }

    /// <summary>Times each frame of the second pass (run and fight) and counts what the main thread allocated in it.</summary>
    private sealed class Recorder(WindowHost host, DiContainer container, PlayerUnitsController player) : IFrameSystem
    {
        public readonly List<double> Frames = new(32768);
        public readonly List<double> AtCap = new(32768);
        public readonly List<string> Notes = new();
        public long Allocated;
        public int AllocatingFrames;
        public int MostUnits;
        private int _pass;
        private bool _measuring;
        private bool _wasPlaying;
        private long _last;
        private long _bytes;

        public void LoadGateLevel()
        {
            player.maxUnits = Cap;
            // A larger starting crowd and neutral units, so the gates reach the cap early in the run.
            player.spawnCount = 12;
            container.Resolve<LevelsManager>().SetLevel(GateLevel);
            var loader = container.Resolve<LevelsLoader>();
            loader.LoadLevel();
            container.Resolve<EnemyUnitsController>().Load(loader.CurrentLevel!.EnemiesCount);
        }

        public void Run(World world, FrameStage stage)
        {
            var now = Stopwatch.GetTimestamp();
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var top = GameStatesManager.Instance?.TopState?.Name;
            var playing = top is State.Game or State.Fight;
            if (_measuring && playing)
            {
                var ms = (now - _last) * 1000.0 / Stopwatch.Frequency;
                Frames.Add(ms);
                if (player.Count >= Cap)
                {
                    AtCap.Add(ms);
                }
                MostUnits = Math.Max(MostUnits, player.Count);
                var made = bytes - _bytes;
                Allocated += made;
                if (made > 0)
                {
                    AllocatingFrames++;
                    Notes.Add(FormattableString.Invariant($"# render_gates allocating frame {Frames.Count} ({top}, {player.Count} units): {made} B"));
                }
            }
            if (playing && !_wasPlaying)
            {
                _pass++;
                // The frame the run starts in is the state change's, not the run's: the next one is the first measured.
                _measuring = _pass == 2;
            }
            if (!playing && _wasPlaying)
            {
                _measuring = false;
            }
            if (_pass == 1 && top == State.Menu && _wasPlaying == false && _seenEnd)
            {
                _seenEnd = false;
                LoadGateLevel();
            }
            if (top is State.Complete or State.GameOver)
            {
                _seenEnd = true;
                if (_pass == 2)
                {
                    host.RequestClose();
                }
            }
            _wasPlaying = playing;
            _last = now;
            // What this system did itself is not the frame's.
            _bytes = GC.GetAllocatedBytesForCurrentThread();
        }

        private bool _seenEnd;
    }
}
