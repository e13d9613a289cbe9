using System.Numerics;
using _3_Scripts.Gameplay.Units;
using Gameplay.Enemies;
using Phalanx.Game.Tests.Crowd;
using Phalanx.Platform;
using Phalanx.Platform.Physics;
using Unit = Gameplay.Units.UnitController;
using static Phalanx.Testing.Approx;

namespace Phalanx.Game.Tests.Fight;

public sealed class EnemiesControllerTests
{
    [Fact]
    public void The_group_gathers_its_units_runs_toward_minus_z_and_shouts_over_a_clamped_range()
    {
        using var w = new CrowdWorld();
        EnemiesController group;
        var units = new Unit[3];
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
            group = go.AddComponent<EnemiesController>();
        }
        Assert.Equal(3, group.Count);
        Assert.Equal(1.5f, group.DistanceZ);

        w.Host.StepSeconds(0.5f);
        Assert.Equal(new Vector3(0, 0, 50), group.Position);
        group.ActivateFight();
        w.Host.StepSeconds(1f);
        Near(new Vector3(0, 0, 46), group.Position, 0.1f);
        group.StopMove();
        var stopped = group.Position;
        w.Host.StepSeconds(0.5f);
        Assert.Equal(stopped, group.Position);

        group.ActivateTaunt(1, 5);
        Assert.Equal([0f, 1f, 1f], units.Select(u => u.Animation.CharacterAnimator.GetLayerWeight(1)));
        group.DeactivateBattleCry(0, 2);
        Assert.Equal([0f, 0f, 1f], units.Select(u => u.Animation.CharacterAnimator.GetLayerWeight(1)));
    }
}
