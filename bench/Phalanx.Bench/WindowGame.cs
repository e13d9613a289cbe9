using Phalanx.Game.Boot;
using Phalanx.Platform;
using Phalanx.Platform.Injection;
using Phalanx.Platform.Input;
using Phalanx.Platform.Raylib.Hosting;
using Phalanx.Platform.Raylib.Rendering;

namespace Phalanx.Bench;

/// <summary>
/// The real game in a 540x960 window, built as the executable builds it (window host, scene renderer, platform, the
/// game scene), with scripted input in place of the player's, on a data folder of its own that goes with it.
/// </summary>
internal sealed class WindowGame : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "phalanx-bench-" + Guid.NewGuid().ToString("N"));
    private readonly RaylibPlatform? _platform;

    public WindowGame(string assets)
    {
        World = new World(seed: 7);
        try
        {
            Host = new WindowHost(World, new WindowOptions { Width = 540, Height = 960, DataFolder = _data });
            Renderer = new SceneRenderer();
            Renderer.Attach(Host);
            _platform = RaylibPlatform.Install(Host);
            GameLauncher.Load(World, new GameOptions { AssetsDir = assets, DataDir = _data });
            InputState.Install(World, Input);
            Container = World.FindObjectsOfType<SceneContext>()[0].Container;
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public World World { get; }

    public WindowHost Host { get; } = null!;

    public SceneRenderer Renderer { get; } = null!;

    public ScriptedInputSource Input { get; } = new();

    public DiContainer Container { get; } = null!;

    public void Dispose()
    {
        _platform?.Dispose();
        Renderer?.Dispose();
        Host?.Dispose();
        World.Dispose();
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }
}
