/*
 * Runs whole crowds into pickups, obstacles, the finish line and an opposing crowd, so that
 * collisions, and not direct calls, cause the pickups, deaths and kicks. A test shapes the wall
 * through drag samples or the pointer, places a prefab on the path ahead along z, and calls
 * StartMove. StepUntil then advances frames until the awaited event, with a frame limit and a
 * description of what was expected. Several tests keep stepping afterwards to show that an event
 * which should happen once doesn't repeat. Handlers must be attached before the run, or early
 * events are lost.
 */
using System.Numerics;
using _3_Scripts.Gameplay;
using _3_Scripts.Gameplay.Units;
using Phalanx.Platform;
using Phalanx.Testing;
using static Phalanx.Game.Tests.Crowd.CrowdWorld;

namespace Phalanx.Game.Tests.Crowd;

/// <summary>Crowds running into track objects, with the real physics and the game's prefabs.</summary>
public sealed class TrackSceneTests
{
    [Fact]
    public void Running_into_a_neutral_unit_adds_its_units_and_reforms_once()
    {
        using var w = new CrowdWorld();
        var crowd = w.Player(5);
        // Set after the five starting units exist, so it applies to the later spawn: 5 + 3 = 8.
        crowd.spawnCount = 3;
        var formations = 0;
        crowd.Transformation.Transformed += _ => formations++;
        var neutral = w.Place("prefabs/pick_unit.prefab.json", new Vector3(0, 0, 4)).GetComponent<PickUnit>()!;
        crowd.StartMove();

        w.Host.StepUntil(() => neutral.IsPicked, 200, "the crowd picks up the neutral unit in its path");
        Assert.Equal(8, crowd.Count);
        Assert.Equal(1, formations);
        Assert.False(neutral.GameObject.ActiveSelf);
        // The extra frames let the rest of the crowd run over the same spot; neither the count nor
        // the number of formations may rise again.
        w.Host.Step(100);
        Assert.Equal(8, crowd.Count);
        Assert.Equal(1, formations);
        // The new units stand in the wall with the others, riding along.
        Assert.All(crowd.Units, u => Assert.InRange(u.Transform.Position.Z - crowd.Position.Z, -0.3f, 0.3f));
    }

    [Fact]
    public void A_kill_trigger_turns_the_unit_into_a_ragdoll_under_the_dead_container()
    {
        using var w = new CrowdWorld();
        var crowd = w.Player(2);
        // Two columns: the kill box (2 wide) stands in front of the right-hand column only.
        crowd.Transformation.TryTransform(crowd.Units, VerticalSample(-0.15f));
        crowd.Transformation.Transform(crowd.Units);
        Assert.Equal(2, crowd.Transformation.ColumnsCount);
        // An even row lists its right-hand place first, so crowd[0] is the unit in the path of the
        // kill box. The check on X confirms this before the run.
        var right = crowd[0]!;
        Assert.True(right.Transform.LocalPosition.X > 0);
        w.Place("prefabs/obstacle_kill.prefab.json", new Vector3(1.4f, 0, 5));
        var deaths = 0;
        crowd.Died += () => deaths++;
        crowd.StartMove();

        w.Host.StepUntil(() => deaths > 0, 200, "a unit dies on the kill obstacle");
        // These frames let the body fall and carry the other unit past the box, so a wrong second
        // death would show up in the count.
        w.Host.Step(60);
        Assert.Equal(1, deaths);
        Assert.False(right.IsAlive);
        Assert.True(right.Ragdoll.IsActive);
        Assert.Same(w.Dead, right.Transform.Parent);
        Assert.DoesNotContain(right, crowd.Units);
        Assert.Equal(1, crowd.Count);
        // The body parts fell to the ground and were left behind.
        var hips = right.Ragdoll.root!.Position;
        Assert.InRange(hips.Y, 0f, 0.6f);
        Assert.True(crowd.Position.Z - hips.Z > 3f);
    }

    [Theory]
    // Rows stand at y = 0, 1.7, 3.4 ... and reach 1.8 up; a bar kills its row and every row above it.
    [InlineData("prefabs/track/bar_low.prefab.json", 3.6f, 2)]
    [InlineData("prefabs/track/bar_high.prefab.json", 5.3f, 3)]
    public void A_bar_sweeps_every_row_from_the_one_it_meets_upwards(string prefab, float height, int rowsBelow)
    {
        using var w = new CrowdWorld();
        var crowd = w.Player(12);
        // A positive sample from one column is clamped to two and places nobody, hence the
        // Transform call after it. Twelve units then stand in six rows, enough to rise past either
        // bar.
        crowd.Transformation.TryTransform(crowd.Units, VerticalSample(1f));
        crowd.Transformation.Transform(crowd.Units);
        var columns = crowd.Transformation.ColumnsCount;
        Assert.True(12 / columns >= rowsBelow + 2, $"{columns} columns: the wall must rise two rows past the bar");
        w.Place(prefab, new Vector3(0, height, 5));
        crowd.StartMove();

        w.Host.StepUntil(() => crowd.Position.Z > 8f, 400, "the crowd runs past the bar");
        w.Host.Step(10);
        // The second row reaches 1.7 + 1.8 = 3.5 and passes under the bar at 3.6, while the third,
        // from 3.4 to 5.2, meets it. The bar at 5.3 spares the third row as well. With two columns
        // that leaves four and six units.
        Assert.Equal(rowsBelow * columns, crowd.Count);
        Assert.All(crowd.Units, u => Assert.True(u.Transform.Position.Y + 1.8f < height, $"a unit at {u.Transform.Position.Y} survived under a bar at {height}"));
    }

    [Theory]
    // Narrow towers, full walls and split walls, centred and off the centre line, into every piece with a solid look.
    [InlineData("prefabs/track/narrow_gate.prefab.json", 1, 0f, 30)]
    [InlineData("prefabs/track/narrow_gate.prefab.json", 2, 0f, 30)]
    [InlineData("prefabs/track/narrow_gate.prefab.json", 3, 0f, 30)]
    [InlineData("prefabs/track/narrow_gate.prefab.json", 6, 0f, 30)]
    [InlineData("prefabs/track/narrow_gate.prefab.json", 7, 0f, 30)]
    [InlineData("prefabs/track/narrow_gate.prefab.json", 9, 0f, 30)]
    [InlineData("prefabs/track/narrow_gate.prefab.json", 2, 0.9f, 30)]
    [InlineData("prefabs/track/pillar.prefab.json", 1, 0f, 20)]
    [InlineData("prefabs/track/pillar.prefab.json", 2, 0f, 20)]
    [InlineData("prefabs/track/pillar.prefab.json", 6, 0f, 20)]
    [InlineData("prefabs/track/pillar.prefab.json", 7, 0f, 20)]
    [InlineData("prefabs/track/pillar.prefab.json", 8, 0f, 20)]
    [InlineData("prefabs/track/pillar.prefab.json", 9, 0f, 20)]
    [InlineData("prefabs/track/side_block_left.prefab.json", 3, 0f, 20)]
    [InlineData("prefabs/track/side_block_left.prefab.json", 6, 0f, 20)]
    [InlineData("prefabs/track/side_block_right.prefab.json", 9, 0f, 20)]
    [InlineData("prefabs/track/gate_move.prefab.json", 1, 0f, 30)]
    [InlineData("prefabs/track/gate_move.prefab.json", 2, 0f, 30)]
    [InlineData("prefabs/track/gate_move.prefab.json", 6, 0f, 30)]
    [InlineData("prefabs/track/gate_move.prefab.json", 9, 0f, 30)]
    [InlineData("prefabs/track/sweeper.prefab.json", 1, 0f, 20)]
    [InlineData("prefabs/track/sweeper.prefab.json", 2, 1.6f, 20)]
    [InlineData("prefabs/track/sweeper.prefab.json", 6, 0f, 30)]
    public void No_unit_stays_alive_inside_a_solid_part_it_runs_into(string prefab, int columns, float x, int units)
    {
        using var w = new CrowdWorld();
        var crowd = w.Player(units);
        // A sample changes the count by one at most, so the loop walks from the starting single
        // column to the wanted width. At a width of one it doesn't run, and the Transform call
        // below still places the wall.
        while (crowd.Transformation.ColumnsCount != columns)
        {
            crowd.Transformation.TryTransform(crowd.Units, VerticalSample(crowd.Transformation.ColumnsCount < columns ? -0.15f : 0.15f));
        }
        crowd.Transformation.Transform(crowd.Units);
        crowd.Transform.Position = new Vector3(x, 0, 0);
        var piece = w.Place(prefab, new Vector3(0, 0, 5));
        var solids = piece.GetComponentsInChildren<Phalanx.Platform.Rendering.MeshRenderer>();
        // A prefab without rendered parts would leave the loops below with nothing to check and
        // let the test pass.
        Assert.NotEmpty(solids);
        crowd.StartMove();

        var frames = 0;
        w.Host.StepUntil(() =>
        {
            frames++;
            // Checked in each frame, because a unit could enter a thin part and be out again
            // before the run ends. A unit killed on contact has left crowd.Units and is skipped.
            // Inside reads the part's matrix on each call, so a moving part is tested where it
            // stands in that frame.
            foreach (var unit in crowd.Units)
            {
                foreach (var solid in solids)
                {
                    Assert.False(Inside(solid, unit.Transform.Position), $"frame {frames}: a live unit at {unit.Transform.Position} stands inside {solid.GameObject.Name}");
                }
            }
            return crowd.Position.Z > 9f;
        }, 600, "the crowd runs past the piece");
    }

    // A unit's core (a line 0.3 to 1.5 above its feet) inside a cube or cylinder primitive as drawn.
    private static bool Inside(Phalanx.Platform.Rendering.MeshRenderer solid, Vector3 feet)
    {
        // In the part's own space its scale and rotation drop out, and a fixed shape is left to
        // compare with: a cube reaching 0.5 from its centre, or a cylinder of radius 0.5 (0.25
        // squared) reaching 1 up and down. The comparisons are strict, so touching the surface
        // isn't inside. Other primitives give false, so a part drawn with one is tested only once
        // it has an arm here.
        var toLocal = solid.Transform.WorldToLocalMatrix;
        for (var y = 0.3f; y <= 1.5f; y += 0.3f)
        {
            var p = Vector3.Transform(feet + new Vector3(0, y, 0), toLocal);
            var inside = solid.primitive switch
            {
                Phalanx.Platform.Rendering.PrimitiveMesh.Cube => MathF.Abs(p.X) < 0.5f && MathF.Abs(p.Y) < 0.5f && MathF.Abs(p.Z) < 0.5f,
                Phalanx.Platform.Rendering.PrimitiveMesh.Cylinder => p.X * p.X + p.Z * p.Z < 0.25f && MathF.Abs(p.Y) < 1f,
                _ => false,
            };
            if (inside)
            {
                return true;
            }
        }
        return false;
    }

    [Fact]
    public void Inside_an_obstacle_zone_drags_change_nothing_and_leaving_it_reforms_the_wall()
    {
        using var w = new CrowdWorld();
        w.Input();
        var crowd = w.Player(6);
        var zone = w.Place("prefabs/obstacle_zone.prefab.json", new Vector3(0, 0, 3)).GetComponent<Obstacle>()!;
        var formations = 0;
        crowd.Transformation.Transformed += _ => formations++;
        crowd.ActivateControls();
        try
        {
            crowd.StartMove();
            w.Host.StepUntil(() => crowd.Obstacle == zone, 200, "the crowd enters the zone");
            var column = Places(crowd);
            w.Pointer.Press(540, 1500);
            w.Host.Step();
            // A move of 0.3 * 1920 = 576 is enough to widen the wall outside a zone, as the same
            // distance does at the end of this test. Inside, the crowd must keep its column and
            // raise no Transformed.
            w.Pointer.MoveTo(540, 1500 - 0.3f * 1920);
            w.Host.Step(3);
            Assert.Same(zone, crowd.Obstacle);
            Assert.Equal(1, crowd.Transformation.ColumnsCount);
            Assert.Equal(column, Places(crowd));
            Assert.Equal(0, formations);

            w.Host.StepUntil(() => crowd.Obstacle is null, 200, "the crowd leaves the zone");
            // Leaving places the wall again at the column count it already had, so formations
            // rises while the places stay the same.
            Assert.True(formations >= 1);
            Assert.Equal(6, crowd.Count);
            Assert.Equal(column, Places(crowd));

            // Out of the zone the drag works again.
            w.Pointer.MoveTo(540, 1500 - 0.6f * 1920);
            // One frame brings one sample, and a sample adds one column at most, so the wall stops
            // at two however long the drag.
            w.Host.Step();
            Assert.Equal(2, crowd.Transformation.ColumnsCount);
        }
        finally
        {
            crowd.DeactivateControls();
        }
    }

    [Fact]
    public void The_zone_posts_kill_only_outside_every_zone()
    {
        using var w = new CrowdWorld();
        var crowd = w.Player(1);
        // The gate stands off-centre: the unit runs into its left wall, outside the gap.
        w.Place("prefabs/obstacle_zone.prefab.json", new Vector3(3.5f, 0, 4));
        var deaths = 0;
        crowd.Died += () => deaths++;
        crowd.StartMove();
        w.Host.StepUntil(() => deaths > 0, 200, "a unit dies on the obstacle");
        // The unit died while its crowd was in no zone, which is the condition for the wall to
        // kill.
        Assert.Null(crowd.Obstacle);
        Assert.InRange(crowd.Position.Z, 2.5f, 4f);

        // While the crowd is in another zone, the same wall lets its units through alive.
        var second = w.Player(1);
        second.Transform.Position = new Vector3(0, 0, 0);
        var other = w.Place("prefabs/obstacle_zone.prefab.json", new Vector3(20f, 0, 4)).GetComponent<Obstacle>()!;
        // The other zone stands 20 to the side of the path, so it is entered by hand. The run then
        // meets two walls, the one still standing at z = 4 and the new one at z = 8, and must pass
        // both alive to get beyond 9.
        second.EnterObstacle(other);
        w.Place("prefabs/obstacle_zone.prefab.json", new Vector3(3.5f, 0, 8));
        var secondDeaths = 0;
        second.Died += () => secondDeaths++;
        second.StartMove();
        w.Host.StepSeconds(2f);
        Assert.Equal(0, secondDeaths);
        Assert.True(second.Position.Z > 9f);
    }

    [Fact]
    public void The_first_unit_across_the_finish_line_raises_entered_once()
    {
        using var w = new CrowdWorld();
        var crowd = w.Player(6);
        // Two samples give three columns, so the six units stand in two rows and three reach the
        // line side by side at ground level. Entered must still be raised once.
        crowd.Transformation.TryTransform(crowd.Units, VerticalSample(-0.15f));
        crowd.Transformation.TryTransform(crowd.Units, VerticalSample(-0.15f));
        var line = w.Place("prefabs/finish_line.prefab.json", new Vector3(0, 0, 4)).GetComponent<FinishLine>()!;
        var entered = 0;
        line.Entered += () => entered++;
        crowd.StartMove();
        w.Host.StepUntil(() => entered > 0, 200, "the crowd crosses the finish line");
        w.Host.Step(100);
        Assert.Equal(1, entered);
        Assert.True(crowd.Position.Z > 6f);
    }

    [Fact]
    public void Two_opposing_units_touching_start_one_kick_exchange_and_both_are_thrown()
    {
        using var w = new CrowdWorld(frameDelta: 0.02f);
        var crowd = w.Player(1);
        var enemies = w.Enemy(new Vector3(0, 0, 6), 1);
        var (a, b) = (crowd[0]!, enemies[0]!);
        var deaths = 0;
        crowd.Died += () => deaths++;
        enemies.Died += () => deaths++;
        crowd.StartMove();
        enemies.StartMove();

        w.Host.StepUntil(() => !a.IsKickable, 200, "the two units meet and kick");
        Assert.False(b.IsKickable);
        // Stopping both crowds keeps the pair from running on while the kick plays. Both units are
        // still alive here, so the throw comes later than the contact.
        crowd.StopMove();
        enemies.StopMove();
        Assert.True(a.IsAlive && b.IsAlive);
        // Both are thrown in the same frame, apart along the track: the player's unit backward, the enemy forward.
        // Checked at the throw itself; where two tumbling ragdolls end up later is not part of the rule.
        w.Host.StepUntil(() => !a.IsAlive, 100, "the kicked unit dies");
        Assert.False(b.IsAlive);
        Assert.True(a.Ragdoll.IsActive && b.Ragdoll.IsActive);
        Assert.True(a.Ragdoll.Chest!.Velocity.Z < 0, $"player unit thrown with {a.Ragdoll.Chest.Velocity}");
        Assert.True(b.Ragdoll.Chest!.Velocity.Z > 0, $"enemy unit thrown with {b.Ragdoll.Chest.Velocity}");
        // The push effect is still showing after 0.3 seconds, so the count below proves that the
        // pair shares one effect.
        w.Host.StepSeconds(0.3f);
        Assert.Equal(2, deaths);
        Assert.Equal(1, CountActive<PushEffect>());
    }

    // The wall's shape: columns and rows (queue offsets and z play no part in it).
    private static List<Vector2> Places(_3_Scripts.Gameplay.Units.UnitsController crowd) =>
        crowd.Units.Select(u => new Vector2(MathF.Round(u.Transform.LocalPosition.X, 3), MathF.Round(u.Transform.LocalPosition.Y, 3))).ToList();

    /// <summary>
    /// Counts the components whose object is active along with its parents, which leaves out parked
    /// ones.
    /// </summary>
    private static int CountActive<T>() where T : Component
    {
        var n = 0;
        foreach (var e in World.Current.FindObjectsOfType<T>())
        {
            if (e.GameObject.ActiveInHierarchy)
            {
                n++;
            }
        }
        return n;
    }
}
