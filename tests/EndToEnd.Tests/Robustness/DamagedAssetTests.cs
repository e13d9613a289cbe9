/*
 * Starts the game as a child process on damaged assets or bad options and checks its exit code and
 * error output. For assets, a row of s_cases damages a fresh GameFolder, the game runs on it, and
 * each expected fragment must be in the one error line. For options, a temporary folder holds a
 * file and some broken links, and the row's value is filled in with their paths. The helpers at
 * the end make damage that a JSON editor can't write, such as equal keys, invalid bytes, link
 * loops, FIFOs and very long prefab chains.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Phalanx.Testing;

namespace Phalanx.EndToEnd.Tests.Robustness;

/// <summary>
/// A damaged asset folder or a bad option ends the game before it plays with exit code 2 and one line naming the
/// file (or option), the place and the problem: never a stack trace, never a hang.
/// </summary>
public sealed class DamagedAssetTests
{
    /// <summary>
    /// These paths are relative to the asset folder and serve twice: to find the file to damage and
    /// as a fragment of the error line. They must therefore be spelt as the game prints them, with
    /// forward slashes.
    /// </summary>
    private const string Scene = "scenes/game.scene.json";
    private const string Unit = "prefabs/unit.prefab.json";
    private const string Level = "levels/set1/level_01.prefab.json";
    private const string Player = "prefabs/player_crowd.prefab.json";
    private const string Settings = "settings/game_settings_installer.asset.json";
    private const string NavMesh = "settings/navmesh.asset.json";
    private const string Physics = "settings/physics.asset.json";

    /// <summary>Each row: how to damage a copy of the game's assets, then fragments the one error line must hold.</summary>
    private static readonly Dictionary<string, (Action<GameFolder> Damage, string[] Expected)> s_cases = new()
    {
        ["scene root is an array"] = (g => File.WriteAllText(g.PathOf(Scene), "[]"), [Scene, "expected an object, found an array"]),
        ["scene objects is an object"] = (g => File.WriteAllText(g.PathOf(Scene), "{\"objects\": {}}"), [Scene, "objects: expected an array"]),
        ["components is an object"] = (g => g.Edit(Unit, u => u["components"] = new JsonObject()), [Unit, "components: expected an array"]),
        ["a component entry is a string"] = (g => g.Edit(Unit, u => u["components"]!.AsArray().Add("Rigidbody")), [Unit, "components[", "expected an object, found a string"]),
        ["children is a string"] = (g => g.Edit(Level, l => l["children"] = "Track"), [Level, "children: expected an array"]),
        ["invalid UTF-8 inside a string"] = (g => WriteBytes(g.PathOf(Unit), "{\"name\": \"Un\xFFit\"}"), [Unit, "line 1", "not valid UTF-8"]),
        ["empty WAV"] = (g => File.WriteAllBytes(g.PathOf("sounds/click.wav"), []), ["sounds/click.wav", "empty or not a regular file"]),
        ["damaged WAV"] = (g => File.WriteAllBytes(g.PathOf("sounds/click.wav"), Encoding.ASCII.GetBytes("RIFF\x10\0\0\0WAVEdata\x04\0\0\0\0\0\0\0")), ["sounds/click.wav", "no format chunk"]),
        ["symlink loop"] = (g => LinkLoop(g.PathOf(Unit)), [Unit, "can't be resolved"]),
        ["FIFO instead of a file"] = (g => Fifo(g.PathOf("sounds/click.wav")), ["sounds/click.wav", "not a regular file"]),
        ["folder instead of a file"] = (g => { File.Delete(g.PathOf(Unit)); Directory.CreateDirectory(g.PathOf(Unit)); }, [Unit, "no such asset file"]),
        ["prefab chain 20,000 deep through children"] = (g => Chain(g, 20_000, next => $"{{\"children\": [{{\"prefab\": \"{next}\"}}]}}", "{\"prefab\": \"chain/p0.prefab.json\"}"), ["chain/p", "nest more than 32 deep"]),
        ["prefab chain 20,000 deep through fields"] = (g => Chain(g, 20_000, next => $"{{\"components\": [{{\"type\": \"DeveloperPanelToggle\", \"panel\": \"{next}\"}}]}}", "{\"components\": [{\"type\": \"DeveloperPanelToggle\", \"panel\": \"chain/p0.prefab.json\"}]}"), ["chain/p", "nest more than 32 deep"]),
        ["empty level catalogue"] = (g => g.Edit(Settings, s => s["levelSettings"]!["sets"] = new JsonArray()), [Settings, "levelSettings.sets", "at least one entry"]),
        ["null set entry"] = (g => g.Edit(Settings, s => s["levelSettings"]!["sets"]!.AsArray().Insert(0, null)), [Settings, "levelSettings.sets", "sets[0] is empty"]),
        ["empty level list"] = (g => g.Edit("levels/set2.asset.json", s => s["levels"] = new JsonArray()), ["levels/set2.asset.json", "levels", "at least one entry"]),
        ["position 1e39"] = (g => g.Edit(Level, l => l["children"]![0]!["position"] = JsonNode.Parse("[0, 1e39, 110]")), [Level, "children[0].position[1]", "not a finite float"]),
        ["position 1e30"] = (g => g.Edit(Level, l => l["children"]![0]!["position"] = JsonNode.Parse("[0, 1e30, 110]")), [Level, "children[0].position", "outside the sound range"]),
        ["speed 1e400"] = (g => g.Edit(Player, p => GameFolder.Component(p, "UnitsMove")["speed"] = JsonNode.Parse("1e400")), [Player, "speed", "not a finite float"]),
        ["speed 1e30"] = (g => g.Edit(Player, p => GameFolder.Component(p, "UnitsMove")["speed"] = JsonNode.Parse("1e30")), [Player, "speed", "sound range -100 to 100"]),
        ["player speed -6"] = (g => g.Edit(Player, p => GameFolder.Component(p, "UnitsMove")["speed"] = -6), [Player, "components[", "speed -6 must be above 0"]),
        ["maxColumns 1"] = (g => g.Edit(Player, p => GameFolder.Component(p, "UnitsTransformation")["maxColumns"] = 1), [Player, "maxColumns", "sound range 2 to 64"]),
        ["spawnCount 1e9"] = (g => g.Edit(Player, p => GameFolder.Component(p, "PlayerUnitsController")["spawnCount"] = 1_000_000_000), [Player, "spawnCount", "sound range 1 to 500"]),
        ["enemy count negative"] = (g => g.Edit(Level, l => GameFolder.Component(l, "LevelInfo")["enemiesCount"] = -3), [Level, "enemiesCount", "sound range 0 to 1000"]),
        ["animation event reaching the animator's own dispatch"] = (g => g.Edit("animations/unit_run.asset.json", c => c["events"] = JsonNode.Parse("[{\"time\": 0.1, \"functionName\": \"Dispatch\"}]")),
            [Unit, "animation event 'Dispatch' at 0.1 s of animations/unit_run.asset.json", "'Dispatch' is a non-public method of Animator"]),
        ["animation event calling a method that returns a value"] = (g => g.Edit("animations/unit_run.asset.json", c => c["events"] = JsonNode.Parse("[{\"time\": 0.1, \"functionName\": \"ToString\"}]")),
            [Unit, "animation event 'ToString'", "a method returning String"]),
        ["a second objects key in the scene"] = (g => AppendKey(g.PathOf(Scene), "\"objects\": []"), [Scene, "objects (line", "the key 'objects' is given twice in one object (line"]),
        ["a key given twice in a component"] = (g =>
        {
            // A JSON object in memory can't hold two equal keys, so a marker value goes in first
            // and is then replaced as text.
            g.Edit(Player, p => GameFolder.Component(p, "UnitsMove")["speed"] = "SPEED");
            Replace(g.PathOf(Player), "\"speed\":\"SPEED\"", "\"speed\": 5,\n\"speed\": 6");
        }, [Player, "].speed (line 2)", "the key 'speed' is given twice in one object (line 1 and line 2)"]),
        ["a lone surrogate in an object name"] = (g => { g.Edit(Unit, u => u["name"] = "LONE"); Replace(g.PathOf(Unit), "\"LONE\"", "\"\\ud800\""); }, [Unit, "name (line", "not valid text (a lone surrogate escape)"]),
        ["a NUL in an asset path"] = (g => Replace(g.PathOf(Settings), "\"levels/set2.asset.json\"", "\"levels/set2\\u0000.asset.json\""), [Settings, "levelSettings.sets[1] (line", "holds a NUL character"]),
        ["navigation cellSize 0"] = (g => g.Edit(NavMesh, n => n["cellSize"] = 0), [NavMesh, "cellSize", "sound range 0.001 to 1 of cellSize"]),
        ["navigation cellSize -1"] = (g => g.Edit(NavMesh, n => n["cellSize"] = -1), [NavMesh, "cellSize", "-1 is outside the sound range"]),
        ["navigation tileSize 0"] = (g => g.Edit(NavMesh, n => n["tileSize"] = 0), [NavMesh, "tileSize", "sound range 1 to 1000"]),
        ["navigation tileSize 1e-4"] = (g => g.Edit(NavMesh, n => n["tileSize"] = 1e-4), [NavMesh, "tileSize", "0.0001 is outside the sound range"]),
        ["navigation cornerSegments 1e9"] = (g => g.Edit(NavMesh, n => n["cornerSegments"] = 1_000_000_000), [NavMesh, "cornerSegments", "sound range 1 to 16"]),
        ["navigation cell larger than its tile"] = (g => g.Edit(NavMesh, n => { n["tileSize"] = 1; n["cellSize"] = 0.5; }), [NavMesh, "cellSize 0.5 must be at most a quarter of tileSize 1"]),
        ["navigation layer that does not exist"] = (g => g.Edit(NavMesh, n => n["walkableLayers"] = JsonNode.Parse("[\"Default\", \"Groud\"]")), [NavMesh, "walkableLayers[1]: no layer is named 'Groud'"]),
        ["physics solverIterations 2e9"] = (g => g.Edit(Physics, n => n["solverIterations"] = 2_000_000_000), [Physics, "solverIterations", "sound range 1 to 100"]),
        ["physics substeps 2e9"] = (g => g.Edit(Physics, n => n["substeps"] = 2_000_000_000), [Physics, "substeps", "sound range 1 to 16"]),
        ["analytics file is the save"] = (g => g.Edit(Scene, s => FileProvider(s)["fileName"] = "prefs.json"), [Scene, "fileName", "'prefs.json' is a name the saved data owns"]),
        ["analytics file is the save's lock"] = (g => g.Edit(Scene, s => FileProvider(s)["fileName"] = "Session.Lock"), [Scene, "fileName", "a name the saved data owns"]),
        ["analytics file outside the data folder"] = (g => g.Edit(Scene, s => FileProvider(s)["fileName"] = "../outside.log"), [Scene, "fileName", "not a plain file name"]),
        ["sprite file outside the asset folder"] = (g =>
        {
            // Two steps up lead above the asset folder even when counted from settings. No such
            // picture is made; the path alone must be refused. The test body links this asset into
            // the scene.
            File.WriteAllText(g.PathOf("settings/outside.asset.json"), "{\"type\": \"Sprite\", \"file\": \"../../outside.png\"}");
        }, ["settings/outside.asset.json", "file", "leaves the asset folder"]),
        ["sprite file a FIFO"] = (g =>
        {
            // Opening a FIFO that has no writer blocks, so a game that read it before checking its
            // kind would hang until the time limit.
            Fifo(g.PathOf("settings/pipe.png"));
            File.WriteAllText(g.PathOf("settings/outside.asset.json"), "{\"type\": \"Sprite\", \"file\": \"settings/pipe.png\"}");
        }, ["settings/outside.asset.json", "file", "'settings/pipe.png'", "a FIFO, not a regular file"]),
        ["font file a link to /dev/zero"] = (g =>
        {
            // The link's own name lies inside the asset folder and only its target lies outside,
            // so the check has to follow links. Reading the target would never come to an end.
            File.CreateSymbolicLink(g.PathOf("settings/zero.ttf"), "/dev/zero");
            File.WriteAllText(g.PathOf("settings/outside.asset.json"), "{\"type\": \"Font\", \"file\": \"settings/zero.ttf\"}");
        }, ["settings/outside.asset.json", "file", "leaves the asset folder through a link"]),
        ["font file given as an absolute path"] = (g =>
        {
            // The form of the path is enough for the refusal, so the font needn't exist on the
            // machine.
            File.WriteAllText(g.PathOf("settings/outside.asset.json"), "{\"type\": \"Font\", \"file\": \"/usr/share/fonts/x.ttf\"}");
        }, ["settings/outside.asset.json", "file", "absolute paths are refused"]),
    };

    /// <summary>
    /// Only the names go to the test runner, which can show and select rows by a string but can't
    /// serialize a delegate. The test looks the row up again by its name.
    /// </summary>
    public static TheoryData<string> Cases => new(s_cases.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_asset_ends_in_one_line_naming_file_and_place_and_exit_2(string name)
    {
        using var game = new GameFolder();
        var (damage, expected) = s_cases[name];
        // The damage goes to this row's own copy of the assets, so no row sees what another did.
        damage(game);
        // The start of the row's name decides the probe: "sprite" rows get an Image and "font"
        // rows a Text that names settings/outside.asset.json. Nothing else in the scene refers to
        // that asset, so without the probe it would not be loaded. A new row of either kind must
        // keep the prefix, and other rows must not begin with it.
        if (name.StartsWith("sprite", StringComparison.Ordinal) || name.StartsWith("font", StringComparison.Ordinal))
        {
            // Reached from the scene like any other asset.
            game.AddToScene("{\"name\": \"Probe\", \"components\": [{\"type\": \"Phalanx.Platform.UI.RectTransform\"}, {\"type\": \""
                + (name.StartsWith("sprite", StringComparison.Ordinal) ? "Phalanx.Platform.UI.Image\", \"sprite\"" : "Phalanx.Platform.UI.Text\", \"font\"")
                + ": \"settings/outside.asset.json\"}]}");
        }

        var run = game.Run();

        Assert.True(run.ExitCode == 2, $"{name}: exit {run.ExitCode}\n{run.All}");
        // Single fails on no line as well as on two, so an error that is repeated or followed by
        // details doesn't pass.
        var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("phalanx: ", line);
        foreach (var fragment in expected)
        {
            // Every fragment must be in this same line; their order isn't checked.
            Assert.Contains(fragment, line);
        }
        // A .NET stack trace begins its frames this way. Both output streams are searched, since a
        // trace could be printed to either.
        Assert.DoesNotContain("   at ", run.All);
    }

    /// <summary>
    /// Attribute arguments must be constants, so rows write {file} and {root} where the temporary
    /// paths go. "{file}/sub" becomes a path below a regular file, which no folder can be created
    /// at.
    /// </summary>
    [Theory]
    [InlineData("--data-dir", "", "--data-dir needs a path")]
    [InlineData("--data-dir", "{file}", "is a file, not a folder")]
    [InlineData("--data-dir", "{file}/sub", "can't be created")]
    [InlineData("--assets", "{root}/missing", "no asset folder at")]
    [InlineData("--assets", "{root}/loop", "is a link that can't be followed (a link loop?)")]
    [InlineData("--assets", "{root}/dangling", "which does not exist")]
    [InlineData("--screenshot", "{file}/shot.png", "can't be written")]
    [InlineData("--screenshot", "{root}", "is a folder")]
    [InlineData("--screenshot", "{root}/shot.txt", "must end in .png")]
    public void A_bad_folder_option_ends_in_one_line_and_exit_2_before_any_window(string option, string value, string expected)
    {
        using var folder = new TempFolder("options");
        var file = folder.File("a-file");
        File.WriteAllText(file, "x");
        // The two links point at each other. A link may be made before its target exists, so the
        // first can name the second.
        File.CreateSymbolicLink(folder.File("loop"), folder.File("loop2"));
        File.CreateSymbolicLink(folder.File("loop2"), folder.File("loop"));
        // The target is never created, so this link leads nowhere.
        File.CreateSymbolicLink(folder.File("dangling"), folder.File("nowhere"));
        value = value.Replace("{file}", file, StringComparison.Ordinal).Replace("{root}", folder.Path, StringComparison.Ordinal);
        var args = new List<string> { option, value, "--frames", "1" };
        // Only the screenshot rows run without --headless. In them the bad path has to be refused
        // before a window would open.
        if (option != "--screenshot")
        {
            args.Add("--headless");
        }
        // Keeps the run's data in the temporary folder. The --data-dir rows are left out because
        // they give that option themselves.
        if (option != "--data-dir")
        {
            args.AddRange(["--data-dir", folder.File("data")]);
        }

        var run = ChildProcess.RunDotnet(Path.Combine(AppContext.BaseDirectory, "phalanx.dll"), args, TimeSpan.FromSeconds(60));

        Assert.True(run.ExitCode == 2, $"exit {run.ExitCode}\n{run.All}");
        // The first line that isn't empty must hold both the option and the problem.
        var first = run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        Assert.Contains(option, first);
        Assert.Contains(expected, first);
        Assert.DoesNotContain("   at ", run.All);
    }

    /// <summary>
    /// Looks through the components of the scene's root objects, not their children, and skips
    /// objects without components. It returns the node within the tree, so setting a field on it
    /// changes the scene that Edit writes back. First throws if the scene has no such component.
    /// </summary>
    private static JsonNode FileProvider(JsonNode scene) =>
        scene["objects"]!.AsArray().Select(o => o!["components"]?.AsArray())
            .Where(c => c is not null).SelectMany(c => c!)
            .First(c => (string?)c!["type"] == "FileAnalyticsProvider")!;

    /// <summary>Adds a key to the end of a file's root object, as text: JSON editors keep only the last of two equal keys.</summary>
    private static void AppendKey(string path, string member)
    {
        var text = File.ReadAllText(path);
        // The last closing brace is taken as the root object's, and what follows it is dropped.
        // {"a": 1} with the member "b": 2 becomes {"a": 1, "b": 2} with the brace on its own line.
        // The root must already have a member and no trailing comma, since a comma is put before
        // the new one.
        var end = text.LastIndexOf('}');
        File.WriteAllText(path, text[..end] + ", " + member + "\n}\n");
    }

    private static void Replace(string path, string from, string to)
    {
        var text = File.ReadAllText(path);
        // If the asset's text changes and the pattern is gone, the test stops here instead of
        // running the game on an undamaged file. All occurrences are replaced.
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));
    }

    /// <summary>
    /// Latin-1 turns each character up to U+00FF into the one byte of the same value, so \xFF is
    /// written as the byte FF, which no valid UTF-8 holds. Written as UTF-8 text it would become
    /// the valid pair C3 BF.
    /// </summary>
    private static void WriteBytes(string path, string latin1) => File.WriteAllBytes(path, Encoding.Latin1.GetBytes(latin1));

    private static void LinkLoop(string path)
    {
        // Creating a link fails where a file already stands, so the asset has to go first.
        File.Delete(path);
        var other = path + ".other";
        File.CreateSymbolicLink(path, other);
        File.CreateSymbolicLink(other, path);
    }

    /// <summary>
    /// Puts a FIFO in place of a file through the mkfifo command, as .NET has no call for it. The
    /// command refuses a path that exists, hence the delete, which does nothing when the file isn't
    /// there. The exit code is checked so that a row can't go on without its FIFO.
    /// </summary>
    private static void Fifo(string path)
    {
        File.Delete(path);
        using var mkfifo = Process.Start("mkfifo", [path])!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>Prefabs chain/p0 .. p{n-1}, each naming the next through <paramref name="body"/>; the scene gets <paramref name="sceneObject"/>.</summary>
    private static void Chain(GameFolder game, int n, Func<string, string> body, string sceneObject)
    {
        var folder = game.PathOf("chain");
        Directory.CreateDirectory(folder);
        for (var i = 0; i < n; i++)
        {
            // With n = 3, p0 names p1, p1 names p2, and p2 is an empty object that ends the chain.
            // The names passed to body are relative to the asset folder, as prefab references are.
            // The rows use 20,000 links, far past the 32 that the error names as the limit.
            File.WriteAllText(Path.Combine(folder, $"p{i}.prefab.json"), i + 1 < n ? body($"chain/p{i + 1}.prefab.json") : "{}");
        }
        // The scene object names p0; without it the chain would not be reached.
        game.AddToScene(sceneObject);
    }
}
