using _3_Scripts.Gameplay.Units.Controllers;
using Level;
using Phalanx.Game.Autoplay;
using Phalanx.Game.Boot;
using Phalanx.Platform;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Input;
using Phalanx.Testing;
using States;

namespace Phalanx.EndToEnd.Tests;

/// <summary>
/// The game built headless the way the executable builds it (input state, launcher, autoplay player on the same
/// scripted pointer), on single-threaded physics, with a data folder of its own.
/// </summary>
public sealed class PlaySession : IDisposable
{
    public const string PlayScene = "tests/play/play.scene.json";

    private readonly TempFolder? _data;
    private readonly AutoPlayer? _autoplay;

    /// <param name="autoplay">False leaves the pointer and the keys to the test alone.</param>
    public PlaySession(bool reshapes = true, int seed = 1, string scene = PlayScene, string? dataFolder = null, bool autoplay = true)
    {
        if (dataFolder is null)
        {
            _data = new TempFolder("play");
        }
        DataFolder = dataFolder ?? _data!.Path;
        // The launcher loads the physics settings itself, as the executable does.
        Test = new TestWorld(seed, 1f / 60f, physicsSettings: false);
        GameLauncher.Load(Host.World, new GameOptions { AssetsDir = AssetsDir, DataDir = DataFolder, ScenePath = scene });
        if (autoplay)
        {
            _autoplay = AutoPlayer.Install(Host.World, Input);
            _autoplay.Reshapes = reshapes;
        }
        Player = Host.World.FindObjectOfType<PlayerUnitsController>()!;
        Enemy = Host.World.FindObjectOfType<EnemyUnitsController>()!;
        Loader = Host.World.FindObjectOfType<LevelsLoader>()!;
        // The first frame enters the menu.
        Host.Step();
    }

    public static string AssetsDir => TestWorld.AssetsRoot;

    public string DataFolder { get; }

    public TestWorld Test { get; }

    public HeadlessHost Host => Test.Host;

    public ScriptedInputSource Input => Test.Input;

    public AutoPlayer Autoplay => _autoplay ?? throw new InvalidOperationException("This session plays without the autoplay player.");

    public PlayerUnitsController Player { get; }

    public EnemyUnitsController Enemy { get; }

    public LevelsLoader Loader { get; }

    public State? Top => GameStatesManager.Instance?.TopState?.Name;

    public string? LevelName => Loader.CurrentLevel?.GameObject.Name;

    /// <summary>
    /// Steps until <paramref name="done"/> holds, at most <paramref name="seconds"/> of game time, calling
    /// <paramref name="each"/> after every frame; fails with <paramref name="why"/> when it does not come.
    /// </summary>
    public void RunUntil(Func<bool> done, float seconds, string why, Action? each = null) =>
        Host.StepUntil(() =>
        {
            each?.Invoke();
            return done();
        }, Host.Frames(seconds), why);

    public void Dispose()
    {
        Test.Dispose();
        _data?.Dispose();
    }
}
