/*
 * Checks that AssetDatabase turns bad input into one AssetLoadException with a precise message:
 * broken JSON, unknown types or fields, wrong values, paths that leave the asset folder, prefab
 * cycles and unbound fields. It also checks valid input, from headers and byte order marks to
 * custom loaders. Each test writes small files into a temporary asset folder, then loads them by a
 * path relative to it. Tests of scenes and prefabs open a HeadlessHost before loading, and scene
 * tests read its World to see which objects arrived. xUnit builds a new instance per test case and
 * disposes it afterwards, so no case sees another's files.
 */
using Phalanx.Platform.Assets;
using Phalanx.Platform.Hosting;

namespace Phalanx.Platform.Tests.Assets;

public sealed class StrictLoadingTests : IDisposable
{
    /// <summary>
    /// Parent of the asset folder. Tests that need a file outside the asset folder put it here, so
    /// that it still goes away with the rest.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("phalanx-assets-").FullName;
    private readonly string _root;

    public StrictLoadingTests()
    {
        _root = Path.Combine(_dir, "assets");
        Directory.CreateDirectory(_root);
    }

    /// <summary>
    /// Takes the asset folder and any "outside" folder together, since both lie under _dir. A
    /// symbolic link is removed as a link, without being followed.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Takes a path relative to the asset folder and creates missing parents first, because
    /// WriteAllText does not; "sounds/beep.wav" needs this. The text is written as UTF-8 without a
    /// byte order mark, and an existing file is overwritten.
    /// </summary>
    private void Write(string path, string text)
    {
        var full = Path.Combine(_root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// Puts the FxCrowd under test in the second object, which is why the expected messages say
    /// objects[1].components[0]. The first object carries id "a" and no components, so a reference
    /// to "a" resolves to an object but finds no FxUnit on it. With $$ only double braces
    /// interpolate, so the single ones are plain JSON.
    /// </summary>
    private static string Scene(string crowdFields) =>
        $$"""{ "objects": [ { "id": "a", "name": "A" }, { "name": "B", "components": [ { "type": "FxCrowd", {{crowdFields}} } ] } ] }""";

    /// <summary>
    /// Pairs of scene text and the whole expected message. Rows that name linked/, p.prefab.json,
    /// bad.asset.json or sprite.asset.json depend on the files that the theory below writes before
    /// loading. When the fault lies in a file the scene refers to, the message starts with that
    /// file: the bad.asset.json row reports "bad.asset.json: count", not the scene's tuning field.
    /// </summary>
    public static TheoryData<string, string> SceneErrors => new()
    {
        { """{ "objects": [ { "name": "A", "components": [ { "type": "NoSuchThing" } ] } ] }""",
            "s.scene.json: objects[0].components[0].type: unknown type 'NoSuchThing'" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "FxRange" } ] } ] }""",
            "s.scene.json: objects[0].components[0].type: FxRange is not a Component" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "FxTwin" } ] } ] }""",
            "s.scene.json: objects[0].components[0].type: type name 'FxTwin' is ambiguous (Phalanx.Platform.Tests.Assets.FxTwin, Phalanx.Platform.Tests.Assets.Other.FxTwin); write the full name" },
        { Scene("\"maxColumnz\": 3"), "s.scene.json: objects[1].components[0].maxColumnz: unknown field 'maxColumnz' of FxCrowd" },
        { Scene("\"maxColumns\": \"five\""), "s.scene.json: objects[1].components[0].maxColumns: expected a number, found a string" },
        { Scene("\"maxColumns\": 2.5"), "s.scene.json: objects[1].components[0].maxColumns: expected a whole number for a Int32, found 2.5" },
        { Scene("\"mode\": \"Furious\""), "s.scene.json: objects[1].components[0].mode: 'Furious' is not a FxMode (Calm, Angry)" },
        { Scene("\"steps\": [1, true]"), "s.scene.json: objects[1].components[0].steps[1]: expected a number, found a boolean" },
        { Scene("\"facing\": [0, 90]"), "s.scene.json: objects[1].components[0].facing: expected 3 numbers, found 2" },
        { Scene("\"tint\": \"#12345\""), "s.scene.json: objects[1].components[0].tint: '#12345' is not a colour (#RRGGBB or #RRGGBBAA)" },
        { Scene("\"range\": { \"min\": 1, \"mid\": 2 }"), "s.scene.json: objects[1].components[0].range.mid: unknown field 'mid' of FxRange" },
        { Scene("\"leader\": { \"ref\": \"nobody\" }"), "s.scene.json: objects[1].components[0].leader: no object or component with id 'nobody' in this file" },
        { Scene("\"leaderUnit\": { \"ref\": \"a\" }"), "s.scene.json: objects[1].components[0].leaderUnit: 'a' has no FxUnit" },
        { Scene("\"tuning\": \"settings/none.asset.json\""), "s.scene.json: objects[1].components[0].tuning: 'settings/none.asset.json': no such asset file" },
        { Scene("\"tuning\": \"../outside.asset.json\""), "s.scene.json: objects[1].components[0].tuning: '../outside.asset.json': path leaves the asset folder ('..' is refused)" },
        { Scene("\"tuning\": \"/etc/hostname\""), "s.scene.json: objects[1].components[0].tuning: '/etc/hostname': absolute paths are refused: asset paths are relative to the asset folder" },
        { Scene("\"tuning\": \"linked/out.asset.json\""), "s.scene.json: objects[1].components[0].tuning: 'linked/out.asset.json': path leaves the asset folder through a link" },
        { Scene("\"tuning\": \"p.prefab.json\""), "s.scene.json: objects[1].components[0].tuning: 'p.prefab.json' is a Prefab, not a FxTuning" },
        { Scene("\"tuning\": \"bad.asset.json\""), "bad.asset.json: count: expected a number, found a string" },
        { """{ "objects": [ { "name": "A", "positon": [0, 0, 0] } ] }""",
            "s.scene.json: objects[0].positon: unknown key of an object (id, prefab, name, tag, layer, active, position, rotation, scale, children, components)" },
        { """{ "objects": [ { "name": "A", "children": [ { "layer": "Nowhere" } ] } ] }""", "s.scene.json: objects[0].children[0].layer: unknown layer 'Nowhere'" },
        { """{ "objects": [ { "name": "A" } ] } x""", "s.scene.json: line 1: not valid JSON: 'x' is invalid after a single JSON value. Expected end of data." },
        { "[]", "s.scene.json: expected an object, found an array" },
        { """{ "objects": {} }""", "s.scene.json: objects: expected an array, found an object" },
        { """{ "objects": [ 5 ] }""", "s.scene.json: objects[0]: expected an object, found a number" },
        { """{ "objects": [ { "name": "A", "components": {} } ] }""", "s.scene.json: objects[0].components: expected an array, found an object" },
        { """{ "objects": [ { "name": "A", "children": "B" } ] }""", "s.scene.json: objects[0].children: expected an array, found a string" },
        { """{ "objects": [ { "name": "A", "position": [0, 1e39, 0] } ] }""", "s.scene.json: objects[0].position[1]: 1e39 is not a finite float (at most ±3.4e38)" },
        { """{ "objects": [ { "name": "A", "position": [0, 2e6, 0] } ] }""", "s.scene.json: objects[0].position: (0, 2000000, 0) is outside the sound range -1000000 to 1000000" },
        { """{ "objects": [ { "name": "A", "scale": 1e400 } ] }""", "s.scene.json: objects[0].scale: 1e400 is not a finite float (at most ±3.4e38)" },
        { Scene("\"steps\": [1, 1e400]"), "s.scene.json: objects[1].components[0].steps[1]: expected a whole number for a Int32, found 1e400" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Phalanx.Platform.UI.Image", "sprite": "sprite.asset.json" } ] } ] }""",
            "sprite.asset.json: file: 'linked/out.asset.json': path leaves the asset folder through a link" },
    };

    /// <summary>
    /// Compares complete messages, so a change to the wording, the place or the list of allowed
    /// keys in the loader must be matched in SceneErrors.
    /// </summary>
    [Theory]
    [MemberData(nameof(SceneErrors))]
    public void Each_problem_stops_loading_with_one_message_naming_file_place_and_problem(string scene, string message)
    {
        // The folder is a sibling of the asset folder, reached through a link inside it.
        // "linked/out.asset.json" therefore looks like an inner path and is only found to leave
        // the folder once the link is resolved. The target is a valid FxTuning, so its content
        // cannot be what fails.
        var outside = Path.Combine(_dir, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "out.asset.json"), """{ "type": "FxTuning" }""");
        Directory.CreateSymbolicLink(Path.Combine(_root, "linked"), outside);
        Write("p.prefab.json", """{ "name": "P" }""");
        // The text "many" for a numeric field makes the failure arise inside a referenced asset.
        Write("bad.asset.json", """{ "type": "FxTuning", "count": "many" }""");
        // The scene's path to this sprite is fine; the sprite's own "file" path goes through the
        // link. This shows that paths inside referenced assets are checked too.
        Write("sprite.asset.json", """{ "type": "Sprite", "file": "linked/out.asset.json" }""");
        Write("s.scene.json", scene);
        using var host = new HeadlessHost();

        var e = Assert.Throws<AssetLoadException>(() => new AssetDatabase(_root).LoadScene("s.scene.json"));
        Assert.Equal(message, e.Message);
        Assert.Empty(host.World.Roots); // nothing half-built is left in the scene
    }

    [Fact]
    public void Leading_comment_lines_are_skipped_in_every_file_kind_and_errors_name_the_true_line()
    {
        // Generated files open with a line saying which script writes them, often followed by a description.
        const string header = "// generated by a script; edit the script, not this file\n// what the file holds\n";
        Write("t.asset.json", header + """{ "type": "FxTuning", "count": 3 }""");
        Write("p.prefab.json", header + """{ "name": "P" }""");
        Write("s.scene.json", header + """{ "objects": [ { "name": "A", "components": [ { "type": "FxCrowd", "tuning": "t.asset.json", "unitAsset": "p.prefab.json" } ] } ] }""");
        Write("bad.asset.json", header + "{ \"type\": \"FxTuning\",\n  \"count\": 3 x }");
        using var host = new HeadlessHost();
        var db = new AssetDatabase(_root);

        db.LoadScene("s.scene.json");

        var crowd = host.World.Roots.Single().GetComponent<FxCrowd>()!;
        Assert.Equal(3, crowd.tuning!.count);
        Assert.Equal("P", crowd.unitAsset!.Template.Name);
        // Uses the database that has just loaded the scene, so a failed load is tried after
        // successful ones.
        var e = Assert.Throws<AssetLoadException>(() => db.Load("bad.asset.json"));
        Assert.StartsWith("bad.asset.json: line 4: not valid JSON", e.Message);
    }

    /// <summary>
    /// The bytes EF BB BF are the UTF-8 byte order mark. They are written with WriteAllBytes
    /// because the Write helper emits none.
    /// </summary>
    [Fact]
    public void A_byte_order_mark_before_the_text_is_skipped_and_errors_still_name_the_true_line()
    {
        // The mark stands before a comment line, so it has to be passed over before the comment
        // can be recognised at the start of the text.
        File.WriteAllBytes(Path.Combine(_root, "t.asset.json"), [0xEF, 0xBB, 0xBF, .. "// a comment\n{ \"type\": \"FxTuning\", \"count\": 3 }"u8]);
        // There is no comment here: the stray x is on the second line of the file, and the mark
        // must not alter that count.
        File.WriteAllBytes(Path.Combine(_root, "bad.asset.json"), [0xEF, 0xBB, 0xBF, .. "{ \"type\": \"FxTuning\",\n  \"count\": 3 x }"u8]);
        using var host = new HeadlessHost();
        var db = new AssetDatabase(_root);

        Assert.Equal(3, db.Load<FxTuning>("t.asset.json").count);
        var e = Assert.Throws<AssetLoadException>(() => db.Load("bad.asset.json"));
        Assert.StartsWith("bad.asset.json: line 2: not valid JSON", e.Message);
    }

    /// <summary>
    /// The three layers fail in different ways: a default state that is not in the list, an empty
    /// list, and a transition to a state that does not exist. The JSON is well formed in each, so
    /// the message gives the file and the layer rather than a JSON place.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "Base", "defaultState": "Nope", "states": [ { "name": "Idle" } ] }""", "layer 'Base' has no state named 'Nope'.")]
    [InlineData("""{ "name": "Base", "states": [] }""", "layer 'Base' has no states.")]
    [InlineData("""{ "name": "Base", "states": [ { "name": "Idle", "transitions": [ { "destination": "Run" } ] } ] }""", "layer 'Base' has no state named 'Run'.")]
    public void An_animator_graph_that_does_not_resolve_stops_loading_naming_its_file(string layer, string problem)
    {
        Write("c.controller.asset.json", $$"""{ "type": "AnimatorController", "layers": [ {{layer}} ] }""");
        using var host = new HeadlessHost();

        var e = Assert.Throws<AssetLoadException>(() => new AssetDatabase(_root).Load("c.controller.asset.json"));

        Assert.Equal($"c.controller.asset.json: {problem}", e.Message);
    }

    /// <summary>
    /// The short name FxTwin is refused as ambiguous in SceneErrors; full names are the way round
    /// that. The two classes have different fields, text and value, so reading each back proves
    /// that the right class was created.
    /// </summary>
    [Fact]
    public void Full_type_names_pick_one_of_two_classes_sharing_a_simple_name()
    {
        Write("t.prefab.json", """
            { "components": [ { "type": "Phalanx.Platform.Tests.Assets.Other.FxTwin", "text": "b" }, { "type": "Phalanx.Platform.Tests.Assets.FxTwin", "value": 2 } ] }
            """);
        using var host = new HeadlessHost();
        // The components are read from the prefab's template, with no instance made.
        var template = new AssetDatabase(_root).Load<Prefab>("t.prefab.json").Template;
        Assert.Equal("b", template.GetComponent<Other.FxTwin>()!.text);
        Assert.Equal(2, template.GetComponent<FxTwin>()!.value);
    }

    /// <summary>
    /// In both cases a.prefab.json pulls in b.prefab.json, which leads back to a while a is still
    /// loading: once through a component's unitPrefab field and once through a nested child prefab.
    /// The message is placed in b, at the reference that closes the loop, and its chain starts and
    /// ends with a.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "FxCrowd", "unitPrefab": "b.prefab.json" }""", """{ "components": [ { "type": "FxCrowd", "unitPrefab": "a.prefab.json" } ] }""",
        "b.prefab.json: children[0].components[0].unitPrefab: 'a.prefab.json': prefab cycle (a.prefab.json -> b.prefab.json -> a.prefab.json)")]
    [InlineData("""{ "type": "FxUnit" }""", """{ "prefab": "a.prefab.json" }""",
        "b.prefab.json: children[0].prefab: 'a.prefab.json': prefab cycle (a.prefab.json -> b.prefab.json -> a.prefab.json)")]
    public void Prefab_cycle_is_refused_where_it_closes(string aComponent, string bChild, string message)
    {
        Write("a.prefab.json", $$"""{ "name": "A", "components": [ {{aComponent}} ], "children": [ { "prefab": "b.prefab.json" } ] }""");
        Write("b.prefab.json", $$"""{ "name": "B", "children": [ {{bChild}} ] }""");
        using var host = new HeadlessHost();
        var e = Assert.Throws<AssetLoadException>(() => new AssetDatabase(_root).Load("a.prefab.json"));
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// Every type and key here is known, so reading the JSON raises no error. The load fails later,
    /// when _missing needs an FxRange that is not bound, and the scene must still leave no root
    /// object behind.
    /// </summary>
    [Fact]
    public void Unbound_field_in_a_scene_stops_loading_naming_the_scene_class_and_field()
    {
        Write("s.scene.json", """
            { "objects": [ { "name": "C", "components": [ { "type": "SceneContext" }, { "type": "FxNeedsMissing" } ] } ] }
            """);
        using var host = new HeadlessHost();
        var e = Assert.Throws<AssetLoadException>(() => new AssetDatabase(_root).LoadScene("s.scene.json"));
        Assert.Equal("s.scene.json: Can't fill FxNeedsMissing._missing of FxNeedsMissing: FxRange is not bound.", e.Message);
        Assert.Empty(host.World.Roots);
    }

    /// <summary>
    /// The first path leads back to an x.asset.json that exists, as the asset folder is named
    /// "assets". It is refused for containing "..", not for where it ends. The others climb out of
    /// the folder, are absolute, or pass through a link.
    /// </summary>
    [Theory]
    [InlineData("../assets/x.asset.json")]
    [InlineData("sub/../../x.asset.json")]
    [InlineData("/tmp/x.asset.json")]
    [InlineData("linked/out.asset.json")]
    public void Paths_outside_the_asset_folder_are_refused(string path)
    {
        var outside = Path.Combine(_dir, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "out.asset.json"), """{ "type": "FxTuning" }""");
        Directory.CreateSymbolicLink(Path.Combine(_root, "linked"), outside);
        Write("x.asset.json", """{ "type": "FxTuning" }""");
        var db = new AssetDatabase(_root);
        var e = Assert.Throws<AssetLoadException>(() => db.Load(path));
        // The message for links says "through a link" and lacks the word "refused", so it is
        // swapped in to let one assertion serve all four paths.
        Assert.Contains("refused", e.Message.Replace("through a link", "refused"));
        // A refused path must leave the database usable: the same instance still loads a proper
        // one.
        Assert.NotNull(db.Load("x.asset.json"));
    }

    [Fact]
    public void Registered_loader_reads_its_kind_once_per_path()
    {
        // Four ASCII characters make a four-byte file, which is the count of 4 expected below.
        Write("sounds/beep.wav", "RIFF");
        var db = new AssetDatabase(_root);
        var calls = 0;
        // The loader sets only count. The name "beep" and the path checked below are therefore
        // filled in by the database after the loader returns.
        db.RegisterLoader(".wav", file =>
        {
            calls++;
            return new FxTuning { count = file.Bytes.Length };
        });
        var asset = db.Load<FxTuning>("sounds/beep.wav");
        Assert.Equal((4, "beep", "sounds/beep.wav"), (asset.count, asset.Name, asset.Path));
        // A different spelling of the same path must give the same object. If paths were not
        // normalised before the lookup, the loader would run twice and calls would be 2.
        Assert.Same(asset, db.Load("./sounds//beep.wav"));
        Assert.Equal(1, calls);
    }
}
