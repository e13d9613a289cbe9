using _3_Scripts.Gameplay.Units.Controllers;
using Level;
using Phalanx.Game.Autoplay;
using Phalanx.Game.Boot;
using Phalanx.Platform;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Input;
using Phalanx.Platform.Physics;
using States;

namespace Phalanx.EndToEnd.Tests;

/// <summary>
/// The game built headless the way the executable builds it (input state, launcher, autoplay player on the same
/// scripted pointer), on single-threaded physics, with a data folder of its own.
/// </summary>
public sealed class PlaySession : IDisposable
{
    public const string PlayScene = "tests/play/play.scene.json";

    private readonly bool _ownsData;

    public PlaySession(bool reshapes = true, int seed = 1, string scene = PlayScene, string? dataFolder = null)
    {
        _ownsData = dataFolder is null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "phalanx-play-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(seed, 1f / 60f, throwOnCallbackException: true);
        PhysicsWorld.For(Host.World).Threading = PhysicsThreading.SingleThreaded;
        Input = new ScriptedInputSource();
        InputState.Install(Host.World, Input);
        GameLauncher.Load(Host.World, new GameOptions { AssetsDir = AssetsDir, DataDir = DataFolder, ScenePath = scene });
        Autoplay = AutoPlayer.Install(Host.World, Input);
        Autoplay.Reshapes = reshapes;
        Player = Host.World.FindObjectOfType<PlayerUnitsController>()!;
        Enemy = Host.World.FindObjectOfType<EnemyUnitsController>()!;
        Loader = Host.World.FindObjectOfType<LevelsLoader>()!;
        // The first frame enters the menu.
        Host.Step();
    }

    public static string AssetsDir => Path.Combine(AppContext.BaseDirectory, "assets");

    public string DataFolder { get; }

    public HeadlessHost Host { get; }

    public ScriptedInputSource Input { get; }

    public AutoPlayer Autoplay { get; }

    public PlayerUnitsController Player { get; }

    public EnemyUnitsController Enemy { get; }

    public LevelsLoader Loader { get; }

    public State? Top => GameStatesManager.Instance?.TopState?.Name;

    public string? LevelName => Loader.CurrentLevel?.GameObject.Name;

    /// <summary>Steps until <paramref name="done"/> holds, at most <paramref name="seconds"/> of game time; calls <paramref name="each"/> after every frame.</summary>
    public bool RunUntil(Func<bool> done, float seconds = 60f, Action? each = null) =>
        Host.StepUntil(() =>
        {
            each?.Invoke();
            return done();
        }, (int)(seconds * 60f));

    public void Dispose()
    {
        Host.Dispose();
        if (_ownsData && Directory.Exists(DataFolder))
        {
            Directory.Delete(DataFolder, recursive: true);
        }
    }
}
