/*
 * Holds the autoplay's calculated wall layout against the places the real formation gives its
 * units. The test builds a crowd from its prefab, drags it through the column counts with repeated
 * input samples, and after each accepted change compares the preview with the units index by
 * index.
 */
using System.Numerics;
using _3_Scripts.Gameplay.Units.Controllers;
using Controllers;
using Phalanx.Game.Autoplay;
using Phalanx.Platform;
using Phalanx.Platform.Assets;
using Phalanx.Testing;
using Pool;

namespace Phalanx.EndToEnd.Tests;

public sealed class FormationPreviewTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(13)]
    public void The_autoplay_preview_matches_the_places_the_formation_gives_for_every_column_count(int units)
    {
        using var world = new TestWorld(seed: 3);
        var db = world.Assets;
        new GameObject("Pool").AddComponent<PoolManager>();
        var crowd = db.Load<Prefab>("prefabs/player_crowd.prefab.json").Instantiate().GetComponent<PlayerUnitsController>()!;
        crowd.deadContainer = new GameObject("Dead").Transform;
        crowd.spawnCount = units;
        crowd.Reset();
        var formation = crowd.Transformation;
        var row = new List<float>();
        var preview = new List<Vector2>();
        // One drag sample a little over a column step down, then up: the wall walks through every count both ways.
        var down = new InputResult((float)Screen.Height / Screen.Width);
        // The drag is a share of the screen height: with a step of 0.05 and a height of 1000, the
        // sample is -60.
        down.Position.Current = new Vector3(0f, -(formation.step * 1.2f) * Screen.Height, 0f);
        var up = new InputResult((float)Screen.Height / Screen.Width);
        up.Position.Current = new Vector3(0f, formation.step * 1.2f * Screen.Height, 0f);
        var seen = new HashSet<int>();
        foreach (var sample in Enumerable.Repeat(down, 12).Concat(Enumerable.Repeat(up, 12)))
        {
            // A refused sample changes nothing worth comparing; the check on the seen counts at
            // the end keeps the test from passing when too many are refused.
            if (!formation.TryTransform(crowd.Units, sample))
            {
                continue;
            }
            seen.Add(formation.ColumnsCount);
            // The same two lists go into every call, so the count check below also fails if places
            // from an earlier call are left in.
            FormationPreview.Wall(crowd.Count, formation.ColumnsCount, formation.maxColumns, formation.Distance, row, preview);
            Assert.Equal(crowd.Count, preview.Count);
            for (var i = 0; i < crowd.Count; i++)
            {
                // Unit i has to match place i, so the order of the preview matters as well as its
                // shape. Depth is not compared.
                var local = crowd.Units[i].Transform.LocalPosition;
                Assert.True(Vector2.Distance(new Vector2(local.X, local.Y), preview[i]) < 1e-4f,
                    $"{formation.ColumnsCount} columns, unit {i}: placed at {local}, preview {preview[i]}");
            }
        }
        // Both bounds are inclusive, hence the + 1: bounds of 1 and 5 expect 1, 2, 3, 4, 5.
        Assert.Equal(Enumerable.Range(formation.ColsBounds.min, formation.ColsBounds.max - formation.ColsBounds.min + 1), seen.Order());
    }
}
