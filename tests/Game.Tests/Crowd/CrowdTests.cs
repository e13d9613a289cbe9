/*
 * Drives a crowd of units through spawning, dying, kicking, animating and running, and checks what
 * remains in its lists, in the pool and on screen. Each test builds its own CrowdWorld, disposed
 * when the test ends, takes player or enemy crowds from it, then calls the crowd directly or
 * advances frames through w.Host. Time passes through those steps, so assertions on both sides of
 * one pin down when something happens. Died handlers are attached by the tests, so deaths before
 * that point go uncounted.
 */
using System.Numerics;
using _3_Scripts.Gameplay.Units;
using Phalanx.Platform;
using Phalanx.Testing;
using static Phalanx.Game.Tests.Crowd.CrowdWorld;

namespace Phalanx.Game.Tests.Crowd;

public sealed class CrowdTests
{
    [Fact]
    public void A_death_takes_the_unit_out_once_and_leaves_the_others_in_place()
    {
        using var w = new CrowdWorld();
        var crowd = w.Player(4);
        var deaths = 0;
        crowd.Died += () => deaths++;
        var u = crowd.Units.ToArray();
        var places = LocalPositions(crowd.Units);

        // The second call gets a unit that is already dead and must add neither a death nor a
        // second entry. The list closes up, so u[2] becomes crowd[1] and index 3, now out of
        // range, reads as null. The bodies don't close up: the survivors keep their local places.
        crowd.Kill(u[1]);
        crowd.Kill(u[1]);
        Assert.Equal(1, deaths);
        Assert.Equal([u[0], u[2], u[3]], crowd.Units);
        Assert.Same(u[2], crowd[1]);
        Assert.Null(crowd[3]);
        Assert.Equal([u[1]], crowd.DeadUnits);
        Assert.Equal([places[0], places[2], places[3]], LocalPositions(crowd.Units));
        Assert.Same(w.Dead, u[1].Transform.Parent);
    }

    [Fact]
    public void Reset_parks_the_live_units_and_keeps_the_dead_until_they_are_cleared()
    {
        using var w = new CrowdWorld();
        var crowd = w.Player(7);
        crowd.Transform.Position = new Vector3(1, 0, 30);
        crowd.Kill(crowd[0]!);
        crowd.Kill(crowd[0]!);
        var live = crowd.Units.ToArray();
        crowd.spawnCount = 3;
        // Index 0 was looked up afresh for each kill, so two different units died and five live.
        // Reset parks those five and takes three back, leaving two parked; ClearDead later adds
        // the two dead for four. The new units must come from the former live ones, so no listed
        // dead unit is reused.
        crowd.Reset();

        Assert.Equal(3, crowd.Count);
        Assert.Equal(2, crowd.DeadUnits.Count);
        Assert.Equal(Vector3.Zero, crowd.Position);
        Assert.Equal([new(0, 0, 0), new(0, 1.7f, 0), new(0, 3.4f, 0)], LocalPositions(crowd.Units));
        Assert.All(crowd.Units, u => Assert.Contains(u, live));
        Assert.Equal(2, w.Pool.CountParked("Unit"));
        Assert.All(crowd.DeadUnits, d => Assert.False(d.IsAlive));

        crowd.ClearDead();
        Assert.Empty(crowd.DeadUnits);
        Assert.Equal(4, w.Pool.CountParked("Unit"));

        // Every new unit carries exactly one removal handler.
        var deaths = 0;
        crowd.Died += () => deaths++;
        crowd.Kill(crowd[2]!);
        Assert.Equal(1, deaths);
        Assert.Equal(2, crowd.Count);
    }

    [Fact]
    public void The_pool_filled_ahead_grows_a_few_copies_a_frame_and_the_run_start_copies_what_is_still_missing()
    {
        using var w = new CrowdWorld();
        var crowd = w.Player(2);
        var spawner = crowd.GetComponent<UnitsSpawner>()!;
        spawner.copiesPerFrame = 3;
        var parked = w.Pool.CountParked("Unit");

        // The argument is a total to have parked, not an increase, hence the counts relative to
        // parked. At three copies a frame, ten missing units become seven and then four, which is
        // what MissingAhead reports after two steps.
        spawner.ReserveAhead(parked + 10);
        Assert.Equal(parked, w.Pool.CountParked("Unit")); // nothing copied in the calling frame
        w.Host.Step();
        Assert.Equal(parked + 3, w.Pool.CountParked("Unit"));
        w.Host.Step();
        Assert.Equal(parked + 6, w.Pool.CountParked("Unit"));
        Assert.Equal(4, spawner.MissingAhead);

        // Play before the fill ends: the rest at once, and no more copies in the frames after.
        spawner.Reserve(parked + 10);
        Assert.Equal(parked + 10, w.Pool.CountParked("Unit"));
        Assert.Equal(0, spawner.MissingAhead);
        crowd.Spawn(); // two units from the pool
        w.Host.Step(3);
        Assert.Equal(parked + 8, w.Pool.CountParked("Unit"));
        Assert.Equal(4, crowd.Count);

        // A fill that ends in the menu stops there, and Play then copies nothing.
        spawner.ReserveAhead(parked + 13);
        w.Host.Step(5);
        Assert.Equal(parked + 13, w.Pool.CountParked("Unit"));
        spawner.Reserve(parked + 13);
        Assert.Equal(parked + 13, w.Pool.CountParked("Unit"));
    }

    [Fact]
    public void Clip_lengths_index_and_empty_loads()
    {
        using var w = new CrowdWorld();
        var crowd = w.Player(2);
        Assert.Equal(0.8f, crowd.KickClipLength, 5);
        Assert.Equal(1.2f, crowd.BattleCryClipLength, 5);
        Assert.Equal(1.0f, crowd.DistanceZ);
        Assert.Null(crowd[2]);
        // A crowd made without units isn't queued, as a queue request for no units changes
        // nothing. Loading three units is what queues it.
        var enemies = w.Enemy(new Vector3(0, 0, 50), 0);
        Assert.Equal(0, enemies.Count);
        Assert.False(enemies.Transformation.IsQueued);
        enemies.Load(3);
        Assert.True(enemies.Transformation.IsQueued);
        Assert.All(enemies.Units, u => Assert.True(Quaternion.Dot(enemies.Transform.Rotation, u.Transform.Rotation) > 0.9999f));
    }

    [Fact]
    public void The_kick_routine_throws_both_units_after_the_kick_time()
    {
        using var w = new CrowdWorld(frameDelta: 0.01f);
        var crowd = w.Player(1);
        var enemies = w.Enemy(new Vector3(0, 0, 3), 1);
        var (a, b) = (crowd[0]!, enemies[0]!);
        var deaths = (player: 0, enemy: 0);
        crowd.Died += () => deaths.player++;
        enemies.Died += () => deaths.enemy++;

        crowd.ActivateKick(a, b);
        Assert.False(a.IsKickable);
        Assert.False(b.IsKickable);
        // At 0.01 a frame the throw must fall after 0.6 seconds and by 0.64, a window of four
        // frames.
        w.Host.StepSeconds(0.6f);
        Assert.True(a.IsAlive && b.IsAlive);
        w.Host.StepSeconds(0.04f);
        Assert.False(a.IsAlive);
        Assert.False(b.IsAlive);
        // Each is listed by the crowd that owns it, under the dead container of the crowd that ran the exchange.
        Assert.Equal((1, 1), deaths);
        Assert.Equal([a], crowd.DeadUnits);
        Assert.Equal([b], enemies.DeadUnits);
        Assert.Same(w.Dead, b.Transform.Parent);
        Assert.Equal(1, CountEffects());
    }

    [Fact]
    public void An_exchange_with_a_dead_partner_throws_only_the_living_one_and_still_shows_the_effect()
    {
        using var w = new CrowdWorld();
        var crowd = w.Player(1);
        var enemies = w.Enemy(new Vector3(0, 0, 3), 1);
        var (a, b) = (crowd[0]!, enemies[0]!);
        // The partner dies before the handler is attached, so enemyDeaths stays 0 unless Push
        // kills it again.
        enemies.Kill(b);
        var enemyDeaths = 0;
        enemies.Died += () => enemyDeaths++;
        crowd.Push(a, b);
        Assert.False(a.IsAlive);
        Assert.True(a.Ragdoll.IsActive);
        Assert.Equal(0, enemyDeaths);
        Assert.Equal(1, CountEffects());
        w.Host.StepSeconds(1f);
        Assert.Equal(0, CountEffects());
        // The parked effect shown again keeps to its lifetime again.
        crowd.pusher!.ShowEffect(a, b);
        Assert.Equal(1, CountEffects());
        // The effect has to end between 0.3 and 1 second after it is shown. Testing both sides on
        // the second showing proves that its time restarts.
        w.Host.StepSeconds(0.3f);
        Assert.Equal(1, CountEffects());
        w.Host.StepSeconds(0.7f);
        Assert.Equal(0, CountEffects());
    }

    [Fact]
    public void Ground_units_run_and_raised_units_stand_idle()
    {
        using var w = new CrowdWorld();
        var crowd = w.Player(2);
        crowd.Transform.Position = new Vector3(0, 0.1f, 0);
        // Rows 0.01 apart put the two units at heights 0.1 and 0.11, so the limit between running
        // and idling must lie in that narrow gap.
        crowd.Transformation.distance = new Vector3(1, 0.01f, 1);
        crowd.Transformation.Transform(crowd.Units);
        crowd.StartMove();
        w.Host.Step(2);
        var (ground, raised) = (crowd[0]!.Animation.CharacterAnimator, crowd[1]!.Animation.CharacterAnimator);
        Assert.Equal(0.1f, crowd[0]!.Transform.Position.Y, 5);
        Assert.True(ground.GetCurrentAnimatorStateInfo(0).IsName("Running"));
        Assert.True(raised.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        crowd.Victory();
        Assert.True(ground.IsTriggerSet(Constants.AnimatorHash.Victory));
        Assert.True(raised.IsTriggerSet(Constants.AnimatorHash.Victory));
    }

    [Fact]
    public void A_running_crowd_allocates_nothing_per_frame()
    {
        using var w = new CrowdWorld();
        w.Input();
        var crowd = w.Player(40);
        crowd.ActivateControls();
        try
        {
            crowd.StartMove();
            w.Pointer.Press(540, 1500);
            w.Host.Step(60);
            var allocated = Allocations.QuietestWindow(() =>
            {
                for (var i = 0; i < 60; i++)
                {
                    // A slow drag: the wall re-forms now and then while the crowd runs.
                    w.Pointer.MoveTo(540, 1500 - i * 8f);
                    w.Host.Step();
                }
            });
            // Proves that the drag widened the wall, since a crowd that kept its shape would make
            // the zero below too easy to reach.
            Assert.True(crowd.Transformation.ColumnsCount > 2);
            Assert.Equal(0, allocated);
        }
        finally
        {
            // Runs even when an assertion fails, and before the world is disposed.
            crowd.DeactivateControls();
        }
    }

    private static int CountEffects()
    {
        var n = 0;
        foreach (var e in World.Current.FindObjectsOfType<PushEffect>())
        {
            // An effect that has run out is parked and inactive, so counting active objects is how
            // the tests see it end.
            if (e.GameObject.ActiveInHierarchy)
            {
                n++;
            }
        }
        return n;
    }
}
