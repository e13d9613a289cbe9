/*
 * Sets up the scene that the crowd tests share and offers short ways to fill it. The constructor
 * starts the test world first and then adds objects to it, and Dispose ends that world with
 * everything built on it. Crowds come from the game's own prefabs, so their tests run with the
 * prefab settings unless they change them. The static helpers make drag samples and read positions
 * without a running input.
 */
using System.Numerics;
using _3_Scripts.Gameplay.Units;
using _3_Scripts.Gameplay.Units.Controllers;
using Controllers;
using Phalanx.Platform;
using Phalanx.Platform.Assets;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Input;
using Phalanx.Platform.Physics;
using Phalanx.Testing;
using Pool;
using Unit = Gameplay.Units.UnitController;

namespace Phalanx.Game.Tests.Crowd;

/// <summary>The game test world with a pool, a ground and the crowd prefabs.</summary>
public sealed class CrowdWorld : IDisposable
{
    public CrowdWorld(int seed = 1, float frameDelta = 0.02f)
    {
        Test = new TestWorld(seed, frameDelta);
        Pool = new GameObject("Pool").AddComponent<PoolManager>();
        Dead = new GameObject("Dead").Transform;
        var ground = new GameObject("Ground") { Layer = 14 };
        // The box is 1 high and centred at -0.5, so its top lies at y 0. It covers x from -30 to
        // 30 and z from -100 to 300.
        ground.Transform.Position = new Vector3(0f, -0.5f, 100f);
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(60f, 1f, 400f);
        ground.Tag = "Ground";
    }

    public TestWorld Test { get; }

    public HeadlessHost Host => Test.Host;

    public AssetDatabase Db => Test.Assets;

    public ScriptedInputSource Pointer => Test.Input;

    public PoolManager Pool { get; }

    public Transform Dead { get; }

    /// <summary>
    /// With reset false the crowd is returned before Reset has filled it, so a test can still
    /// change its settings.
    /// </summary>
    public PlayerUnitsController Player(int spawnCount = 5, bool reset = true)
    {
        var crowd = Db.Load<Prefab>("prefabs/player_crowd.prefab.json").Instantiate().GetComponent<PlayerUnitsController>()!;
        crowd.deadContainer = Dead;
        crowd.spawnCount = spawnCount;
        if (reset)
        {
            crowd.Reset();
        }
        return crowd;
    }

    public EnemyUnitsController Enemy(Vector3 position, int count)
    {
        var go = Db.Load<Prefab>("prefabs/enemy_crowd.prefab.json").Instantiate();
        // The crowd is put in place before Load creates its units.
        go.Transform.Position = position;
        var crowd = go.GetComponent<EnemyUnitsController>()!;
        crowd.deadContainer = Dead;
        crowd.Load(count);
        return crowd;
    }

    public GameObject Place(string prefab, Vector3 position)
    {
        var go = Db.Load<Prefab>(prefab).Instantiate();
        go.Transform.Position = position;
        return go;
    }

    public InputHandler Input(float moveShift = 0.02f, float holdTime = 0.3f)
    {
        var handler = new GameObject("Input").AddComponent<InputHandler>();
        handler.startMoveShift = moveShift;
        handler.startHoldTime = holdTime;
        return handler;
    }

    /// <summary>A sample whose vertical travel since the previous one is <paramref name="screenHeights"/> (positive up).</summary>
    public static InputResult VerticalSample(float screenHeights)
    {
        // The ratio is height over width. A value of -0.15 on a screen 1920 high moves the pointer
        // 288 px down, from 960 to 672.
        var r = new InputResult((float)Screen.Height / Screen.Width);
        r.Position.Previous = new Vector3(540f, 960f, 0f);
        r.Position.Current = new Vector3(540f, 960f + screenHeights * Screen.Height, 0f);
        return r;
    }

    /// <summary>
    /// Copies the values in list order, so a result taken earlier can be compared after the units
    /// have moved.
    /// </summary>
    public static List<Vector3> LocalPositions(List<Unit> units)
    {
        var list = new List<Vector3>(units.Count);
        foreach (var u in units)
        {
            list.Add(u.Transform.LocalPosition);
        }
        return list;
    }

    public void Dispose() => Test.Dispose();
}
