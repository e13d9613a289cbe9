using System.Diagnostics;
using _3_Scripts.Gameplay.Units.Controllers;
using Level;
using Phalanx.Game.Autoplay;
using Phalanx.Game.Boot;
using Phalanx.Platform;
using Phalanx.Platform.Animation;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Injection;
using Phalanx.Platform.Input;
using Phalanx.Platform.Physics;
using States;

namespace Phalanx.Bench;

/// <summary>
/// The whole game headless on the real scene, played by the autoplay player: frame cost with crowds of 50, 200, 1,000,
/// 5,000 and 10,000 units playing the obstacle level from the run's start to the fight's end (physics on one thread,
/// the player's planning timed apart, and the animators' pass of it on its own), the longest frame from the menu's Play
/// to the running level, the frame cost of a session's first level, bytes allocated per steady-state frame, a level's
/// game time over its wall time (whole, and its run and fight apart), and the executable's start-up to its first frame.
/// </summary>
public sealed class GameBench : IBenchmark
{
    public string Name => "game";

    public void Run(bool quick, Report report)
    {
        var assets = FindAssets();
        if (assets is null)
        {
            Console.WriteLine("game: skipped, no assets folder with scenes/game.scene.json");
            return;
        }
        Measure(assets, quick, report);
    }

    /// <summary>
    /// The level the frame figures play, counted from 1 through the catalogue: the second set's last, "Gauntlet", 260 m
    /// of run with centre spikes at 68 m, a pillar at 100, a high bar at 134, a narrow gate at 172, a spinning blade
    /// at 206 and a side block at 238, then the fight. A crowd of hundreds cannot pass them whole: units die at each.
    /// </summary>
    internal const int ObstacleLevel = 12;

    private static void Measure(string assets, bool quick, Report report)
    {
        // Tiered compilation settles only after thousands of calls, and promotes hot code only once no new code has been
        // compiled for a while: a throwaway run first, lasting a while on the clock whatever the frames cost (levels in
        // a row, their runs and their fights), so that no figure below measures code still being recompiled.
        using (var warm = new Game(assets, 200, ObstacleLevel))
        {
            var clock = Stopwatch.StartNew();
            while (clock.ElapsedMilliseconds < (quick ? 1000 : 3000))
            {
                warm.Host.Step(60);
            }
        }
        foreach (var units in new[] { 50, 200, 1000, 5000, 10000 })
        {
            FrameCost(assets, units, report);
        }
        FirstLevel(quick, report);
        Speedup(assets, quick, report);
        Startup(assets, quick, report);
    }

    internal static string? FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, "scenes", "game.scene.json")))
            {
                return candidate;
            }
        }
        return null;
    }

    internal sealed class Game : IDisposable
    {
        private readonly string _data = Path.Combine(Path.GetTempPath(), "phalanx-bench-" + Guid.NewGuid().ToString("N"));

        public Game(string assets, int units = 0, int level = 0)
        {
            Host = new HeadlessHost(seed: 7);
            var input = new ScriptedInputSource();
            InputState.Install(Host.World, input);
            GameLauncher.Load(Host.World, new GameOptions { AssetsDir = assets, DataDir = _data });
            // The frame figures are one core's: physics single-threaded, as the figure names say.
            PhysicsWorld.For(Host.World).Threading = PhysicsThreading.SingleThreaded;
            if (level > 0)
            {
                var container = Host.World.FindObjectsOfType<SceneContext>()[0].Container;
                container.Resolve<LevelsManager>().SetLevel(level);
                container.Resolve<LevelsLoader>().LoadLevel();
            }
            // The animators' pass is timed on its own as well, from just before it to just after it.
            var animators = AnimatorSystem.Of(Host.World);
            Host.World.RemoveSystem(animators);
            Host.World.AddSystem(new Mark(Animation, start: true), FrameStage.Animation);
            Host.World.AddSystem(animators, FrameStage.Animation);
            Host.World.AddSystem(new Mark(Animation, start: false), FrameStage.Animation);
            // The player's planning is timed on its own, outside the frame figure.
            Host.World.AddSystem(new Mark(Planning, start: true), FrameStage.EndOfFrame);
            Autoplay = AutoPlayer.Install(Host.World, input);
            Host.World.AddSystem(new Mark(Planning, start: false), FrameStage.EndOfFrame);
            Player = Host.World.FindObjectOfType<PlayerUnitsController>()!;
            if (units > 0)
            {
                // The menu's reset makes the starting crowd; neutral units then add the usual number. Crowds past
                // the game's cap are measured with the cap raised to their size.
                Player.maxUnits = Math.Max(Player.maxUnits, units);
                var usual = Player.spawnCount;
                Player.spawnCount = units;
                Host.Step();
                Player.spawnCount = usual;
            }
        }

        public HeadlessHost Host { get; }

        public Stopwatch Planning { get; } = new();

        /// <summary>The animators' pass (<see cref="AnimatorSystem"/>), inside the frame.</summary>
        public Stopwatch Animation { get; } = new();

        public AutoPlayer Autoplay { get; }

        public PlayerUnitsController Player { get; }

        public State? Top => GameStatesManager.Instance?.TopState?.Name;

        public void Dispose()
        {
            Host.Dispose();
            if (Directory.Exists(_data))
            {
                Directory.Delete(_data, recursive: true);
            }
        }
    }

    /// <summary>Starts or stops a stopwatch where it sits in the frame: put around a system, it times that system.</summary>
    internal sealed class Mark(Stopwatch watch, bool start) : IFrameSystem
    {
        public void Run(World world, FrameStage stage)
        {
            if (start)
            {
                watch.Start();
            }
            else
            {
                watch.Stop();
            }
        }
    }

    private static void FrameCost(string assets, int units, Report report)
    {
        using var game = new Game(assets, units, ObstacleLevel);
        // From the menu's Play to the level running: each frame on its own, the player's planning left out. The
        // autoplay player presses Play 41 frames into the menu; the figure is the longest frame from that one to the
        // first half second of the run.
        var frames = new List<(double Ms, State? After)>();
        for (var i = 0; i < 600 && !(frames.Count > 0 && frames[^1].After == State.Game); i++)
        {
            game.Planning.Reset();
            var t = Stopwatch.GetTimestamp();
            game.Host.Step();
            frames.Add(((Stopwatch.GetElapsedTime(t) - game.Planning.Elapsed).TotalMilliseconds, game.Top));
        }
        for (var i = 0; i < 30 && game.Top == State.Game; i++)
        {
            game.Planning.Reset();
            var t = Stopwatch.GetTimestamp();
            game.Host.Step();
            frames.Add(((Stopwatch.GetElapsedTime(t) - game.Planning.Elapsed).TotalMilliseconds, game.Top));
        }
        var play = frames.FindIndex(f => f.After != State.Menu);
        if (units >= 1000 && play >= 0)
        {
            report.Figure($"level_start_longest_frame_ms_units_{units}", frames.Skip(play).Max(f => f.Ms), "ms");
            report.Figure($"level_start_longest_menu_frame_ms_units_{units}", play == 0 ? 0 : frames.Take(play).Max(f => f.Ms), "ms");
        }

        // The level from here to the fight's end in 10-frame batches: every obstacle, the units lost there, the fight.
        var samples = new List<double>();
        var planning = new List<double>();
        var allocs = new List<double>();
        var counts = new List<double>();
        var animation = new List<double>();
        var resting = new List<double>();
        var animatorSystem = AnimatorSystem.Of(game.Host.World);
        var lost = 0;
        Action died = () => lost++;
        game.Player.Died += died;
        var start = game.Player.Count;
        for (var f = 0; f < 60 * 240 && game.Top is State.Game or State.Fight; f += 10)
        {
            // Timestamps, not a new stopwatch: the measurement itself must not allocate inside the window. Bytes are
            // the game thread's (physics runs on it here): the runtime's own background threads allocate a few bytes
            // now and then, which no change to the game could remove.
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            game.Planning.Reset();
            game.Animation.Reset();
            var t0 = Stopwatch.GetTimestamp();
            game.Host.Step(10);
            var elapsed = Stopwatch.GetElapsedTime(t0);
            animation.Add(game.Animation.Elapsed.TotalMilliseconds / 10.0);
            resting.Add(animatorSystem.LastResting);
            allocs.Add((GC.GetAllocatedBytesForCurrentThread() - bytes) / 10.0);
            samples.Add((elapsed - game.Planning.Elapsed).TotalMilliseconds / 10.0);
            planning.Add(game.Planning.Elapsed.TotalMilliseconds / 10.0);
            counts.Add(game.Player.Count);
        }
        game.Player.Died -= died;
        report.Figure($"frame_ms_units_{units}_obstacle_level_st", Report.Median(samples), "ms");
        report.Figure($"frame_ms_units_{units}_obstacle_level_st_mean", samples.Count == 0 ? double.NaN : samples.Average(), "ms");
        report.Figure($"autoplay_planning_ms_units_{units}", Report.Median(planning), "ms");
        report.Figure($"frame_units_{units}_live_units", Report.Median(counts), "units");
        report.Figure($"frame_units_{units}_lost_units", lost, "units");
        report.Figure($"frame_units_{units}_frames", samples.Count * 10, "frames");
        // Of the frame: the animators' pass, and how many animators only moved their clocks on (unseen, nothing due).
        report.Figure($"frame_ms_units_{units}_animator", Report.Median(animation), "ms");
        report.Figure($"frame_units_{units}_animators", animatorSystem.Count, "animators");
        report.Figure($"frame_units_{units}_animators_resting", Report.Median(resting), "animators");
        if (units == 200)
        {
            // Steady state: the typical 10-frame window of the run (deaths and pick-ups are the exceptions).
            report.Figure("alloc_bytes_per_frame", Report.Median(allocs), "bytes");
            report.Figure("alloc_bytes_per_frame_run_mean", allocs.Count == 0 ? double.NaN : allocs.Average(), "bytes");
        }
    }

    /// <summary>
    /// The obstacle level with 1,000 units as a session's first: in a process of its own (this program started again
    /// with <c>--first-level</c>), so no code was compiled ahead by the warm-up or the other benchmarks. The figure is
    /// the mean frame, run and fight, the player's planning left out.
    /// </summary>
    private static void FirstLevel(bool quick, Report report)
    {
        var exe = Environment.ProcessPath;
        if (exe is null)
        {
            Console.WriteLine("first_level_frame_ms: skipped, the process has no path to start again");
            return;
        }
        // Started through the dotnet host, the host needs the benchmark's assembly; the apphost is started alone.
        var throughHost = Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        var samples = new List<double>();
        for (var i = 0; i < (quick ? 1 : 3); i++)
        {
            var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true };
            if (throughHost)
            {
                start.ArgumentList.Add(typeof(GameBench).Assembly.Location);
            }
            start.ArgumentList.Add("--first-level");
            ReadChildFigure(start, "first_level ", samples);
        }
        report.Figure("first_level_frame_ms_units_1000", Report.Median(samples), "ms");
    }

    /// <summary>The child's side of <see cref="FirstLevel"/>: plays the level once and prints its mean frame.</summary>
    internal static void FirstLevelChild()
    {
        var assets = FindAssets() ?? throw new DirectoryNotFoundException("no assets folder with scenes/game.scene.json");
        using var game = new Game(assets, 1000, ObstacleLevel);
        game.Host.StepUntil(() => game.Top == State.Game, 600);
        long ticks = 0;
        var frames = 0;
        while (frames < 60 * 240 && game.Top is State.Game or State.Fight)
        {
            game.Planning.Reset();
            var t0 = Stopwatch.GetTimestamp();
            game.Host.Step();
            ticks += Stopwatch.GetTimestamp() - t0 - game.Planning.ElapsedTicks;
            frames++;
        }
        Console.WriteLine(FormattableString.Invariant($"first_level {ticks * 1000.0 / Stopwatch.Frequency / Math.Max(frames, 1):0.####}"));
    }

    private static void Speedup(string assets, bool quick, Report report)
    {
        using var game = new Game(assets);
        // The first levels are played unmeasured: the fight's code runs only in fights, so the compiler's tiers
        // settle over the first two of them (measured, they ran 20-40 % slower). The figures are the later levels'.
        var warm = quick ? 1 : 2;
        var levels = warm + (quick ? 2 : 8);
        var samples = new List<double>();
        var running = new List<double>();
        var fighting = new List<double>();
        var runAlloc = new List<double>();
        var fightAlloc = new List<double>();
        var endAlloc = new List<double>();
        double gameSeconds = 0, wallSeconds = 0;
        for (var level = 0; level < levels; level++)
        {
            game.Host.StepUntil(() => game.Top == State.Game, 600);
            var frames = 0;
            // The run and the fight apart as well: the frames each state began, and their wall time.
            int runFrames = 0, fightFrames = 0;
            long runTicks = 0, fightTicks = 0;
            long runBytes = 0, fightBytes = 0, endBytes = 0;
            var state = game.Top;
            long last = 0, lastBytes = 0;
            var started = false;
            // Made before the clock and the byte count start: the first call, before any frame, only starts them.
            Func<bool> frame = () =>
            {
                var now = Stopwatch.GetTimestamp();
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                if (!started)
                {
                    started = true;
                    last = now;
                    lastBytes = bytes;
                    return false;
                }
                frames++;
                if (game.Top is State.Complete or State.GameOver)
                {
                    // The frame that decides the level saves the next level's number and reports the result: the
                    // level's end, counted on its own.
                    endBytes += bytes - lastBytes;
                }
                else if (state == State.Fight)
                {
                    fightFrames++;
                    fightTicks += now - last;
                    fightBytes += bytes - lastBytes;
                }
                else
                {
                    runFrames++;
                    runTicks += now - last;
                    runBytes += bytes - lastBytes;
                }
                last = now;
                lastBytes = bytes;
                state = game.Top;
                return state is State.Complete or State.GameOver;
            };
            var sw = Stopwatch.StartNew();
            game.Host.StepUntil(frame, 60 * 240);
            sw.Stop();
            if (level >= warm)
            {
                gameSeconds += frames * game.Host.FrameDelta;
                wallSeconds += sw.Elapsed.TotalSeconds;
                samples.Add(frames * game.Host.FrameDelta / sw.Elapsed.TotalSeconds);
                running.Add(runFrames * game.Host.FrameDelta / ((double)runTicks / Stopwatch.Frequency));
                fighting.Add(fightFrames * game.Host.FrameDelta / ((double)fightTicks / Stopwatch.Frequency));
                runAlloc.Add((double)runBytes / runFrames);
                fightAlloc.Add((double)fightBytes / Math.Max(fightFrames, 1));
                endAlloc.Add(endBytes);
            }
        }
        // Levels differ (a long fight is slower than a long run): the median level, and all of them together.
        report.Figure("headless_speedup", Report.Median(samples), "x");
        report.Figure("headless_speedup_all_levels", gameSeconds / wallSeconds, "x");
        report.Figure("headless_speedup_running", Report.Median(running), "x");
        report.Figure("headless_speedup_fight", Report.Median(fighting), "x");
        // Whole levels of the default crowd as the autoplay player plays them, from the start of the run to the end of
        // the fight (the level loads between them left out), on the game thread; the frame that ends the level (its
        // save and its report) on its own.
        report.Figure("alloc_bytes_per_frame_level_run_mean", runAlloc.Count == 0 ? double.NaN : runAlloc.Average(), "bytes");
        report.Figure("alloc_bytes_per_frame_level_fight_mean", fightAlloc.Count == 0 ? double.NaN : fightAlloc.Average(), "bytes");
        report.Figure("alloc_bytes_level_end_median", endAlloc.Count == 0 ? double.NaN : Report.Median(endAlloc), "bytes");
    }

    /// <summary>Runs a child process to its end and adds the number of each output line that starts with <paramref name="prefix"/>.</summary>
    private static void ReadChildFigure(ProcessStartInfo start, string prefix, List<double> samples)
    {
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        foreach (var line in output.Split('\n'))
        {
            if (line.StartsWith(prefix, StringComparison.Ordinal)
                && double.TryParse(line.AsSpan(prefix.Length), System.Globalization.CultureInfo.InvariantCulture, out var ms))
            {
                samples.Add(ms);
            }
        }
    }

    private static void Startup(string assets, bool quick, Report report)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "phalanx.dll");
        if (!File.Exists(exe))
        {
            Console.WriteLine("startup_ms: skipped, phalanx.dll not next to the benchmarks");
            return;
        }
        var samples = new List<double>();
        var data = Path.Combine(Path.GetTempPath(), "phalanx-bench-start-" + Guid.NewGuid().ToString("N"));
        for (var i = 0; i < (quick ? 3 : 7); i++)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true };
            foreach (var a in new[] { exe, "--headless", "--frames", "1", "--startup-report", "--assets", assets, "--data-dir", data })
            {
                start.ArgumentList.Add(a);
            }
            ReadChildFigure(start, "startup_ms ", samples);
        }
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
        // From the process's start (the dotnet host included) to the end of the first headless frame of the game scene.
        report.Figure("startup_ms", Report.Median(samples), "ms");
    }
}
