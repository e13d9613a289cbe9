/*
 * Loads the sandbox scene into a headless world, adds a grid of units to it and reports how many
 * run, what a frame costs and what it allocates. Run sets up in order: assets, input, scene,
 * units, their move state, then the held pointer. One local Frame function drives warm-up, timing
 * and allocation counting alike, so the pointer's angle carries on from one phase to the next.
 */
using System.Numerics;
using Packages.FSM.Scripts;
using Packages.FSM.Scripts.States;
using Phalanx.Game.Boot;
using Phalanx.Platform;
using Phalanx.Platform.Animation;
using Phalanx.Platform.Assets;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Input;
using Phalanx.Platform.Physics;

namespace Phalanx.Bench;

/// <summary>
/// The sandbox scene with 200 more state-machine units in a grid, all in their joystick state and all running
/// after one held pointer that circles its press point, on one core: the frame cost and the bytes allocated per
/// steady frame.
/// </summary>
public sealed class SandboxBench : IBenchmark
{
    private const int Units = 200;

    public string Name => "sandbox";

    public void Run(bool quick, Report report)
    {
        var assets = FindAssets();
        if (assets is null)
        {
            Console.WriteLine("sandbox: skipped, no assets folder with scenes/sandbox.scene.json");
            return;
        }
        var data = Path.Combine(Path.GetTempPath(), "phalanx-bench-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(seed: 7, frameDelta: 1f / 60f);
        var input = new ScriptedInputSource();
        InputState.Install(host.World, input);
        GameLauncher.Load(host.World, new GameOptions { AssetsDir = assets, DataDir = data, ScenePath = "scenes/sandbox.scene.json" });
        PhysicsWorld.For(host.World).Threading = PhysicsThreading.SingleThreaded;
        var prefab = AssetDatabase.Default!.Load<Prefab>("prefabs/fsm_unit.prefab.json");
        var units = new List<UnitController>();
        for (var i = 0; i < Units; i++)
        {
            // 20 columns by 10 rows, 1.5 apart and centred on the origin: unit 0 stands at
            // (-14.25, 0, -6.75) and unit 199 at (14.25, 0, 6.75). The 4.5 fits ten rows, so it
            // must change with Units.
            var at = new Vector3((i % 20 - 9.5f) * 1.5f, 0f, (i / 20 - 4.5f) * 1.5f);
            units.Add(prefab.Instantiate(at, Quaternion.Identity).GetComponent<UnitController>()!);
        }
        host.Step();
        foreach (var unit in units)
        {
            unit.StartMove();
        }
        host.Step();
        var centre = new Vector2(host.Screen.Width / 2f, host.Screen.Height / 2f);
        input.Press(centre.X, centre.Y);
        host.Step();
        var angle = 0f;
        void Frame()
        {
            // A quarter of a turn a second, a tenth of the screen height from the press point.
            angle += MathF.PI / 2f / 60f;
            input.MoveTo(centre.X + MathF.Cos(angle) * 0.1f * host.Screen.Height, centre.Y + MathF.Sin(angle) * 0.1f * host.Screen.Height);
            host.Step();
        }
        for (var i = 0; i < 120; i++)
        {
            Frame();
        }
        // The count is reported, not enforced: a value under 200 means the costs below were taken
        // with part of the crowd not running.
        var moving = units.Count(u => u.Move.IsMoving && u.StateMachine.currentState is JoystickMoveState
            && u.Animation.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("Running"));
        var frames = quick ? 300 : 1200;
        report.Figure("sandbox_units_running", moving, "units");
        report.Figure("sandbox_200_units_frame_ms", Report.MedianFrameNanoseconds(frames, Frame) / 1e6, "ms");
        report.Figure("sandbox_200_units_alloc_bytes_per_frame", Report.AllocatedBytesPerFrame(frames / 2, Frame), "bytes");
        // A folder that was never made throws DirectoryNotFoundException, which is an IOException,
        // so a missing folder is passed over like a busy one.
        try
        {
            Directory.Delete(data, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Climbs from the executable's folder towards the root and returns the first assets folder
    /// that holds the sandbox scene, or null once no parent is left.
    /// </summary>
    private static string? FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, "scenes", "sandbox.scene.json")))
            {
                return candidate;
            }
        }
        return null;
    }
}
