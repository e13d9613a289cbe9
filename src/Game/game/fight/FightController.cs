using System.Collections;
using System.Numerics;
using _3_Scripts.Gameplay.Units.Controllers;
using Packages.Cam.Scripts;
using Phalanx.Platform;
using Phalanx.Platform.Assets;
using Phalanx.Platform.Injection;
using Unit = global::Gameplay.Units.UnitController;

namespace Gameplay;

/// <summary>
/// Stages the finale: flies the camera to the crowds' meeting point, lines the player's crowd up facing the enemy's,
/// runs both at each other and times every front-to-front pair so its battle cry and kick land as the two meet.
/// When the last pair would meet, both crowds stop, the larger one cheers (a tie goes to the player) and
/// <see cref="Finished"/> reports the outcome.
/// </summary>
public sealed class FightController : Behaviour
{
    /// <summary>Extra seconds by which each pair starts its battle cry (and so its throw) earlier.</summary>
    [ValueRange(-100, 100)]
    public float hitAnimationOffset;

    /// <summary>The gap between the two units of a pair at which their exchange is planned.</summary>
    [ValueRange(0, 100)]
    public float hitDistance;

    [Inject] private CameraController _camera = null!;
    [Inject] private PlayerUnitsController _playerUnitsController = null!;
    [Inject] private EnemyUnitsController _enemyUnitsController = null!;

    /// <summary>Raised once at the end of each fight; true when the player's crowd won.</summary>
    public event Action<bool>? Finished;

    private readonly Stack<PairRoutine> _pairs = new();
    private FightRoutine? _fight;
    private Coroutine _running;

    /// <summary>Starts a fight. The game calls it once per fight.</summary>
    public void Activate()
    {
        // One routine object serves every fight; a fight started while the last one still runs gets its own.
        var fight = _fight is not null && !_running.IsRunning ? _fight : new FightRoutine(this);
        _fight ??= fight;
        fight.Begin();
        _running = StartCoroutine(fight);
    }

    /// <summary>
    /// Makes the routines of a fight of up to <paramref name="pairs"/> pairs ahead, with room for their kicks and
    /// hit effects' timing, so the fight starts none of them by allocating; called as the run starts.
    /// </summary>
    public void Reserve(int pairs)
    {
        _fight ??= new FightRoutine(this);
        while (_pairs.Count < pairs)
        {
            _pairs.Push(new PairRoutine(this));
        }
        // At once: the fight and every pair; then as pairs meet, each pair's two kicks and two hit effects.
        GameObject.World?.ReserveCoroutines(3 * pairs + 1);
        // Each pair runs a kick routine of either crowd's, and many pairs kick at once.
        _playerUnitsController.ReserveKicks(pairs);
        _enemyUnitsController.ReserveKicks(pairs);
    }

    /// <summary>Metres over a crowd's top kept in sight, for its count.</summary>
    public float countRoom = 4f;

    /// <summary>
    /// The most metres of the enemy's queue, behind its front, the camera keeps in sight: an army of hundreds lines up
    /// far deeper than a view can hold and still show the clash. The player's own queue is kept in sight whole.
    /// </summary>
    public float queueRoom = 16f;

    /// <summary>Metres each side of a crowd's units kept in sight.</summary>
    public float sideRoom = 1.5f;

    /// <summary>
    /// Seconds between the fight camera's re-framings while the pairs meet: the view closes in on the crowds as
    /// their queues shorten (0: the camera holds the pose of its move to the fight).
    /// </summary>
    [ValueRange(0, 100)]
    public float reframeSeconds = 0.5f;

    /// <summary>Only a fight in which either side lines up more than this many units is re-framed: a small one fits its first view.</summary>
    [ValueRange(0, 100000)]
    public int reframeFrom = 100;

    /// <summary>Real seconds the game's time nearly stops for as the front lines meet (0: no hit-stop).</summary>
    public float hitStopSeconds = 0.08f;

    /// <summary>The time scale of the hit-stop.</summary>
    public float hitStopScale = 0.05f;

    /// <summary>Real seconds of the camera's shake as the front lines meet (0: no shake).</summary>
    public float shakeSeconds = 0.3f;

    /// <summary>The shake's largest offset, metres.</summary>
    public float shakeStrength = 0.35f;

    private readonly Vector3[] _frame = new Vector3[8];
    private readonly FightImpact _impact = new();

    /// <summary>The jolt of the meeting front lines, playing or not.</summary>
    public FightImpact Impact => _impact;

    /// <summary>Times the front lines' meeting jolted the view (not under reduced motion).</summary>
    public int Impacts { get; private set; }

    private void StartImpact()
    {
        _impact.hitStopSeconds = hitStopSeconds;
        _impact.hitStopScale = hitStopScale;
        _impact.shakeSeconds = shakeSeconds;
        _impact.shakeStrength = shakeStrength;
        if (_impact.Begin(Phalanx.Platform.Rendering.Camera.Main?.Transform))
        {
            Impacts++;
            StartCoroutine(_impact);
        }
    }

    /// <summary>
    /// The corners of the box the fight must keep in sight: both crowds as they stand, the player's as deep and as
    /// wide as its fight queue will reach and no taller than the enemy's queue (its wall comes down into one), with
    /// room over them for their counts.
    /// </summary>
    private ReadOnlySpan<Vector3> FightFrame(PlayerUnitsController player, EnemyUnitsController enemy)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        // The enemy's queue from its front row (the one nearest the player) back by at most the room.
        var enemyFront = float.PositiveInfinity;
        for (var i = 0; i < enemy.Units.Count; i++)
        {
            enemyFront = MathF.Min(enemyFront, enemy.Units[i].CachedTransform.Position.Z);
        }
        Include(enemy.Units, ref min, ref max, float.NegativeInfinity, enemyFront + queueRoom);
        var queueTop = max.Y;
        Include(player.Units, ref min, ref max, float.NegativeInfinity, float.PositiveInfinity);
        if (min.X > max.X)
        {
            min = max = EncounterPosition(player.Position, enemy.Position);
        }
        else if (enemy.Count > 0)
        {
            // The player's wall, however tall, comes down into a queue on the ground like the enemy's.
            max.Y = queueTop;
        }
        var columns = enemy.QueueColumns;
        var rows = (player.Count + columns - 1) / columns;
        min.Z = MathF.Min(min.Z, player.Position.Z - rows * player.DistanceZ);
        // The queue's outermost places, a half column in from its edges.
        var half = columns / 2 * player.DistanceX;
        min.X = MathF.Min(min.X, player.Position.X - half);
        max.X = MathF.Max(max.X, player.Position.X + half);
        min -= new Vector3(sideRoom, 0f, 0f);
        max += new Vector3(sideRoom, countRoom, 0f);
        for (var i = 0; i < _frame.Length; i++)
        {
            _frame[i] = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
        }
        return _frame;
    }

    private static void Include(List<Unit> units, ref Vector3 min, ref Vector3 max, float fromZ, float toZ)
    {
        for (var i = 0; i < units.Count; i++)
        {
            var p = units[i].CachedTransform.Position;
            if (p.Z < fromZ || p.Z > toZ)
            {
                continue;
            }
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
    }

    /// <summary>The midpoint between the two crowds' own positions.</summary>
    public static Vector3 EncounterPosition(Vector3 player, Vector3 enemy) => player + (enemy - player) / 2f;

    /// <summary>
    /// The fight: the camera's move, then both crowds run at each other with every pair timed, and the result once
    /// the last pair would meet. Kept and rewound for the next fight.
    /// </summary>
    private sealed class FightRoutine(FightController owner) : KeptRoutine
    {
        public void Begin() => Rewind();

        public override bool MoveNext()
        {
            var player = owner._playerUnitsController;
            var enemy = owner._enemyUnitsController;
            switch (Step)
            {
                case 0:
                    return WaitThen(owner._camera.MoveToFight(EncounterPosition(player.Position, enemy.Position), owner.FightFrame(player, enemy)), 1);
                case 1:
                    return Meet(player, enemy);
                case 2:
                    End();
                    player.StopMove();
                    enemy.StopMove();
                    owner.Finish();
                    return false;
                case 3:
                    return Reframe(player, enemy);
                default:
                    return End();
            }
        }

        // Scaled time at which the last pair meets.
        private float _endsAt;

        // Whether this fight re-frames the camera as it goes.
        private bool _reframes;

        /// <summary>Waits for the last pair, re-framing the camera on what is left of both crowds on the way.</summary>
        private bool WaitForLastPair(float seconds, int armies)
        {
            _endsAt = Time.ScaledTime + seconds;
            _reframes = owner.reframeSeconds > 0f && armies > owner.reframeFrom;
            return NextWait();
        }

        private bool Reframe(PlayerUnitsController player, EnemyUnitsController enemy)
        {
            if (Time.ScaledTime < _endsAt)
            {
                owner._camera.Reframe(owner.FightFrame(player, enemy));
            }
            return NextWait();
        }

        private bool NextWait()
        {
            var left = _endsAt - Time.ScaledTime;
            var every = owner.reframeSeconds;
            return _reframes && left > every ? WaitThen(every, 3) : WaitThen(MathF.Max(left, 0f), 2);
        }

        private bool Meet(PlayerUnitsController player, EnemyUnitsController enemy)
        {
            End();
            var pairs = Math.Min(player.Count, enemy.Count);
            if (pairs == 0)
            {
                // Nobody to pair (a level without enemies, or no player unit left): decide on the counts at once.
                owner.Finish();
                return false;
            }
            if (!(player.MoveSpeed > 0f))
            {
                // Crowds that do not close in would never meet and the fight would never end.
                Log.Error($"The fight needs the player's crowd to run forward, but its speed is {player.MoveSpeed}; the fight is decided on the counts.");
                owner.Finish();
                return false;
            }

            player.TransformToFight(enemy.QueueColumns);
            player.StartMove();
            enemy.StartMove();
            var speed = player.MoveSpeed;
            var toKickDuration = player.BattleCryClipLength + player.KickClipLength + owner.hitAnimationOffset;
            for (var index = 0; index < pairs; index++)
            {
                var pair = owner._pairs.Count > 0 ? owner._pairs.Pop() : new PairRoutine(owner);
                pair.Begin(index, toKickDuration);
                owner.StartCoroutine(pair);
            }
            var lastGap = Vector3.Distance(player[pairs - 1]!.Position, enemy[pairs - 1]!.Position);
            return WaitForLastPair(lastGap * 0.5f / speed, Math.Max(player.Count, enemy.Count));
        }

        public override void Reset() => Begin();
    }

    /// <summary>
    /// One pair: battle cry ahead of the meeting, then both crowds' kick routines for it. Kept and reused: a finished
    /// one goes back to the controller for the next pair.
    /// </summary>
    private sealed class PairRoutine(FightController owner) : KeptRoutine
    {
        private Unit? _player;
        private Unit? _enemy;
        private int _index;
        private float _toKickDuration;

        public void Begin(int index, float toKickDuration)
        {
            _index = index;
            _toKickDuration = toKickDuration;
            Rewind();
        }

        public override bool MoveNext()
        {
            var player = owner._playerUnitsController;
            var enemy = owner._enemyUnitsController;
            switch (Step)
            {
                case 0:
                    var p = player[_index];
                    var e = enemy[_index];
                    if (p is null || e is null)
                    {
                        return Done();
                    }
                    _player = p;
                    _enemy = e;
                    // Both crowds close in at the player's speed, so the gap shrinks at twice that speed.
                    return WaitThen((Vector3.Distance(p.Position, e.Position) - owner.hitDistance) * 0.5f / player.MoveSpeed - _toKickDuration, 1);
                case 1:
                    _player!.Animation.PlayBattleCry();
                    _enemy!.Animation.PlayBattleCry();
                    return WaitThen(player.BattleCryClipLength, 2);
                case 2:
                    var pu = _player!;
                    var eu = _enemy!;
                    pu.Animation.ResetWeight();
                    eu.Animation.ResetWeight();
                    player.TryActivateKick(pu, eu);
                    enemy.TryActivateKick(eu, pu);
                    // The first pair's blow lands as its kick's push does: the whole clash jolts with it.
                    return _index == 0 ? WaitThen(MathF.Max(player.KickClipLength - 0.18f, 0f), 3) : Done();
                case 3:
                    owner.StartImpact();
                    return Done();
                default:
                    return End();
            }
        }

        /// <summary>Ends the pair and hands the routine back for the next one.</summary>
        private bool Done()
        {
            End();
            _player = _enemy = null;
            owner._pairs.Push(this);
            return false;
        }
    }

    private void Finish()
    {
        _impact.Stop();
        var player = _playerUnitsController;
        var enemy = _enemyUnitsController;
        // Equal counts, both crowds emptied included, are a win for the player.
        var win = !(player.Count < enemy.Count);
        if (win)
        {
            player.Victory();
        }
        else
        {
            enemy.Victory();
        }
        Finished?.Invoke(win);
    }
}
