using Phalanx.Testing;

namespace Phalanx.EndToEnd.Tests.Robustness;

/// <summary>
/// Faults outside the behaviour callbacks while the game starts: a service that can't initialise stops the game
/// with one line naming it, exit 1 and its trace kept in the data folder; a collider the physics library refuses
/// is logged and the game plays on.
/// </summary>
public sealed class StartupFaultTests
{
    private const string Scene = "scenes/game.scene.json";

    [Fact]
    public void A_service_that_throws_in_initialise_ends_in_one_line_exit_1_and_a_details_file()
    {
        using var game = new GameFolder();
        // A null entry in the camera's start-up actions: its Initialize dereferences it.
        game.Edit(Scene, scene => CameraController(scene)["initialize"] = System.Text.Json.Nodes.JsonNode.Parse("[null]"));

        var run = game.Run();

        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}\n{run.All}");
        var last = run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];
        Assert.StartsWith("phalanx: the game can't start: CameraController on 'CameraRig' failed to initialise: NullReferenceException: ", last);
        var details = Path.Combine(game.Data, Phalanx.App.Program.ErrorFile);
        Assert.EndsWith($"(details in {details})", last);
        Assert.Contains("CameraController.Initialize()", File.ReadAllText(details));
        Assert.DoesNotContain("Unhandled exception", run.All);
    }

    [Fact]
    public void A_collider_too_large_for_the_physics_library_is_logged_once_and_the_game_plays_on()
    {
        using var game = new GameFolder();
        game.AddToScene("{\"name\": \"Huge\", \"components\": [{\"type\": \"Phalanx.Platform.Physics.BoxCollider\", \"size\": [1e30, 1e30, 1e30]}]}");

        var run = ChildProcess.RunDotnet(Path.Combine(AppContext.BaseDirectory, "phalanx.dll"),
            ["--headless", "--autoplay", "--frames", "3000", "--assets", game.Assets, "--data-dir", game.Data], TimeSpan.FromSeconds(120));

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.All}");
        Assert.Single(run.Error.Split('\n'), l => l.Contains("BoxCollider on 'Huge' can't be activated", StringComparison.Ordinal));
        Assert.Contains("analytics: Completed level 1", run.Output);
    }

    private static System.Text.Json.Nodes.JsonNode CameraController(System.Text.Json.Nodes.JsonNode scene) =>
        scene["objects"]!.AsArray().Select(o => o!["components"]?.AsArray())
            .Where(c => c is not null).SelectMany(c => c!)
            .First(c => (string?)c!["type"] == "CameraController")!;
}
