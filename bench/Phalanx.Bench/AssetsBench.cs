/*
 * Times two things in a temporary folder: loading a generated scene and flushing a key-value
 * store. Run writes a prefab and a scene of 500 objects whose BenchPart fields are filled from the
 * JSON, loads the scene repeatedly, then flushes the store repeatedly, and reports the median of
 * each. The folder is deleted at the end, even after an exception.
 */
using System.Diagnostics;
using System.Text;
using Phalanx.Platform;
using Phalanx.Platform.Assets;
using Phalanx.Platform.Storage;

namespace Phalanx.Bench;

/// <summary>A component with a few editor fields, for the loading figures.</summary>
public sealed class BenchPart : Behaviour
{
    /// <summary>
    /// The JSON that Run writes names these fields, so renaming one means changing that text as
    /// well.
    /// </summary>
    public int count;
    public float speed;
    public System.Numerics.Vector3 offset;
    public GameObject? prefab;
    public Transform? target;
}

/// <summary>Scene loading (fresh database: parse, build, prefab templates) and store flushes.</summary>
public sealed class AssetsBench : IBenchmark
{
    public string Name => "assets";

    public void Run(bool quick, Report report)
    {
        var dir = Directory.CreateTempSubdirectory("phalanx-bench-").FullName;
        try
        {
            const int objects = 500;
            File.WriteAllText(Path.Combine(dir, "unit.prefab.json"), """
                { "name": "Unit", "components": [ { "type": "BenchPart", "count": 1, "target": { "ref": "h" } } ],
                  "children": [ { "id": "h", "name": "Head" }, { "name": "Body" } ] }
                """);
            var scene = new StringBuilder("{ \"objects\": [\n");
            for (var i = 0; i < objects; i++)
            {
                // Each object targets the next and the last wraps to the first (o499 to o0), so
                // all but one of these references point further down the scene. The last object
                // keeps its comma, so the loader has to accept trailing commas.
                scene.Append(FormattableString.Invariant(
                    $"{{ \"id\": \"o{i}\", \"name\": \"O{i}\", \"position\": [{i}, 0, 0], \"components\": [ {{ \"type\": \"BenchPart\", \"count\": {i}, \"speed\": 1.5, \"offset\": [1, 2, 3], \"prefab\": \"unit.prefab.json\", \"target\": {{ \"ref\": \"o{(i + 1) % objects}\" }} }} ] }},\n"));
            }
            scene.Append("] }");
            File.WriteAllText(Path.Combine(dir, "s.scene.json"), scene.ToString());

            var loads = new List<double>();
            for (var rep = 0; rep < (quick ? 5 : 30); rep++)
            {
                using var world = new World();
                var sw = Stopwatch.StartNew();
                // The database is new for each load and its construction is inside the timing; the
                // world's is not.
                new AssetDatabase(dir).LoadScene("s.scene.json");
                loads.Add(sw.Elapsed.TotalMilliseconds);
            }
            report.Figure($"assets.load_scene_{objects}_objects", Report.Median(loads), "ms");

            var store = new KeyValueStore(Path.Combine(dir, "data"));
            store.SetString("LevelKey", "3132");
            store.SetString("BestScoreKey", "313030");
            store.SetString("Info", new string('A', 120));
            var flushes = new List<double>();
            for (var rep = 0; rep < (quick ? 10 : 100); rep++)
            {
                // The values are set once, before the loop, so only Flush is timed.
                var sw = Stopwatch.StartNew();
                store.Flush();
                flushes.Add(sw.Elapsed.TotalMilliseconds);
            }
            report.Figure("assets.store_flush", Report.Median(flushes), "ms");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
