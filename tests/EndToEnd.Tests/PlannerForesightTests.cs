/*
 * Checks the positions ColumnPlanner.Foresee predicts against those the real formation gives. The
 * test spawns a player crowd in a TestWorld and feeds its formation drag samples through
 * TryTransform. After each accepted sample it hands the planner a fresh CrowdView and compares
 * unit i with foreseen entry i in world space, so the planner must keep the crowd's unit order.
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

public sealed class PlannerForesightTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(13)]
    public void The_planner_foresees_the_world_places_the_formation_gives_for_every_column_count(int units)
    {
        using var world = new TestWorld(seed: 3);
        var db = world.Assets;
        new GameObject("Pool").AddComponent<PoolManager>();
        var crowd = db.Load<Prefab>("prefabs/player_crowd.prefab.json").Instantiate().GetComponent<PlayerUnitsController>()!;
        crowd.deadContainer = new GameObject("Dead").Transform;
        crowd.spawnCount = units;
        crowd.Reset();
        var formation = crowd.Transformation;
        // The crowd stands away from the origin and turned, so the container's frame is part of what is checked.
        crowd.Transform.Position = new Vector3(2f, 0.5f, 7f);
        crowd.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0f);
        var planner = new ColumnPlanner();
        var foreseen = new List<Vector3>();
        // One drag sample a little over a column step down, then up: the wall walks through every count both ways.
        var down = new InputResult((float)Screen.Height / Screen.Width);
        // The drag is 1.2 formation steps of screen height, so it scales with both the step and
        // the resolution.
        down.Position.Current = new Vector3(0f, -(formation.step * 1.2f) * Screen.Height, 0f);
        var up = new InputResult((float)Screen.Height / Screen.Width);
        up.Position.Current = new Vector3(0f, formation.step * 1.2f * Screen.Height, 0f);
        var seen = new HashSet<int>();
        foreach (var sample in Enumerable.Repeat(down, 12).Concat(Enumerable.Repeat(up, 12)))
        {
            // A refused sample gives nothing new to compare; the check on seen at the end fails if
            // refusals hide a column count.
            if (!formation.TryTransform(crowd.Units, sample))
            {
                continue;
            }
            seen.Add(formation.ColumnsCount);
            var view = new CrowdView
            {
                UnitCount = crowd.Count,
                SplitColumns = formation.maxColumns,
                Distance = formation.Distance,
                ContainerToWorld = crowd.Units[0].Transform.Parent!.LocalToWorldMatrix,
            };
            // The list is reused between samples, so the count check also fails if entries of an
            // earlier sample stay in it.
            planner.Foresee(view, formation.ColumnsCount, foreseen);
            Assert.Equal(crowd.Count, foreseen.Count);
            for (var i = 0; i < crowd.Count; i++)
            {
                var placed = crowd.Units[i].Transform.Position;
                Assert.True(Vector3.Distance(placed, foreseen[i]) < 1e-4f,
                    $"{formation.ColumnsCount} columns, unit {i}: placed at {placed}, foreseen {foreseen[i]}");
            }
        }
        // Both bounds are included, hence the + 1: bounds 2 and 5 give Range(2, 4), which is 2, 3,
        // 4, 5. A skipped count fails here.
        Assert.Equal(Enumerable.Range(formation.ColsBounds.min, formation.ColsBounds.max - formation.ColsBounds.min + 1), seen.Order());
    }
}
