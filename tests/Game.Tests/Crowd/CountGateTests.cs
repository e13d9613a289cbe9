using System.Numerics;
using _3_Scripts.Gameplay;
using _3_Scripts.Gameplay.Units.Controllers;
using Phalanx.Platform;
using Phalanx.Platform.Assets;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Physics;
using Phalanx.Testing;
using static Phalanx.Game.Tests.Crowd.CrowdWorld;

namespace Phalanx.Game.Tests.Crowd;

/// <summary>Crowds running through count gates, with the real physics: what each operation does to the units that pass.</summary>
public sealed class CountGateTests
{
    /// <summary>A gate <paramref name="width"/> wide centred on <paramref name="x"/>, its zone tall enough for any tower, as the level files make it.</summary>
    internal static CountGate Gate(GateOperation operation, int value, float x, float width, float z = 5f)
    {
        var go = new GameObject("Gate") { Layer = 12 };
        go.Transform.Position = new Vector3(x, 0f, z);
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var zone = go.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = new Vector3(width, 200f, 0.6f);
        zone.Center = new Vector3(0f, 100f, 0f);
        var gate = go.AddComponent<CountGate>();
        gate.operation = operation;
        gate.value = value;
        gate.width = width;
        return gate;
    }

    private static void Shape(PlayerUnitsController crowd, int columns)
    {
        while (crowd.Transformation.ColumnsCount != columns)
        {
            crowd.Transformation.TryTransform(crowd.Units, VerticalSample(crowd.Transformation.ColumnsCount < columns ? -0.15f : 0.15f));
        }
        crowd.Transformation.Transform(crowd.Units);
    }

    private static void RunPast(CrowdWorld w, PlayerUnitsController crowd, params CountGate[] gates)
    {
        crowd.StartMove();
        w.Host.StepUntil(() => Array.TrueForAll(gates, g => g.Done), 300, "the crowd leaves the gates");
        w.Host.Step(5);
    }

    [Theory]
    // operation, value, units in the crowd (one column at x = 0), gate centre x: off to the side nothing passes.
    [InlineData(GateOperation.Add, 10, 6, 3f, 0, 6)]
    [InlineData(GateOperation.Add, 10, 1, 0f, 1, 11)]
    [InlineData(GateOperation.Add, 10, 6, 0f, 6, 16)]
    [InlineData(GateOperation.Multiply, 3, 6, 3f, 0, 6)]
    [InlineData(GateOperation.Multiply, 3, 1, 0f, 1, 3)]
    [InlineData(GateOperation.Multiply, 3, 6, 0f, 6, 18)]
    [InlineData(GateOperation.Subtract, 4, 6, 3f, 0, 6)]
    [InlineData(GateOperation.Subtract, 4, 1, 0f, 1, 0)]
    [InlineData(GateOperation.Subtract, 4, 6, 0f, 6, 2)]
    [InlineData(GateOperation.Subtract, 10, 6, 0f, 6, 0)]
    [InlineData(GateOperation.Divide, 2, 6, 3f, 0, 6)]
    [InlineData(GateOperation.Divide, 2, 1, 0f, 1, 1)]
    [InlineData(GateOperation.Divide, 3, 7, 0f, 7, 3)]
    [InlineData(GateOperation.Divide, 2, 6, 0f, 6, 3)]
    public void Each_operation_applies_to_the_units_that_passed(GateOperation operation, int value, int units, float x, int passing, int after)
    {
        using var w = new CrowdWorld();
        var crowd = w.Player(units);
        var gate = Gate(operation, value, x, 1.6f);
        var deaths = 0;
        crowd.Killed += _ => deaths++;
        crowd.StartMove();
        w.Host.StepUntil(() => crowd.Position.Z > 8f, 300, "the crowd runs past the gate");
        w.Host.Step(5);

        Assert.Equal(passing, gate.Passed);
        Assert.Equal(after, crowd.Count);
        Assert.Equal(Math.Max(0, units - after), deaths);
        Assert.Equal(passing > 0, gate.Done);
        // Every unit alive stands in the re-formed wall, riding along with the crowd.
        Assert.All(crowd.Units, u => Assert.True(u.IsAlive));
        Assert.All(crowd.Units, u => Assert.InRange(u.Transform.Position.Z - crowd.Position.Z, -0.3f, 0.3f));
    }

    [Fact]
    public void A_wall_split_between_two_gates_side_by_side_feeds_each_its_half_and_re_forms_once()
    {
        using var w = new CrowdWorld();
        var crowd = w.Player(10);
        Shape(crowd, 2);
        // The divider at x = 0: the two columns (x = -0.4 and 0.4) meet one gate each.
        var left = Gate(GateOperation.Multiply, 3, -1.8f, 3.6f);
        var right = Gate(GateOperation.Subtract, 2, 1.8f, 3.6f);
        var formations = 0;
        crowd.Transformation.Transformed += _ => formations++;

        RunPast(w, crowd, left, right);

        Assert.Equal((5, 5), (left.Passed, right.Passed));
        Assert.Equal(15 + 3, crowd.Count);
        Assert.Equal(1, formations);
        // The new units joined at the end of the crowd and the wall is whole again: two columns, rows filled from the ground.
        Assert.Equal(9, crowd.Units.Count(u => u.Transform.LocalPosition.X < 0));
        Assert.Equal(9, crowd.Units.Select(u => MathF.Round(u.Transform.LocalPosition.Y / 1.7f)).Distinct().Count());
    }

    [Fact]
    public void A_unit_lingering_in_the_zone_counts_once_and_the_units_join_once_the_crowd_has_left()
    {
        using var w = new CrowdWorld();
        var crowd = w.Player(4);
        var gate = Gate(GateOperation.Multiply, 2, 0f, 3f);
        var left = 0;
        crowd.GateLeft += _ => left++;
        crowd.StartMove();
        w.Host.StepUntil(() => gate.Passed > 0, 300, "the crowd reaches the gate");
        crowd.StopMove();
        w.Host.Step(60);
        // Offered again, as a unit standing in the zone might be: still one count a unit.
        gate.Pass(crowd, crowd[0]!);
        Assert.Equal(4, gate.Passed);
        Assert.Equal(4, crowd.Count);
        Assert.False(gate.Done);

        crowd.StartMove();
        w.Host.StepUntil(() => gate.Done, 100, "the crowd leaves the gate");
        w.Host.Step(50);
        Assert.Equal(8, crowd.Count);
        Assert.Equal(1, left);
        // A spent gate counts nothing more.
        gate.Pass(crowd, crowd[7]!);
        Assert.Equal(4, gate.Passed);
    }

    [Fact]
    public void A_crowd_in_ranks_has_every_rank_counted_before_the_gate_lets_it_go()
    {
        using var w = new CrowdWorld();
        var crowd = w.Player(20);
        var f = crowd.Transformation;
        // Walls of two columns and three rows: 20 units stand in ranks of 6, 6, 6 and 2, one metre apart.
        (f.maxHeight, f.flatWallUnits) = (3, 4);
        Shape(crowd, 2);
        Assert.Equal(3f * f.distance.Z, crowd.WallDepth, 4);
        var gate = Gate(GateOperation.Multiply, 2, 0f, 7.2f);

        RunPast(w, crowd, gate);

        Assert.Equal(20, gate.Passed);
        Assert.Equal(40, crowd.Count);
        // The grown crowd re-formed into more ranks behind the same front.
        Assert.Equal(6f * f.distance.Z, crowd.WallDepth, 4);
    }

    [Fact]
    public void No_gate_grows_the_crowd_past_its_cap()
    {
        using var w = new CrowdWorld();
        var crowd = w.Player(6);
        crowd.maxUnits = 20;
        var gate = Gate(GateOperation.Multiply, 10, 0f, 3f);
        RunPast(w, crowd, gate);
        Assert.Equal(20, crowd.Count);
        Assert.Equal(14, gate.Added);
    }

    [Fact]
    public void The_pool_holds_the_units_a_red_gate_kills_and_the_gates_after_it_make_again()
    {
        using var w = new CrowdWorld();
        var crowd = w.Player(6);
        crowd.maxUnits = 20;
        var gates = new[]
        {
            Gate(GateOperation.Multiply, 10, 0f, 3f, z: 5f),
            Gate(GateOperation.Subtract, 8, 0f, 3f, z: 10f),
            Gate(GateOperation.Add, 10, 0f, 3f, z: 15f),
        };
        // 6 grow to the cap of 20, 8 of them die and 8 more are made: 22 new units, though never more than 20 alive.
        Assert.Equal(6 + 22, crowd.ReserveUnits());
        var group = crowd.GetComponent<_3_Scripts.Gameplay.Units.UnitsSpawner>()!.unit!.Group;
        var parked = Pool.PoolManager.Instance!.CountParked(group);

        RunPast(w, crowd, gates);

        Assert.Equal(20, crowd.Count);
        Assert.Equal(8, gates[2].Added);
        // Every one of them came out of the pool: none was copied in the run.
        Assert.Equal(parked - 22, Pool.PoolManager.Instance.CountParked(group));
    }

    [Theory]
    [InlineData("\"operation\": \"Multiply\", \"value\": 1", "a Multiply gate's value 1 must be 2 to 10")]
    [InlineData("\"operation\": \"Divide\", \"value\": 11", "a Divide gate's value 11 must be 2 to 10")]
    [InlineData("\"operation\": \"Add\", \"value\": 0", "1 to 500")]
    [InlineData("\"operation\": \"Subtract\", \"value\": 501", "1 to 500")]
    [InlineData("\"operation\": \"Add\", \"value\": 5, \"width\": 0.1", "0.5 to 20")]
    [InlineData("\"operation\": \"Double\", \"value\": 2", "'Double' is not a GateOperation")]
    public void A_gate_with_a_value_out_of_bounds_stops_loading_naming_the_bounds(string fields, string problem)
    {
        using var folder = new TempFolder();
        File.WriteAllText(Path.Combine(folder.Path, "g.prefab.json"),
            $$"""{ "name": "G", "components": [ { "type": "CountGate", {{fields}} } ] }""");
        using var host = new HeadlessHost();
        var e = Assert.Throws<AssetLoadException>(() => new AssetDatabase(folder.Path).Load<Prefab>("g.prefab.json"));
        Assert.Contains("g.prefab.json", e.Message);
        Assert.Contains(problem, e.Message);
    }
}
