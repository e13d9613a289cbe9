using Phalanx.Platform;
using Phalanx.Platform.Assets;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Input;
using Phalanx.Platform.Physics;
using Phalanx.Platform.Storage;

namespace Phalanx.Testing;

/// <summary>
/// A headless world set up the way the tests want it: callback exceptions thrown instead of logged, the asset
/// folder next to the test assembly, the physics settings from that folder (the game's layers), single-threaded
/// physics so runs repeat frame for frame, and a scripted pointer and keyboard. A saved-data store on a folder
/// of its own is opened on request and removed with the world.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public const string PhysicsSettingsPath = "settings/physics.asset.json";

    private TempFolder? _data;

    /// <param name="seed">Seed of the world's random generator.</param>
    /// <param name="frameDelta">Seconds each stepped frame lasts.</param>
    /// <param name="assetsRoot">The asset folder; null for <see cref="AssetsRoot"/>.</param>
    /// <param name="physicsSettings">Load the folder's physics settings when it has them.</param>
    public TestWorld(int seed = 1, float frameDelta = 0.02f, string? assetsRoot = null, bool physicsSettings = true)
    {
        Host = new HeadlessHost(seed, frameDelta, throwOnCallbackException: true);
        Assets = new AssetDatabase(assetsRoot ?? AssetsRoot);
        if (physicsSettings && File.Exists(Path.Combine(Assets.Root, PhysicsSettingsPath)))
        {
            // Before the physics world exists: it takes its gravity from the settings when it is created.
            Host.World.SetService(Assets.Load<PhysicsSettings>(PhysicsSettingsPath));
        }
        Physics.Threading = PhysicsThreading.SingleThreaded;
        Input = new ScriptedInputSource();
        InputState.Install(Host.World, Input);
    }

    /// <summary>The <c>assets</c> folder next to the test assembly (test projects copy the game's assets there).</summary>
    public static string AssetsRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public AssetDatabase Assets { get; }

    public PhysicsWorld Physics => PhysicsWorld.For(Host.World);

    public ScriptedInputSource Input { get; }

    /// <summary>The saved-data folder once <see cref="OpenStore"/> has run.</summary>
    public string? DataFolder => _data?.Path;

    /// <summary>Opens a saved-data store on a fresh folder (or on <paramref name="folder"/>) and makes it the current one.</summary>
    public KeyValueStore OpenStore(string? folder = null)
    {
        if (folder is null)
        {
            _data ??= new TempFolder("data");
            folder = _data.Path;
        }
        Host.World.MakeCurrent();
        var store = new KeyValueStore(folder);
        KeyValueStore.Current = store;
        return store;
    }

    public float FrameDelta => Host.FrameDelta;

    public ScreenInfo Screen => Host.Screen;

    public void Step() => Host.Step();

    public void Step(int frames) => Host.Step(frames);

    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    /// <summary>Steps until <paramref name="done"/> holds; fails the test with <paramref name="why"/> when it does not within <paramref name="maxFrames"/>.</summary>
    public int StepUntil(Func<bool> done, int maxFrames, string why) => Host.StepUntil(done, maxFrames, why);

    public void Dispose()
    {
        Host.Dispose();
        _data?.Dispose();
    }
}
