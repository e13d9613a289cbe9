using System.Text.Json;
using System.Text.Json.Nodes;
using Phalanx.Testing;

namespace Phalanx.EndToEnd.Tests.Robustness;

/// <summary>A copy of the game's asset folder to damage, and a data folder, both deleted on dispose.</summary>
public sealed class GameFolder : IDisposable
{
    private static readonly JsonDocumentOptions s_read = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private readonly TempFolder _root = new("damaged");

    public GameFolder()
    {
        var source = PlaySession.AssetsDir;
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(source, file);
            if (relative.StartsWith("tests" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                continue;
            }
            var copy = Path.Combine(Assets, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        Directory.CreateDirectory(Data);
    }

    public string Assets => _root.File("assets");

    public string Data => _root.File("data");

    public string Root => _root.Path;

    public string PathOf(string relative) => Path.Combine(Assets, relative);

    /// <summary>Reads an asset file as JSON (its comments dropped), lets <paramref name="change"/> edit it and writes it back.</summary>
    public void Edit(string relative, Action<JsonNode> change)
    {
        var node = JsonNode.Parse(File.ReadAllBytes(PathOf(relative)), documentOptions: s_read)!;
        change(node);
        File.WriteAllText(PathOf(relative), node.ToJsonString());
    }

    /// <summary>Adds one object to the game scene.</summary>
    public void AddToScene(string objectJson) =>
        Edit("scenes/game.scene.json", scene => scene["objects"]!.AsArray().Add(JsonNode.Parse(objectJson)));

    /// <summary>The first component of type <paramref name="type"/> on a file's root object.</summary>
    public static JsonNode Component(JsonNode root, string type) =>
        root["components"]!.AsArray().First(c => (string?)c!["type"] == type)!;

    /// <summary>Runs the game headless on this folder for a few frames.</summary>
    public ProcessResult Run(params string[] extra) =>
        ChildProcess.RunDotnet(Path.Combine(AppContext.BaseDirectory, "phalanx.dll"),
            ["--headless", "--frames", "5", "--assets", Assets, "--data-dir", Data, .. extra], TimeSpan.FromSeconds(60));

    public void Dispose() => _root.Dispose();
}
