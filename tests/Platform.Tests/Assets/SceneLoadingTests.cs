/*
 * Loads scene and prefab files from a fixture folder and checks the objects they build, the
 * services injected into them and the order in which callbacks run; a second class checks the
 * container alone with small local types. The scene tests follow that order through one static
 * journal, to which fixture components and services append from Awake, Start, Initialize and
 * Dispose. A test that reads the journal has to clear it before it builds anything, and the class
 * runs apart from other test collections. The container tests touch only local objects, so they
 * need neither precaution.
 */
using System.Numerics;
using Phalanx.Platform.Assets;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Injection;
using static Phalanx.Testing.Approx;

namespace Phalanx.Platform.Tests.Assets;

/// <summary>
/// xUnit matches this definition to its test classes by the string "journal" alone, so the two must
/// stay equal. Without the flag, tests in other collections could write to the static journal in
/// the middle of a scene test.
/// </summary>
[CollectionDefinition("journal", DisableParallelization = true)]
public sealed class JournalCollection;

[Collection("journal")]
public sealed class SceneLoadingTests
{
    /// <summary>
    /// Fixtures are read from beside the built test assembly, so a new fixture file has to be
    /// copied to the output folder.
    /// </summary>
    private static readonly string s_fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures", "assets");

    [Fact]
    public void Scene_file_builds_objects_with_editor_values_prefabs_and_shared_settings()
    {
        FxJournal.Entries.Clear();
        using var host = new HeadlessHost(throwOnCallbackException: true);
        var db = new AssetDatabase(s_fixtures);
        var roots = db.LoadScene("scenes/main.scene.json");
        host.Step();

        Assert.Equal(["Context", "Crowd"], roots.Select(r => r.Name));
        var crowd = host.World.FindObjectOfType<FxCrowd>()!;
        var go = crowd.GameObject;
        Assert.Equal("Player", go.Tag);
        Near(new Vector3(1, 0, 2), go.Transform.Position);
        Near(new Vector3(2, 2, 2), go.Transform.LocalScale);
        Assert.Equal(5, crowd.maxColumns);
        // The dot product of two unit quaternions is close to 1 when they are equal up to
        // rounding. The negated quaternion, though the same rotation, would give -1 and fail.
        Assert.True(Quaternion.Dot(Quat.Euler(0, 90, 0), crowd.facing) > 0.9999f);
        Assert.Equal(FxMode.Angry, crowd.mode);
        Assert.Equal(new Color32(10, 20, 30, 255), crowd.tint);
        Assert.Equal([1, 2, 3], crowd.steps);
        Assert.Equal((1f, 2f), (crowd.range.min, crowd.range.max));

        // In-file references point at the built objects; yaw 90 turns the leader's local +z into world +x.
        var leader = go.Transform.Find("Units/Leader")!;
        Assert.Same(leader, crowd.leader);
        Assert.Same(leader.GameObject.GetComponent<FxUnit>(), crowd.leaderUnit);
        // The crowd stands at (1, 0, 2) with scale 2, so an offset of 1 along its local z becomes
        // 2 along world x: 1 + 2 = 3.
        Near(new Vector3(3, 0, 2), leader.Position);
        Assert.Equal(["Leader", "Second"], crowd.members.Select(m => m.GameObject.Name));
        Assert.Equal(9, crowd.leaderUnit!.hp);

        // A prefab path gives the template (out of the scene), as an object, a Prefab asset or a component on its root.
        var template = crowd.unitPrefab!;
        Assert.True(template.IsTemplate);
        Assert.DoesNotContain(template, host.World.Roots);
        Assert.Equal("Unit", template.Name);
        Assert.Same(template, crowd.unitAsset!.Template);
        Assert.Same(template.GetComponent<FxUnit>(), crowd.unitComponent);
        Assert.Same(crowd.unitAsset, db.Load<Prefab>("prefabs/unit.prefab.json"));

        // Settings: one shared instance per path, fields of every kind, OnLoaded after the fields, mutual references.
        var tuning = crowd.tuning!;
        Assert.Same(tuning, db.Load<FxTuning>("settings/tuning.asset.json"));
        Assert.True(tuning.loaded);
        Assert.Equal((2.5f, 7, FxMode.Angry), (tuning.speed, tuning.count, tuning.mode));
        Assert.Equal(new Color32(255, 128, 0, 64), tuning.tint);
        Assert.Equal([new Vector3(1, 2, 3), new Vector3(4, 5, 6)], tuning.offsets);
        Assert.Equal((0.5f, 1.5f), (tuning.range.min, tuning.range.max));
        // The two settings files name each other, so while one is still being filled the loader
        // must be able to hand out that same instance; loading it afresh would never end.
        Assert.Same(tuning, tuning.fallback!.fallback);
        // The field starts at 1 in FxTuning, so null here shows that a null in the file replaces
        // the initial value and is not skipped.
        Assert.Equal((null, 4), (tuning.limit, tuning.fallback.limit));
        Assert.Equal("tuning", tuning.Name);

        // Every scene component, inactive ones too, got its services.
        var score = Assert.IsType<FxScoreService>(crowd.ScoreField);
        Assert.Same(tuning, score.Tuning);
        foreach (var unit in host.World.FindObjectsOfType<FxUnit>(includeInactive: true))
        {
            Assert.Same(score, unit.Score);
        }
    }

    [Fact]
    public void Container_fills_fields_before_initialise_runs_services_in_binding_order_before_start_and_disposes_at_teardown()
    {
        FxJournal.Entries.Clear();
        // There is no using here, because the test disposes the host itself at the end to read
        // what teardown adds to the journal.
        var host = new HeadlessHost(throwOnCallbackException: true);
        new AssetDatabase(s_fixtures).LoadScene("scenes/main.scene.json");
        host.Step();
        // This is the live static list, not a snapshot: the later Clear calls empty it and new
        // entries show up through the same variable.
        var entries = FxJournal.Entries;
        // Settings installer first (FxTuning), then FxScoreService, then the crowd component, as the scene lists them.
        Assert.Equal(
        [
            "Crowd.Awake maxColumns=5 score=True",
            "Leader.Awake hp=9 score=True",
            "Score.Initialize filled=True",
            "Crowd.Initialize filled=True",
            "Crowd.Start",
            "Leader.Start",
        ], entries);
        // BoundTypes lists the types in binding order. FxTuning stands first yet leaves no
        // Initialize entry in the journal, since it is a plain asset and not IInitializable.
        var context = host.World.FindObjectOfType<SceneContext>()!;
        Assert.Equal([typeof(FxTuning), typeof(FxScoreService), typeof(FxCrowd)], context.Container.BoundTypes);

        // Copies of a prefab made later are injected before their Awake, with references remapped into the copy.
        entries.Clear();
        var crowd = host.World.FindObjectOfType<FxCrowd>()!;
        // The copy wakes during this call. The host is not stepped afterwards, so the journal
        // below holds an Awake entry and no Start; hp=3 is the prefab's value, unlike the 9 the
        // scene gives its leader.
        var copy = crowd.unitAsset!.Instantiate(new Vector3(5, 0, 0), Quaternion.Identity);
        var unit = copy.GetComponent<FxUnit>()!;
        Assert.Equal("Unit", copy.Name);
        Assert.Equal(Layers.NameToLayer("UI"), copy.Layer);
        Assert.Same(copy.Transform.Find("Head"), unit.head);
        Assert.Equal(["Unit.Awake hp=3 score=True"], entries);

        entries.Clear();
        host.Dispose();
        // Only the service's own entry is counted, so teardown may log other things, but disposing
        // the service twice would fail.
        Assert.Equal(1, entries.Count(e => e == "Score.Dispose"));
    }

    [Fact]
    public void Prefab_instances_nest_in_prefabs_and_scenes_with_their_overrides()
    {
        FxJournal.Entries.Clear();
        using var host = new HeadlessHost(throwOnCallbackException: true);
        var db = new AssetDatabase(s_fixtures);
        var template = db.Load<Prefab>("prefabs/squad.prefab.json").Template;
        Assert.Empty(FxJournal.Entries); // nothing inside a template wakes up
        Assert.Empty(host.World.Roots);
        Assert.All(template.GetComponentsInChildren<FxUnit>(true), u => Assert.True(u.GameObject.IsTemplate));
        Assert.Equal(["U1", "Unit"], template.Transform.Children.Select(c => c.GameObject.Name));

        db.LoadScene("scenes/nested.scene.json");
        var squad = host.World.FindObject("Squad A")!;
        var u1 = squad.Transform.Find("U1")!;
        Near(new Vector3(1, 0, 10), u1.Position);
        Assert.Same(u1.Find("Head"), u1.GameObject.GetComponent<FxUnit>()!.head);
        Assert.Same(u1.GameObject.GetComponent<FxUnit>(), squad.GetComponent<FxCrowd>()!.leaderUnit);
        // The scene's entry overrode one field of the copy's own component and added no second one.
        Assert.Single(squad.GetComponents<FxCrowd>());
        Assert.Equal(7, squad.GetComponent<FxCrowd>()!.maxColumns);
        Assert.False(squad.Transform.Find("Unit")!.GameObject.ActiveSelf);
        // The field also takes an object of the scene: here it holds the live squad instance, not
        // the prefab's template.
        Assert.Same(squad, host.World.FindObject("Watcher")!.GetComponent<FxCrowd>()!.unitPrefab);
        // Without a Step there are Awake entries and no Start entries. maxColumns=7 shows that
        // overrides are applied before Awake, score=False that nothing filled the injected fields,
        // and the deactivated "Unit" does not appear because it never woke.
        Assert.Equal(
            ["Crowd.Awake maxColumns=7 score=False", "U1.Awake hp=3 score=False", "Extra.Awake hp=1 score=False", "Crowd.Awake maxColumns=0 score=False"],
            FxJournal.Entries);
    }

    [Fact]
    public void Unbound_marked_field_is_a_setup_error_naming_class_and_field()
    {
        using var host = new HeadlessHost();
        // Components of a template do not wake, so the explicit InjectGameObject call is the only
        // thing that acts on the object.
        var go = GameObject.CreateTemplate("holder");
        go.AddComponent<FxNeedsMissing>();
        var container = new DiContainer();
        var e = Assert.Throws<InjectionException>(() => container.InjectGameObject(go));
        Assert.Equal("Can't fill FxNeedsMissing._missing of FxNeedsMissing: FxRange is not bound.", e.Message);
    }

    [Fact]
    public void Context_built_in_code_initialises_in_its_own_awake()
    {
        FxJournal.Entries.Clear();
        using var host = new HeadlessHost(throwOnCallbackException: true);
        // The scope holds back Awake until the installer has its crowd and the context has its
        // list. A context that woke as soon as it was added would find no installers.
        using (host.World.BeginConstruction())
        {
            var root = new GameObject("root");
            var context = root.AddComponent<SceneContext>();
            var installer = root.AddComponent<FxInstaller>();
            var crowd = new GameObject("crowd").AddComponent<FxCrowd>();
            installer.crowd = crowd;
            context.installers.Add(installer);
            // The settings come second although FxScoreService, bound by the first installer,
            // needs FxTuning. This works because fields are filled only after the installers have
            // run.
            context.installers.Add(new FxSettingsInstaller { tuning = new FxTuning() });
        }
        host.Step();
        // The context wakes first and initialises the services within its own Awake, so both
        // Initialize entries come before Crowd.Awake. In the scene loaded from a file they come
        // after the Awakes.
        Assert.Equal(
            ["Score.Initialize filled=True", "Crowd.Initialize filled=True", "Crowd.Awake maxColumns=0 score=True", "Crowd.Start"],
            FxJournal.Entries);
    }
}

public sealed class ContainerTests
{
    /// <summary>
    /// Both instances in the test write to one log, so the name tells which of them the container
    /// called.
    /// </summary>
    private sealed class Service(string name, List<string> log) : IInitializable, IDisposable
    {
        public void Initialize() => log.Add(name + ".Initialize");

        public void Dispose() => log.Add(name + ".Dispose");
    }

    /// <summary>
    /// The two classes below implement it and Consumer asks for it, so the container has to find a
    /// bound type by its interface.
    /// </summary>
    private interface IThing;

    private sealed class Thing : IThing;

    private sealed class OtherThing : IThing;

    private sealed class Consumer
    {
        [Inject] public IThing? thing = null;
    }

    [Fact]
    public void Initialise_follows_binding_order_once_and_dispose_runs_once_last_bound_first()
    {
        var log = new List<string>();
        var container = new DiContainer();
        container.Bind<Service>().FromInstance(new Service("b", log));
        // The binding is made under Thing, not IThing; Consumer's field is still filled, through
        // the interface that Thing implements.
        container.BindInstanceIfNotBound(new Thing());
        container.BindInstanceIfNotBound(new Service("ignored", log)); // Service is bound already
        container.InitializeServices();
        // The second call must add nothing to the log.
        container.InitializeServices();
        Assert.Equal(["b.Initialize"], log);
        var consumer = new Consumer();
        container.Inject(consumer);
        Assert.Same(container.Resolve<Thing>(), consumer.thing);
        container.Dispose();
        container.Dispose();
        // "ignored" is missing from the log because the container never took that instance on, and
        // the single Dispose entry shows that the second Dispose did nothing.
        Assert.Equal(["b.Initialize", "b.Dispose"], log);
    }

    [Fact]
    public void An_interface_of_two_bound_types_is_refused_when_injected()
    {
        var container = new DiContainer();
        container.Bind<Thing>();
        container.Bind<OtherThing>();
        // Creating both services succeeds, since each is unambiguous under its own type. The clash
        // appears only when a field asks for the interface they share.
        container.ResolveServices();
        var e = Assert.Throws<InjectionException>(() => container.Inject(new Consumer()));
        Assert.Contains("IThing is implemented by several bound types (Thing, OtherThing)", e.Message);
    }
}
