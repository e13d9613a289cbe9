/*
 * Checks how a single crowd unit lives, dies, is parked and is reused, along with the animator,
 * push-force and shadow behaviour around it. Tests that need a crowd build a fresh CrowdWorld,
 * take units from a spawned crowd, act on them directly and step the host only where physics or
 * animation has to advance. Parking is the thread through several tests: a parked unit is handed
 * out again as the same object, so state left from its last life would show up in the next. The
 * shadow test reads prefab templates and spawns nothing.
 */
using System.Numerics;
using _3_Scripts.Gameplay.Units;
using Others;
using Phalanx.Platform;
using Phalanx.Platform.Animation;
using static Phalanx.Game.Tests.Crowd.CrowdWorld;
using static Phalanx.Testing.Approx;
using Unit = Gameplay.Units.UnitController;

namespace Phalanx.Game.Tests.Crowd;

public sealed class UnitTests
{
    private static Animator AnimatorOf(Unit unit) => unit.Animation.CharacterAnimator;

    [Fact]
    public void Die_acts_once_and_hands_the_body_to_the_ragdoll_under_the_container()
    {
        using var w = new CrowdWorld();
        var crowd = w.Player(2);
        var unit = crowd.Units[1];
        var deaths = 0;
        unit.Died += _ => deaths++;
        var at = unit.Transform.Position;
        // A second container, different from w.Dead, makes a repeated death visible: if either
        // later call were acted on, the unit would move under this one.
        var other = new GameObject("Other").Transform;

        unit.Die(w.Dead);
        Assert.False(unit.IsAlive);
        Assert.True(unit.Ragdoll.IsActive);
        Assert.Same(w.Dead, unit.Transform.Parent);
        Near(at, unit.Transform.Position);
        // Both calls reach a unit that is already dead. They must leave the parent alone and not
        // raise Died again, so the count stays at 1.
        unit.Die(other);
        unit.Push(Vector3.One, other);
        Assert.Equal(1, deaths);
        Assert.Same(w.Dead, unit.Transform.Parent);
    }

    [Fact]
    public void Push_throws_the_chest_at_the_given_velocity()
    {
        using var w = new CrowdWorld();
        var crowd = w.Player(1);
        var unit = crowd.Units[0];
        var at = unit.Transform.Position;
        // A push with a velocity also kills: the unit is reparented like one that died, yet stays
        // where it stood, and only the ragdoll's chest carries the speed.
        unit.Push(new Vector3(3, 5, -2), w.Dead);
        Assert.False(unit.IsAlive);
        Assert.Same(w.Dead, unit.Transform.Parent);
        Near(at, unit.Transform.Position);
        Near(new Vector3(3, 5, -2), unit.Ragdoll.Chest!.Velocity);
        var chestStart = unit.Ragdoll.Chest.Transform.Position;
        w.Host.Step(5);
        // The push has Z = -2, so Z has to fall. The 0.03 margin proves real movement without
        // tying the test to an exact distance after five steps.
        Assert.True(unit.Ragdoll.Chest.Transform.Position.Z < chestStart.Z - 0.03f, "the chest flies along the push");
    }

    [Fact]
    public void Kicking_makes_a_unit_unkickable_until_it_is_parked()
    {
        using var w = new CrowdWorld();
        var crowd = w.Player(1);
        var unit = crowd.Units[0];
        unit.StartKick();
        Assert.False(unit.IsKickable);
        Assert.True(AnimatorOf(unit).IsTriggerSet(Constants.AnimatorHash.Attack));
        unit.Die(w.Dead);
        // Push without arguments parks the unit instead of throwing it. It undoes both the kick
        // and the death, turns the ragdoll off and deactivates the object, which the four checks
        // below confirm.
        unit.Push();
        Assert.True(unit.IsAlive);
        Assert.True(unit.IsKickable);
        Assert.False(unit.Ragdoll.IsActive);
        Assert.False(unit.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_parked_unit_comes_back_on_the_side_of_its_template()
    {
        using var w = new CrowdWorld();
        var enemies = w.Enemy(new Vector3(0, 0, 40), 2);
        var enemy = enemies.Units[0];
        Assert.True(enemy.IsEnemy);
        // Loading zero units parks both enemies. The side is checked while parked and again after
        // Load(1), which must return the same object for the check to say anything about reuse.
        enemies.Load(0);
        Assert.Equal(0, enemies.Count);
        Assert.True(enemy.IsEnemy);
        enemies.Load(1);
        Assert.Same(enemy, enemies.Units[0]);
        Assert.True(enemies.Units[0].IsEnemy);

        // Marking is for this life only: a player unit marked as enemy is a player unit again after parking.
        var crowd = w.Player(1);
        var unit = crowd.Units[0];
        unit.MarkEnemy();
        Assert.True(unit.IsEnemy);
        // Reset parks the unit and fills the crowd again. The Same check below proves it is the
        // marked object that came back, not a new one that was never marked.
        crowd.Reset();
        Assert.Same(unit, crowd.Units[0]);
        Assert.False(unit.IsEnemy);
    }

    [Fact]
    public void RandomRun_keeps_a_running_unit_and_starts_an_idle_one_with_triggers_cleared()
    {
        using var w = new CrowdWorld();
        var crowd = w.Player(1);
        var unit = crowd.Units[0];
        var animator = AnimatorOf(unit);
        w.Host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        // Leaves a stale trigger on the idle animator. RandomRun has to clear it, or the pending
        // Victory could pull the unit out of its run.
        animator.SetTrigger(Constants.AnimatorHash.Victory);
        unit.Animation.RandomRun(0f);
        Assert.False(animator.IsTriggerSet(Constants.AnimatorHash.Victory));
        w.Host.Step(3);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Running"));
        var phase = info.NormalizedTime;
        // The second call meets a unit that is already running. Restarting the clip would drop the
        // normalized time, so one step later it must lie beyond the phase noted before the call.
        unit.Animation.RandomRun(0f);
        w.Host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).NormalizedTime > phase, "the run keeps its phase");

        // The battle cry lives on layer 1, above the base layer. Raising and resetting its weight
        // must leave layer 0 at full weight and still in Running.
        unit.Animation.PlayBattleCry();
        Assert.Equal(1f, animator.GetLayerWeight(1));
        Assert.Equal(1f, animator.GetLayerWeight(0));
        unit.Animation.ResetWeight();
        Assert.Equal(0f, animator.GetLayerWeight(1));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Running"));
    }

    [Fact]
    public void Push_force_points_away_from_the_kicker_and_toward_its_side()
    {
        // The first position is the kicker's, the second the victim's. X takes the sign of the
        // kicker's X and Z the sign of victim minus kicker, with zero counting as positive: X -2
        // turns 1 into -1, and Z 10 - 12 turns 2 into -2. Y stays as given.
        Assert.Equal(new Vector3(-1, 4, 2), UnitsPusher.GetForce(new Vector3(1, 4, 2), new Vector3(-2, 0, 10), new Vector3(-2, 0, 12)));
        Assert.Equal(new Vector3(1, 4, -2), UnitsPusher.GetForce(new Vector3(1, 4, 2), new Vector3(0, 0, 12), new Vector3(0, 0, 10)));
        Assert.Equal(new Vector3(1, 4, 2), UnitsPusher.GetForce(new Vector3(1, 4, 2), new Vector3(3, 0, 5), new Vector3(-3, 0, 5)));
        Assert.Equal(new Vector3(3, 0.9f, 7), UnitsPusher.EffectPosition(new Vector3(3, 0.4f, 7)));

        using var w = new CrowdWorld();
        var crowd = w.Player(2);
        var pusher = crowd.pusher!;
        // Equal ends leave the random range a single value, so the result can be compared exactly.
        pusher.forceRange = new Vector3Range(new Vector3(1, 4, 2), new Vector3(1, 4, 2));
        crowd.Units[0].Transform.Position = new Vector3(-2, 0, 10);
        crowd.Units[1].Transform.Position = new Vector3(-2, 0, 12);
        Assert.Equal(new Vector3(-1, 4, 2), pusher.GetForce(crowd.Units[0], crowd.Units[1]));
        pusher.forceRange = new Vector3Range(new Vector3(1, 2, 3), new Vector3(2, 4, 6));
        for (var i = 0; i < 20; i++)
        {
            var f = pusher.GetForce(crowd.Units[0], crowd.Units[1]);
            // The kicker still stands at X = -2, so the drawn X of 1 to 2 comes out negative and
            // is negated back before the range check.
            Assert.InRange(-f.X, 1f, 2f);
            Assert.InRange(f.Y, 2f, 4f);
            Assert.InRange(f.Z, 3f, 6f);
        }
    }

    [Fact]
    public void The_spawner_reuses_parked_units_with_their_velocities_cleared()
    {
        using var w = new CrowdWorld();
        var crowd = w.Player(1);
        var unit = crowd.Units[0];
        Assert.Equal("Unit", unit.GameObject.Name);
        Assert.Same(crowd.GetComponent<UnitsSpawner>()!.container, unit.Transform.Parent);
        var body = unit.GetComponent<Phalanx.Platform.Physics.Rigidbody>()!;
        // Gives the body a speed that would carry over into the next life if the spawner handed
        // the unit out without clearing it.
        body.Velocity = new Vector3(1, 2, 3);
        crowd.Reset();
        Assert.Same(unit, crowd.Units[0]);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Theory]
    [InlineData("prefabs/unit.prefab.json")]
    [InlineData("prefabs/enemy_unit.prefab.json")]
    [InlineData("prefabs/track/neutral_unit.prefab.json")]
    public void Every_kind_of_unit_casts_a_shadow(string prefab)
    {
        using var test = new Phalanx.Testing.TestWorld();
        var template = test.Assets.Load<Phalanx.Platform.Assets.Prefab>(prefab).Template;
        var shadow = template.GetComponent<Phalanx.Platform.Rendering.BlobShadow>();
        Assert.NotNull(shadow);
        Assert.True(shadow!.size > 0.5f, $"{prefab}: shadow size {shadow.size}");
    }
}
