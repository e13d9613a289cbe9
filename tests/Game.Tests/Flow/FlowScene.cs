using _3_Scripts.Gameplay.Units.Controllers;
using Level;
using Phalanx.Platform;
using Phalanx.Platform.Hosting;
using Phalanx.Testing;
using States;

namespace Phalanx.Game.Tests.Flow;

/// <summary>The flow test scene: real states, installers, crowds and fight on two short levels, headless.</summary>
public sealed class FlowScene : IDisposable
{
    public FlowScene()
    {
        Test = new TestWorld();
        Test.OpenStore();
        Test.Assets.LoadScene("tests/flow/flow.scene.json");
        States = GameStatesManager.Instance!;
        Player = Host.World.FindObjectOfType<PlayerUnitsController>()!;
        Enemy = Host.World.FindObjectOfType<EnemyUnitsController>()!;
        Host.Step();
    }

    public TestWorld Test { get; }

    public string DataFolder => Test.DataFolder!;

    public HeadlessHost Host => Test.Host;

    public GameStatesManager States { get; }

    public PlayerUnitsController Player { get; }

    public EnemyUnitsController Enemy { get; }

    public State? Top => States.TopState?.Name;

    public GameObject PanelObject(string name) => Host.World.FindObjectOfType<Phalanx.Platform.UI.Canvas>(true)!.Transform.Find(name)!.GameObject;

    /// <summary>The game-over panel's tip line.</summary>
    public string GameOverTip => PanelObject("GameOver").Transform.Find("Tip")!.GameObject.GetComponent<Phalanx.Platform.UI.Text>()!.text;

    /// <summary>Steps until the top state is <paramref name="state"/>; fails when it does not come within <paramref name="seconds"/> of game time.</summary>
    public void RunUntil(State state, float seconds = 30f) => Host.StepUntil(() => Top == state, Host.Frames(seconds), $"the flow reaches {state}");

    /// <summary>Kills every live unit of the player's crowd, as obstacles would.</summary>
    public void KillPlayerCrowd()
    {
        while (Player.Count > 0)
        {
            Player.Kill(Player.Units[0]);
        }
    }

    public void Dispose() => Test.Dispose();
}
