/*
 * Checks that state reached through static names, such as the store, asset database, layer names,
 * gravity, pointer and events, belongs to the thread's current world. Side builds one world and
 * installs its own value for each service, and AssertSees makes that world current and reads the
 * values back through the static names. Other tests do the same for events and for a thread with
 * no world at all. The last two cover process-wide state instead: the shared primitive meshes and
 * the console log level.
 */
using System.Numerics;
using System.Runtime.ExceptionServices;
using Phalanx.Platform.Assets;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Input;
using Phalanx.Platform.Physics;
using Phalanx.Platform.Rendering;
using Phalanx.Platform.Storage;
using InputApi = Phalanx.Platform.Input.Input;
using PhysicsApi = Phalanx.Platform.Physics.Physics;

namespace Phalanx.Platform.Tests.Core;

public sealed class WorldIsolationTests : IDisposable
{
    /// <summary>
    /// Resolved from the folder of the test binaries, so the working directory does not matter.
    /// </summary>
    private static readonly string s_fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures", "assets");

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test gets its own folder
    /// and Dispose removes it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("phalanx-worlds-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// An empty private type used as the key of WorldInstance and WorldEvent, so the entries cannot
    /// mix with those of other code.
    /// </summary>
    private sealed class Marker
    {
    }

    /// <summary>One world with its own store, asset database, named instance, layer name, gravity and pointer.</summary>
    private sealed class Side : IDisposable
    {
        public Side(string folder, string layerName, float gravity)
        {
            // The host has to come first: the static setters below write to the current world and
            // throw when there is none.
            Host = new HeadlessHost(throwOnCallbackException: true);
            Store = new KeyValueStore(folder);
            KeyValueStore.Current = Store;
            Assets = new AssetDatabase(s_fixtures);
            AssetDatabase.Default = Assets;
            WorldInstance<Marker>.Set(Host.World, Mark);
            Layers.SetName(20, layerName);
            PhysicsApi.Gravity = new Vector3(0f, gravity, 0f);
            InputState.Install(Host.World, Pointer);
        }

        public HeadlessHost Host { get; }

        public KeyValueStore Store { get; }

        public AssetDatabase Assets { get; }

        public Marker Mark { get; } = new();

        public ScriptedInputSource Pointer { get; } = new();

        /// <summary>
        /// The first test disposes a side by hand and its using declaration does so again, so the
        /// host has to accept a second call.
        /// </summary>
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Leaves the side's world current on return; the checks and the asset load that follow each
    /// call rely on that.
    /// </summary>
    private static void AssertSees(Side side, string layerName, float gravity)
    {
        side.Host.World.MakeCurrent();
        Assert.Same(side.Store, KeyValueStore.Current);
        Assert.Same(side.Assets, AssetDatabase.Default);
        Assert.Same(side.Mark, WorldInstance<Marker>.Current);
        Assert.Equal(20, Layers.NameToLayer(layerName));
        Assert.Equal(gravity, PhysicsApi.Gravity.Y);
    }

    [Fact]
    public void Two_worlds_in_one_thread_each_see_only_their_own_services_assets_and_input()
    {
        using var a = new Side(Path.Combine(_folder, "a"), "OnlyA", -1f);
        using var b = new Side(Path.Combine(_folder, "b"), "OnlyB", -2f);

        // The later world's settings did not overwrite the earlier one's, nor the other way round.
        AssertSees(a, "OnlyA", -1f);
        // An unknown name gives -1. Both worlds name the same layer 20, so a shared table would
        // have let one name replace the other.
        Assert.Equal(-1, Layers.NameToLayer("OnlyB"));
        AssertSees(b, "OnlyB", -2f);
        Assert.Equal(-1, Layers.NameToLayer("OnlyA"));

        // One path gives one instance per database, and each world loads through its own.
        var inB = AssetDatabase.Default.Load("settings/tuning.asset.json");
        a.Host.World.MakeCurrent();
        var inA = AssetDatabase.Default.Load("settings/tuning.asset.json");
        Assert.NotSame(inA, inB);
        Assert.Same(inA, a.Assets.Load("settings/tuning.asset.json"));

        KeyValueStore.Current.SetString("key", "a");
        Assert.False(b.Store.HasKey("key"));

        a.Pointer.Press(10, 20);
        a.Host.Step();
        Assert.True(InputApi.PointerWentDown);
        // The same static name now answers for b, whose pointer was not pressed, although a's
        // press was visible a moment ago.
        b.Host.Step();
        Assert.False(InputApi.PointerWentDown);

        // Disposing one world leaves the other's state as it was.
        a.Dispose();
        AssertSees(b, "OnlyB", -2f);
    }

    [Fact]
    public void Without_a_current_world_the_per_world_names_refuse_instead_of_falling_back_to_a_shared_value()
    {
        // A fresh thread has no current world.
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            // An exception that escapes a thread ends the process, so it is kept here and reported
            // after the join.
            try
            {
                Assert.Null(World.CurrentOrNull);
                Assert.Throws<InvalidOperationException>(() => KeyValueStore.Current);
                Assert.Throws<InvalidOperationException>(() => AssetDatabase.Default = new AssetDatabase(s_fixtures));
                Assert.Throws<InvalidOperationException>(() => Layers.SetName(20, "Nowhere"));
                Assert.Throws<InvalidOperationException>(() => PhysicsApi.Gravity = Vector3.Zero);
                Assert.Null(WorldInstance<Marker>.Current);
                // Reads get the defaults, from a table nobody else can change.
                Assert.Equal(0, Layers.NameToLayer("Default"));
                Assert.Equal(-9.81f, PhysicsApi.Gravity.Y);
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        thread.Join();
        if (failure is not null)
        {
            // Rethrows on the test's own thread with the original stack trace, so the failed
            // assertion can still be found.
            ExceptionDispatchInfo.Capture(failure).Throw();
        }
    }

    [Fact]
    public void A_class_wide_event_keeps_its_handlers_per_world_and_removes_the_last_equal_one()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        var heard = new List<string>();
        Action<string> one = x => heard.Add("one " + x);
        Action<string> two = x => heard.Add("two " + x);

        a.World.MakeCurrent();
        WorldEvent<Marker, Action<string>>.Add(one);
        WorldEvent<Marker, Action<string>>.Add(two);
        WorldEvent<Marker, Action<string>>.Add(one);
        b.World.MakeCurrent();
        // Removing a handler that b never had does nothing, and must not reach the two copies
        // registered in a.
        WorldEvent<Marker, Action<string>>.Remove(one);
        Assert.Null(WorldEvent<Marker, Action<string>>.Of(b.World));
        Assert.Null(WorldEvent<Marker, Action<string>>.Of(null));

        // Of names the world explicitly, so a's handlers answer while b is current.
        WorldEvent<Marker, Action<string>>.Of(a.World)!.Invoke("a");
        Assert.Equal(["one a", "two a", "one a"], heard);

        heard.Clear();
        a.World.MakeCurrent();
        // The list one, two, one loses its last entry and not its first, as with ordinary delegate
        // removal, so the order left is one, two.
        WorldEvent<Marker, Action<string>>.Remove(one);
        WorldEvent<Marker, Action<string>>.Of(a.World)!.Invoke("a");
        Assert.Equal(["one a", "two a"], heard);
    }

    [Fact]
    public void The_shared_primitive_meshes_are_read_only()
    {
        var shared = Mesh.Get(PrimitiveMesh.Quad);
        Assert.True(shared.IsReadOnly);
        // Get hands the same mesh to every caller, so changing it is refused; code that wants to
        // edit a quad builds its own, as below.
        Assert.Throws<InvalidOperationException>(() => shared.SetGeometry([], [], []));

        var own = new Mesh();
        MeshBuilder.Build(PrimitiveMesh.Quad, own);
        own.SetGeometry([Vector3.Zero], [Vector3.UnitY], []);
        Assert.Single(own.Vertices);
    }

    [Fact]
    public void The_console_level_is_fixed_once_something_was_logged()
    {
        // Logs something itself, so the result does not depend on which tests ran before.
        using (Log.Capture())
        {
            Log.Info("started");
        }
        var level = Log.ConsoleLevel;
        // Assigning the value already in force is allowed even after logging; a different one must
        // throw.
        Log.ConsoleLevel = level;
        var other = level == LogLevel.Error ? LogLevel.Info : LogLevel.Error;
        try
        {
            Assert.Throws<InvalidOperationException>(() => Log.ConsoleLevel = other);
        }
        finally
        {
            // Reached with a changed level only if the assignment got through; it is then put back
            // so that other tests keep theirs.
            if (Log.ConsoleLevel != level)
            {
                Log.ConsoleLevel = level;
            }
        }
    }
}
