/*
 * Plays whole fights between a player crowd and an enemy crowd and checks the camera move, the
 * pairing, the timing, the outcome and the allocations. Arena builds both crowds, the camera rig
 * and a FightController whose dependencies are injected, and its Finished handler records the
 * result. A test may adjust the timing first, then calls Activate and steps the host until a
 * result is reported. Activate starts with the camera move; the crowds run only after it, and each
 * pair shouts and kicks at its own moment.
 */
using System.Numerics;
using _3_Scripts.Gameplay.Units.Controllers;
using Gameplay;
using Packages.Cam.Scripts;
using Phalanx.Game.Tests.Crowd;
using Phalanx.Platform;
using Phalanx.Platform.Animation;
using Phalanx.Platform.Injection;
using Phalanx.Testing;
using static Phalanx.Testing.Approx;
using Unit = Gameplay.Units.UnitController;

namespace Phalanx.Game.Tests.Fight;

public sealed class FightControllerTests
{
    /// <summary>Both crowds from the game's prefabs, a camera rig and a fight controller filled by the container.</summary>
    private sealed class Arena : IDisposable
    {
        public Arena(int players, int enemies, float enemyZ = 40f, float cameraSeconds = 0.5f)
        {
            World = new CrowdWorld();
            Player = World.Player(players);
            Enemy = World.Enemy(new Vector3(0, 0, enemyZ), enemies);
            var rig = new GameObject("Camera rig");
            rig.Transform.Position = new Vector3(0, 10, -10);
            Transition = rig.AddComponent<ToFightTransition>();
            Transition.duration = cameraSeconds;
            Transition.additionalPosition = new Vector3(12, 8, 0);
            Transition.targetRotation = new Vector3(30, -90, 0);
            Camera = rig.AddComponent<CameraController>();
            Camera.toFightTransition = Transition;
            Fight = new GameObject("Fight").AddComponent<FightController>();
            Fight.hitDistance = 1f;
            var container = new DiContainer();
            container.Bind<CameraController>().FromInstance(Camera);
            container.Bind<PlayerUnitsController>().FromInstance(Player);
            container.Bind<EnemyUnitsController>().FromInstance(Enemy);
            // Injection fills the fight with the camera and both crowds, so all three must be
            // bound before it, and it must come before any Activate.
            container.Inject(Fight);
            Fight.Finished += win =>
            {
                Result = win;
                FinishedAt = Time.ScaledTime;
                // Victory triggers are read at the moment of the result, because the animator may
                // use them up in later steps. Clearing first keeps a second fight in the same
                // arena from adding to the first one's list.
                Cheering.Clear();
                foreach (var unit in win ? Player.Units : Enemy.Units)
                {
                    if (unit.Animation.CharacterAnimator.IsTriggerSet(Constants.AnimatorHash.Victory))
                    {
                        Cheering.Add(unit);
                    }
                }
                Results++;
            };
        }

        public CrowdWorld World { get; }
        public PlayerUnitsController Player { get; }
        public EnemyUnitsController Enemy { get; }
        public ToFightTransition Transition { get; }
        public CameraController Camera { get; }
        public FightController Fight { get; }
        public bool? Result { get; private set; }
        public float FinishedAt { get; private set; }
        public int Results { get; private set; }
        public List<Unit> Cheering { get; } = new();

        /// <summary>Sets the timing of the pairs: both crowds close in at <paramref name="speed"/>.</summary>
        public void Timing(float speed, float battleCry, float kickClip, float offset)
        {
            foreach (var crowd in new _3_Scripts.Gameplay.Units.UnitsController[] { Player, Enemy })
            {
                crowd.tauntClip = new AnimationClip { length = battleCry };
                crowd.kickClip = new AnimationClip { length = kickClip };
                // Exact gaps: no random depth jitter in the queues.
                crowd.GetComponent<_3_Scripts.Gameplay.Units.UnitsTransformation>()!.zScattering = 0f;
            }
            // Lays the enemy queue out again, so the units already placed lose the jitter switched
            // off above.
            Enemy.TransformToQueue();
            Player.SetSpeed(speed);
            // The enemies face the player and run toward minus Z, hence the negated speed.
            Enemy.SetSpeed(-speed);
            Fight.hitAnimationOffset = offset;
        }

        /// <summary>
        /// Serves only the first fight of an arena. Results is never reset, so for a second fight
        /// the condition would already hold and no step would be awaited.
        /// </summary>
        public void RunToEnd(float seconds = 30f) => World.Host.StepUntil(() => Results > 0, World.Host.Frames(seconds), "the fight reports its result");

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// The smaller crowd sets the number of pairs: 5 against 3 makes three pairs and leaves two
    /// players. An equal fight empties both sides and still counts as a win, and then the list of
    /// cheering units is empty as well.
    /// </summary>
    [Theory]
    [InlineData(5, 3, true, 2, 0)]
    [InlineData(3, 3, true, 0, 0)]
    [InlineData(2, 4, false, 0, 2)]
    public void Every_pair_costs_each_side_one_unit_and_the_larger_crowd_cheers(int players, int enemies, bool win, int playersLeft, int enemiesLeft)
    {
        using var arena = new Arena(players, enemies);
        arena.Fight.Activate();
        arena.RunToEnd();
        // Let the last kick routines and ragdolls settle: nothing changes the outcome any more.
        arena.World.Host.StepSeconds(2f);

        Assert.Equal(win, arena.Result);
        Assert.Equal(1, arena.Results);
        Assert.Equal(playersLeft, arena.Player.Count);
        Assert.Equal(enemiesLeft, arena.Enemy.Count);
        Assert.Equal(win ? arena.Player.Units : arena.Enemy.Units, arena.Cheering);
        Assert.Equal(players - playersLeft, arena.Player.DeadUnits.Count);
        Assert.Equal(enemies - enemiesLeft, arena.Enemy.DeadUnits.Count);
    }

    [Fact]
    public void The_camera_flies_to_the_midpoint_of_the_crowds_before_anyone_moves()
    {
        // The one second camera move is long enough to be sampled before its end, at 0.9 s, when
        // both crowds must still stand where they started.
        using var arena = new Arena(3, 3, enemyZ: 140f, cameraSeconds: 1f);
        arena.Player.Transform.Position = new Vector3(0, 0, 100);
        Assert.Equal(new Vector3(0, 0, 120), FightController.EncounterPosition(new Vector3(0, 0, 100), new Vector3(0, 0, 140)));
        // The camera has to be following first, otherwise CanTick being false after Activate would
        // not show that the fight stopped it.
        arena.Camera.StartFollow();

        arena.Fight.Activate();
        Assert.False(arena.Camera.CanTick);
        arena.World.Host.StepSeconds(0.9f);
        Assert.Equal(new Vector3(0, 0, 100), arena.Player.Position);
        Assert.Equal(new Vector3(0, 0, 140), arena.Enemy.Position);
        arena.World.Host.StepSeconds(0.1f);
        // The midpoint (0, 0, 120) plus the additional position (12, 8, 0) gives (12, 8, 120).
        Near(new Vector3(12, 8, 120), arena.Camera.Position);
        Assert.True(Quat.Angle(Quat.Euler(30, -90, 0), arena.Camera.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void A_close_pair_shouts_at_once_and_the_fight_ends_when_the_last_pair_would_meet()
    {
        // v 5, hit distance 1, battle cry 1, kick 0.8, offset 0.2: a pair 12 apart is due at (12 - 1) x 0.5 / 5 - 2 = -0.9 s,
        // and the fight waits 30 x 0.5 / 5 = 3 s for a last pair 30 apart.
        using var arena = new Arena(1, 1, enemyZ: 30f);
        arena.Timing(speed: 5f, battleCry: 1f, kickClip: 1f, offset: 0.2f);
        var host = arena.World.Host;
        var p = arena.Player[0]!;
        var e = arena.Enemy[0]!;
        arena.Fight.Activate();
        // The camera move comes first, so the clock for the 3 s wait is read only once the
        // player's crowd has begun to run.
        host.StepUntil(() => arena.Player.Units.Count > 0 && IsRunning(arena), 200, "the fight starts running");
        var runStart = Time.ScaledTime;
        // The units' bodies settle on the ground by a hair.
        Assert.InRange(Vector3.Distance(p.Position, e.Position), 29.95f, 30.05f);
        // From 30 apart the battle cry still lies ahead, so its layer has no weight at the start
        // of the run.
        Assert.Equal(0f, p.Animation.CharacterAnimator.GetLayerWeight(1));

        arena.RunToEnd();
        Assert.Equal(3f, arena.FinishedAt - runStart, 0.04f);
        Assert.True(arena.Result);

        using var close = new Arena(1, 1, enemyZ: 12f);
        close.Timing(speed: 5f, battleCry: 1f, kickClip: 1f, offset: 0.2f);
        var closeHost = close.World.Host;
        close.Fight.Activate();
        closeHost.StepUntil(() => IsRunning(close), 200, "the close fight starts running");
        var unit = close.Player[0]!;
        Assert.InRange(Vector3.Distance(unit.Position, close.Enemy[0]!.Position), 11.95f, 12.05f);
        // The pair is already overdue when the run begins, but the shout takes effect on the
        // following step: weight 0 now, 1 after a single Step on both sides.
        Assert.Equal(0f, unit.Animation.CharacterAnimator.GetLayerWeight(1));
        closeHost.Step();
        Assert.Equal(1f, unit.Animation.CharacterAnimator.GetLayerWeight(1));
        Assert.Equal(1f, close.Enemy[0]!.Animation.CharacterAnimator.GetLayerWeight(1));
    }

    [Fact]
    public void A_later_fight_starts_its_timing_and_every_pair_without_allocating()
    {
        using var arena = new Arena(6, 3);
        arena.Timing(speed: 5f, battleCry: 1f, kickClip: 1f, offset: 0.2f);
        var host = arena.World.Host;
        // Reserving and then playing a complete fight gets the one-time allocations out of the
        // way, so the measurement below sees only what a repeated fight costs.
        arena.Fight.Reserve(3);
        arena.Fight.Activate();
        arena.RunToEnd();
        // Lets the last kicks and ragdolls finish before the dead are cleared.
        host.StepSeconds(2f);
        arena.Player.ClearDead();
        arena.Enemy.ClearDead();
        // Fresh enemies 40 ahead: the pairs wait (40 - 1) x 0.5 / 5 - 2.2 = 1.7 s before their battle cries.
        arena.Enemy.Transform.Position = arena.Player.Position + new Vector3(0, 0, 40);
        // Loads after the move, so the new enemies join a crowd that already stands 40 ahead. The
        // ten steps that follow keep the loading work out of the measured span.
        arena.Enemy.Load(3);
        host.Step(10);
        // Six players met three enemies in the first fight, which leaves three for an even second
        // one.
        Assert.Equal(3, arena.Player.Count);

        var bytes = Allocations.Bytes(() =>
        {
            arena.Fight.Activate();
            host.StepSeconds(0.8f); // the camera's 0.5 s, then the crowds run and every pair waits for its moment
        });

        Assert.True(IsRunning(arena));
        // Of the 0.8 s, 0.5 s went to the camera, so the run is about 0.3 s old and no battle cry
        // is due yet.
        Assert.Equal(0f, arena.Player[0]!.Animation.CharacterAnimator.GetLayerWeight(1));
        // A new fight routine, a routine per pair and their waits take several hundred bytes.
        Assert.InRange(bytes, 0, 64);
        // Waits for the second result by its count, as RunToEnd would return at once here.
        host.StepUntil(() => arena.Results == 2, host.Frames(30f), "the second fight reports its result");
        Assert.True(arena.Result);
        Assert.Equal(0, arena.Enemy.Count);
    }

    [Fact]
    public void A_reserved_fight_of_many_pairs_starts_all_their_kicks_at_once_without_allocating()
    {
        // More pairs than the kick routines a crowd keeps for a small fight.
        const int pairs = 40;
        using var arena = new Arena(pairs, pairs);
        arena.Fight.Reserve(pairs);
        // The first pair kicks outside the measured block to absorb first-use costs. The loop
        // therefore starts at 1 and measures the other 39 pairs, on both sides.
        arena.Player.TryActivateKick(arena.Player[0]!, arena.Enemy[0]!);
        arena.Enemy.TryActivateKick(arena.Enemy[0]!, arena.Player[0]!);

        var bytes = Allocations.Bytes(() =>
        {
            for (var i = 1; i < pairs; i++)
            {
                arena.Player.TryActivateKick(arena.Player[i]!, arena.Enemy[i]!);
                arena.Enemy.TryActivateKick(arena.Enemy[i]!, arena.Player[i]!);
            }
        });

        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// Reads the player's crowd alone as the sign that the camera move is over and the run has
    /// begun.
    /// </summary>
    private static bool IsRunning(Arena arena) => arena.Player.GetComponent<_3_Scripts.Gameplay.Units.UnitsMove>()!.IsActive;

    [Fact]
    public void Without_enemies_the_fight_is_won_right_after_the_camera_move()
    {
        using var arena = new Arena(4, 0, cameraSeconds: 0.5f);
        var start = Time.ScaledTime;
        arena.Fight.Activate();
        arena.RunToEnd(2f);
        Assert.True(arena.Result);
        // With no pair to wait for, the result is due as soon as the 0.5 s camera move ends.
        Assert.Equal(0.5f, arena.FinishedAt - start, 0.05f);
        Assert.Equal(4, arena.Player.Count);
        Assert.Equal(arena.Player.Units, arena.Cheering);
        Assert.False(IsRunning(arena));
    }

    [Fact]
    public void A_crowd_that_cannot_run_is_decided_on_the_counts_with_an_error()
    {
        using var log = Log.Capture();
        using var arena = new Arena(2, 3, cameraSeconds: 0.5f);
        // At speed 0 the crowds would never meet, and a time computed from the distance would
        // divide by zero. The fight must end on the counts instead: 2 against 3 is a loss.
        arena.Player.SetSpeed(0f);
        arena.Fight.Activate();
        arena.RunToEnd(2f);
        Assert.False(arena.Result);
        Assert.Equal(arena.Enemy.Units, arena.Cheering);
        Assert.True(log.Contains(LogLevel.Error, "speed is 0"));
    }
}
