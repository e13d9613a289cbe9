using _3_Scripts.Gameplay.Units.Controllers;
using Level;
using Phalanx.Platform;
using Phalanx.Platform.Assets;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Input;
using Phalanx.Platform.Physics;
using Phalanx.Platform.Storage;
using States;

namespace Phalanx.Game.Tests.Flow;

/// <summary>The flow test scene: real states, installers, crowds and fight on two short levels, headless.</summary>
public sealed class FlowScene : IDisposable
{
    public FlowScene(string? dataFolder = null)
    {
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "phalanx-flow-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(seed: 1, frameDelta: 0.02f, throwOnCallbackException: true);
        KeyValueStore.Current = new KeyValueStore(DataFolder);
        var db = new AssetDatabase(Path.Combine(AppContext.BaseDirectory, "assets"));
        Host.World.SetService(db.Load<PhysicsSettings>("settings/physics.asset.json"));
        PhysicsWorld.For(Host.World).Threading = PhysicsThreading.SingleThreaded;
        InputState.Install(Host.World, new ScriptedInputSource());
        db.LoadScene("tests/flow/flow.scene.json");
        States = GameStatesManager.Instance!;
        Player = Host.World.FindObjectOfType<PlayerUnitsController>()!;
        Enemy = Host.World.FindObjectOfType<EnemyUnitsController>()!;
        Host.Step();
    }

    public string DataFolder { get; }

    public HeadlessHost Host { get; }

    public GameStatesManager States { get; }

    public PlayerUnitsController Player { get; }

    public EnemyUnitsController Enemy { get; }

    public State? Top => States.TopState?.Name;

    public GameObject PanelObject(string name) => Host.World.FindObjectOfType<Phalanx.Platform.UI.Canvas>(true)!.Transform.Find(name)!.GameObject;

    /// <summary>Steps until the top state is <paramref name="state"/>; false when it did not come within the time.</summary>
    public bool RunUntil(State state, float seconds = 30f) => Host.StepUntil(() => Top == state, (int)(seconds / Host.FrameDelta));

    /// <summary>Kills every live unit of the player's crowd, as obstacles would.</summary>
    public void KillPlayerCrowd()
    {
        while (Player.Count > 0)
        {
            Player.Kill(Player.Units[0]);
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        if (Directory.Exists(DataFolder))
        {
            Directory.Delete(DataFolder, recursive: true);
        }
    }
}
