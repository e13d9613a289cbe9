/*
 * Pins down when behaviours receive their callbacks and how objects change state between frames.
 * Most tests build objects through Scene.Add, let Recorder write callbacks into a list, advance a
 * HeadlessHost with Step and compare the list with the exact expected order. Clearing the list
 * between phases matters, because the comparisons would otherwise include earlier callbacks. Other
 * tests cover throwing behaviours, under a host that collects exceptions and one that rethrows
 * them, and the order of component lookups.
 */
using Phalanx.Platform;
using Phalanx.Platform.Hosting;

namespace Phalanx.Platform.Tests.Core;

public sealed class LifecycleTests
{
    [Fact]
    public void Callbacks_run_in_frame_order_across_objects_and_frames()
    {
        // A frame of 0.02 seconds matches one fixed step, so each later frame shows exactly one
        // FixedUpdate per behaviour.
        using var host = new HeadlessHost(frameDelta: 0.02f, throwOnCallbackException: true);
        var log = new List<string>();
        Scene.Add(host.World, "a", log);
        Scene.Add(host.World, "b", log);
        // Awake and OnEnable run as each Scene.Add completes, before any frame, so a's pair
        // precedes b's. Frame callbacks instead finish one phase for both objects before the next
        // phase begins.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, log);

        log.Clear();
        host.Step();
        // Frame 1: the fixed step runs before Start, so new behaviours get their first FixedUpdate next frame.
        Assert.Equal(new[] { "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, log);

        log.Clear();
        host.Step();
        Assert.Equal(new[] { "a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, log);
    }

    [Fact]
    public void Behaviour_added_during_a_frame_starts_on_the_next_frame()
    {
        using var host = new HeadlessHost(throwOnCallbackException: true);
        var log = new List<string>();
        var spawner = new GameObject("spawner").AddComponent<Spawner>();
        // Setting the list after AddComponent is early enough here, since Spawner reads it only in
        // Update, during the first Step.
        spawner.Log = log;
        host.Step();
        // The child is created inside Update: it wakes and is enabled at once, but Start, Update
        // and LateUpdate of that same frame pass it by.
        Assert.Equal(new[] { "child.Awake", "child.OnEnable" }, log);
        log.Clear();
        host.Step();
        Assert.Equal(new[] { "child.Start", "child.Update", "child.LateUpdate" }, log);
    }

    private sealed class Spawner : Behaviour
    {
        public List<string>? Log;
        private bool _done;

        protected internal override void Update()
        {
            // Spawning once keeps the second frame's log limited to the first child's callbacks.
            if (_done)
            {
                return;
            }
            _done = true;
            Scene.Add(World.Current, "child", Log!);
        }
    }

    [Fact]
    public void Nothing_under_an_inactive_parent_runs_and_reactivation_calls_OnEnable_not_Awake()
    {
        using var host = new HeadlessHost(frameDelta: 0.02f, throwOnCallbackException: true);
        var log = new List<string>();
        // The parent is inactive, so its own Awake and that of the child below it are held back,
        // although the child's ActiveSelf stays true.
        var parent = Scene.Add(host.World, "p", log, active: false);
        var child = Scene.Add(host.World, "c", log, parent.Transform);
        Assert.Empty(log);
        Assert.False(child.GameObject.ActiveInHierarchy);
        Assert.True(child.GameObject.ActiveSelf);
        host.Step(3);
        Assert.Empty(log);

        parent.GameObject.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable" }, log);
        // This frame lets Start run, so its absence after the later reactivation shows that Start
        // isn't repeated.
        host.Step();
        log.Clear();

        parent.GameObject.SetActive(false);
        // Deactivation reports the parent before its child, the reverse of the order in which
        // destruction tears them down.
        Assert.Equal(new[] { "p.OnDisable", "c.OnDisable" }, log);
        log.Clear();
        host.Step(2);
        Assert.Empty(log);

        parent.GameObject.SetActive(true);
        Assert.Equal(new[] { "p.OnEnable", "c.OnEnable" }, log);
        log.Clear();
        host.Step();
        // Start ran already; it never runs twice.
        Assert.Equal(new[] { "p.FixedUpdate", "c.FixedUpdate", "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate" }, log);
    }

    [Fact]
    public void Disabled_behaviour_gets_no_frame_callbacks_and_Start_waits_for_enable()
    {
        using var host = new HeadlessHost(throwOnCallbackException: true);
        var log = new List<string>();
        var r = Scene.Add(host.World, "r", log);
        // Disabled before the first frame, r has had Awake and OnEnable but not Start, which
        // therefore stays pending until it is enabled again.
        r.Enabled = false;
        log.Clear();
        host.Step(2);
        Assert.Empty(log);
        r.Enabled = true;
        // Enabling calls OnEnable immediately; the pending Start has to wait for the next Step.
        Assert.Equal(new[] { "r.OnEnable" }, log);
        host.Step();
        Assert.Contains("r.Start", log);
        Assert.Contains("r.Update", log);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        using var host = new HeadlessHost(throwOnCallbackException: true);
        var log = new List<string>();
        var parent = Scene.Add(host.World, "p", log);
        var child = Scene.Add(host.World, "c", log, parent.Transform);
        host.Step();
        log.Clear();

        EngineObject.Destroy(parent.GameObject);
        // Destroy only marks the object: until the next Step it still counts as alive and no
        // teardown callback has run.
        Assert.True(parent.IsAlive());
        Assert.True(parent.GameObject.IsDestroyRequested);
        Assert.Empty(log);

        host.Step();
        // Marked objects get no more frame callbacks, then tear down children first.
        Assert.Equal(new[] { "c.OnDisable", "c.OnDestroy", "p.OnDisable", "p.OnDestroy" }, log);
        Assert.False(parent.IsAlive());
        Assert.False(child.GameObject.IsAlive());
        Assert.DoesNotContain(parent.GameObject, host.World.Roots);
        // IsAlive can be called on a null reference and answers false, so callers need no null
        // check of their own.
        Recorder? none = null;
        Assert.False(none.IsAlive());

        log.Clear();
        host.Step();
        Assert.Empty(log);
    }

    [Fact]
    public void Destroying_a_component_removes_it_and_leaves_the_object()
    {
        using var host = new HeadlessHost(throwOnCallbackException: true);
        var log = new List<string>();
        var r = Scene.Add(host.World, "r", log);
        host.Step();
        EngineObject.Destroy(r);
        // A destroyed component also goes away during a frame, so the checks come after this Step.
        host.Step();
        Assert.False(r.IsAlive());
        Assert.True(r.GameObject.IsAlive());
        Assert.Null(r.GameObject.GetComponent<Recorder>());
    }

    [Fact]
    public void A_throwing_behaviour_is_logged_with_its_name_and_others_keep_running()
    {
        // Without the rethrow option, the host records a callback exception and carries on with
        // the other behaviours.
        using var host = new HeadlessHost();
        using var capture = Log.Capture();
        var log = new List<string>();
        new GameObject("bad").AddComponent<Thrower>();
        Scene.Add(host.World, "good", log);
        host.Step(2);
        Assert.Equal(2, log.Count(l => l == "good.Update"));
        Assert.True(capture.Contains(LogLevel.Error, "'bad'"));
        // Thrower fails in its Update in both frames, giving two recorded exceptions, while the
        // good recorder gets both of its updates.
        Assert.Equal(2, host.World.CallbackExceptions.Count);
    }

    [Fact]
    public void A_test_host_can_ask_callback_exceptions_to_fail()
    {
        using var host = new HeadlessHost(throwOnCallbackException: true);
        new GameObject("bad").AddComponent<Thrower>();
        // With rethrow on, the exception leaves Step itself, and its message names the object that
        // failed.
        var e = Assert.Throws<CallbackException>(() => host.Step());
        Assert.Contains("'bad'", e.Message);
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Component_lookups_follow_attachment_and_hierarchy_order()
    {
        // The recorders here get no Log, so they serve only as components to find. Expected order
        // is attachment order on an object, then its children: a, b, c, with h joining only when
        // inactive objects are included.
        using var host = new HeadlessHost(throwOnCallbackException: true);
        var root = new GameObject("root");
        var a = root.AddComponent<Recorder>();
        var b = root.AddComponent<Recorder>();
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        var c = child.AddComponent<Recorder>();
        var hidden = new GameObject("hidden");
        hidden.Transform.SetParent(root.Transform);
        hidden.SetActive(false);
        var h = hidden.AddComponent<Recorder>();
        var grandchild = new GameObject("grandchild");
        grandchild.Transform.SetParent(child.Transform);

        Assert.Same(a, root.GetComponent<Recorder>());
        Assert.Equal(new[] { a, b }, root.GetComponents<Recorder>());
        Assert.Equal(new[] { a, b, c }, root.GetComponentsInChildren<Recorder>());
        Assert.Equal(new[] { a, b, c, h }, root.GetComponentsInChildren<Recorder>(includeInactive: true));
        Assert.Same(c, child.GetComponentInChildren<Recorder>());
        // The grandchild has no Recorder, so the search climbs to child and finds c there.
        Assert.Same(c, grandchild.GetComponentInParent<Recorder>());
        // The upward search begins with the object itself, so root finds its own first recorder.
        Assert.Same(a, root.GetComponentInParent<Recorder>());
        // Starting on the inactive object doesn't exempt it: its recorder is found only with
        // includeInactive.
        Assert.Null(hidden.GetComponentInChildren<Recorder>());
        Assert.Same(h, hidden.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Same(root.Transform, root.GetComponent<Transform>());
    }
}
