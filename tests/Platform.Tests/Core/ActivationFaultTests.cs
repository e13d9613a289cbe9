/*
 * Checks what happens when the physics library refuses a collider at activation, using a box or
 * sphere on an object scaled to 1e30. The theory runs a host that records the failure, then shows
 * that a sibling component, another object's collider and the frame loop still work. The fact runs
 * a host that rethrows, so the same refusal surfaces from AddComponent as a CallbackException.
 */
using System.Numerics;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Physics;

namespace Phalanx.Platform.Tests.Core;

/// <summary>
/// A component whose activation throws outside any callback (here a collider too large for the physics library's
/// tree) is logged once and left out; its object, its neighbours and the frame loop go on.
/// </summary>
public sealed class ActivationFaultTests
{
    [Theory]
    [InlineData("added to an active object")]
    [InlineData("its object switched on")]
    public void A_collider_the_physics_library_refuses_is_logged_once_and_the_rest_goes_on(string how)
    {
        using var host = new HeadlessHost();
        PhysicsWorld.For(host.World).Threading = PhysicsThreading.SingleThreaded;
        using var log = Log.Capture();
        var huge = new GameObject("huge");
        huge.Transform.LocalScale = new Vector3(1e30f);
        // Switching the object off first keeps AddComponent from activating the collider, so the
        // refusal comes from SetActive(true) below instead.
        if (how == "its object switched on")
        {
            huge.SetActive(false);
        }
        var refused = huge.AddComponent<BoxCollider>();
        var sibling = huge.AddComponent<Tracker>();
        if (how == "its object switched on")
        {
            huge.SetActive(true);
        }
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(0, 0, 5);
        wall.AddComponent<BoxCollider>();

        host.Step(30);

        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.Contains("BoxCollider on 'huge' can't be activated", error);
        // One refusal over 30 frames gives a count of 1, so activation isn't tried again each
        // frame.
        Assert.Equal(1, host.World.CallbackExceptionCount);
        Assert.False(refused.IsRegistered);
        // The sibling on the same object gets one Update in each of the 30 steps.
        Assert.Equal(30, sibling.Updates);
        // The ray along +Z meets the wall at z = 5, which proves that colliders added after the
        // refusal still register.
        Assert.True(Platform.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f));
        Assert.Equal("wall", hit.Collider.GameObject.Name);
    }

    [Fact]
    public void Under_tests_that_rethrow_the_refusal_names_the_component_and_object()
    {
        using var host = new HeadlessHost(throwOnCallbackException: true);
        var huge = new GameObject("huge");
        huge.Transform.LocalScale = new Vector3(1e30f);

        var e = Assert.Throws<CallbackException>(() => huge.AddComponent<SphereCollider>());

        Assert.StartsWith("SphereCollider on 'huge' can't be activated: ", e.Message);
    }

    private sealed class Tracker : Behaviour
    {
        public int Updates { get; private set; }

        protected internal override void Update() => Updates++;
    }
}
