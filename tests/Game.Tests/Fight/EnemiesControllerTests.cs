/*
 * Checks the enemy group's controller: collecting child units, running toward the player while
 * active, and starting or ending battle cries over a range of units. Group assembles a parent at Z
 * = 50 with the movement, layout and pusher components, hangs enemy prefabs under it and adds the
 * controller. The tests then drive that controller and read the group's position or the units'
 * layer 1 weights.
 */
using System.Numerics;
using _3_Scripts.Gameplay.Units;
using Gameplay.Enemies;
using Phalanx.Game.Tests.Crowd;
using Phalanx.Platform;
using Phalanx.Platform.Physics;
using static Phalanx.Testing.Approx;
using Unit = Gameplay.Units.UnitController;

namespace Phalanx.Game.Tests.Fight;

public sealed class EnemiesControllerTests
{
    [Fact]
    public void The_group_gathers_its_units_and_runs_toward_minus_z_while_active()
    {
        using var w = new CrowdWorld();
        var (group, _) = Group(w, 3);
        Assert.Equal(3, group.Count);
        // The depth spacing comes from the Z part of the distance that Group sets on
        // UnitsTransformation.
        Assert.Equal(1.5f, group.DistanceZ);

        // Half a second without ActivateFight must not move the group, although its speed is
        // already set.
        w.Host.StepSeconds(0.5f);
        Assert.Equal(new Vector3(0, 0, 50), group.Position);
        group.ActivateFight();
        w.Host.StepSeconds(1f);
        // One second at speed 4 takes Z from 50 to 46. The tolerance allows for a step more or
        // less.
        Near(new Vector3(0, 0, 46), group.Position, 0.1f);
        group.StopMove();
        var stopped = group.Position;
        w.Host.StepSeconds(0.5f);
        Assert.Equal(stopped, group.Position);
    }

    // Battle-cry layer weights of the three units after a taunt over (index, count), and after all shout and the
    // same range ends the battle cry: a range runs up to but not including min(index + count, Count - 1), so the
    // group's last unit is never reached.
    [Theory]
    [InlineData(0, 1, new[] { 1f, 0f, 0f }, new[] { 0f, 1f, 0f })]
    [InlineData(0, 2, new[] { 1f, 1f, 0f }, new[] { 0f, 0f, 0f })]
    [InlineData(1, 5, new[] { 0f, 1f, 0f }, new[] { 1f, 0f, 0f })]
    [InlineData(0, 3, new[] { 1f, 1f, 0f }, new[] { 0f, 0f, 0f })]
    [InlineData(2, 1, new[] { 0f, 0f, 0f }, new[] { 1f, 1f, 0f })]
    public void Range_operations_stop_before_the_last_unit(int index, int count, float[] shouting, float[] afterReset)
    {
        using var w = new CrowdWorld();
        var (group, units) = Group(w, 3);
        group.ActivateTaunt(index, count);
        Assert.Equal(shouting, units.Select(BattleCryWeight));

        // Makes units 0 and 1 shout whatever the first range did, so the reset starts from a known
        // state. For (1, 5) the end is min(6, 2) = 2: only unit 1 is silenced, leaving 1, 0, 0.
        group.ActivateTaunt(0, 3);
        group.DeactivateBattleCry(index, count);
        Assert.Equal(afterReset, units.Select(BattleCryWeight));
    }

    private static float BattleCryWeight(Unit unit) => unit.Animation.CharacterAnimator.GetLayerWeight(1);

    private static (EnemiesController Group, Unit[] Units) Group(CrowdWorld w, int count)
    {
        var units = new Unit[count];
        using (w.Host.World.BeginConstruction())
        {
            var go = new GameObject("Enemies");
            go.Transform.Position = new Vector3(0, 0, 50);
            var body = go.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            go.AddComponent<UnitsTransformation>().distance = new Vector3(1, 2, 1.5f);
            go.AddComponent<UnitsMove>().speed = 4f;
            go.AddComponent<UnitsPusher>();
            for (var i = 0; i < units.Length; i++)
            {
                var unit = w.Place("prefabs/enemy_unit.prefab.json", new Vector3(i, 0, 50));
                unit.Transform.SetParent(go.Transform);
                units[i] = unit.GetComponent<Unit>()!;
            }
            // The controller goes on last, when the units are already children it can gather, and
            // still inside the construction scope, which closes before the caller receives the
            // group.
            return (go.AddComponent<EnemiesController>(), units);
        }
    }
}
