using System.Numerics;
using Phalanx.Platform.Animation;
using Phalanx.Platform.Hosting;
using static Phalanx.Platform.Tests.Animation.AnimatorFixture;

namespace Phalanx.Platform.Tests.Animation;

public sealed class SharedPoseTests
{
    private static VectorKey K(float t, float x, float y = 0f, float z = 0f) => new() { time = t, value = new Vector3(x, y, z) };

    // "A" animates arm before leg and gives arm two curves (the later one's rotation wins); "B" lists leg first,
    // so the bone order of the writes differs from the curve order of one of them.
    private static AnimatorController Graph()
    {
        var a = new AnimationClip
        {
            Name = "a",
            length = 0.7f,
            curves =
            {
                new BoneCurve { path = "arm", positionKeys = { K(0f, 0f), K(0.3f, 0.4f, 0.1f), K(0.7f, 0f) }, scaleKeys = { K(0f, 1f, 1f, 1f), K(0.7f, 1.3f, 0.9f, 1f) } },
                new BoneCurve { path = "leg", eulerKeys = { K(0f, 10f), K(0.2f, -35f, 5f), K(0.5f, 20f), K(0.7f, 10f) } },
                new BoneCurve { path = "arm", eulerKeys = { K(0f, 0f, 40f), K(0.35f, 0f, -60f, 15f), K(0.7f, 0f, 40f) } },
            },
        };
        var b = new AnimationClip
        {
            Name = "b",
            length = 0.45f,
            curves =
            {
                new BoneCurve { path = "leg", positionKeys = { K(0f, 0f, 0.5f), K(0.45f, 0.2f, 0.6f) }, eulerKeys = { K(0f, 70f), K(0.45f, -70f, 30f) } },
                new BoneCurve { path = "arm", eulerKeys = { K(0f, 5f), K(0.2f, 90f, 10f), K(0.45f, 5f) } },
            },
        };
        var baseLayer = new AnimatorLayer
        {
            states = { State("A", a, loop: true), State("B", b, loop: true) },
            anyStateTransitions = { OnTrigger("B", "ToB", 0.3f), OnTrigger("A", "ToA", 0.2f) },
        };
        var overlay = new AnimatorLayer { name = "Overlay", states = { State("Lift", b, loop: true) }, defaultWeight = 0f };
        var c = Controller(baseLayer, overlay);
        c.parameters.Add(Trigger("ToB"));
        c.parameters.Add(Trigger("ToA"));
        return c;
    }

    private static Animator Unit(AnimatorController controller, out Transform arm, out Transform leg)
    {
        var root = new GameObject("unit");
        arm = new GameObject("arm").Transform;
        arm.SetParent(root.Transform, false);
        leg = new GameObject("leg").Transform;
        leg.SetParent(root.Transform, false);
        leg.LocalPosition = new Vector3(0.1f, -0.5f, 0f);
        var animator = root.AddComponent<Animator>();
        animator.controller = controller;
        return animator;
    }

    private static int[] Bits(Transform t)
    {
        var p = t.LocalPosition;
        var r = t.LocalRotation;
        var s = t.LocalScale;
        return new[] { p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W, s.X, s.Y, s.Z }.Select(BitConverter.SingleToInt32Bits).ToArray();
    }

    /// <summary>
    /// Units posed by the world's animator pass (shared samples where a base layer plays one state alone) hold
    /// bitwise the pose of twins evaluated one by one through blending buffers, through start offsets that share and
    /// collide in the sample slots, cross-fades and a second layer fading in and out.
    /// </summary>
    [Fact]
    public void Shared_samples_pose_bitwise_like_the_plain_evaluation()
    {
        using var host = new HeadlessHost(frameDelta: 1f / 60f, throwOnCallbackException: true);
        var controller = Graph();
        const int units = 160;
        var live = new (Animator a, Transform arm, Transform leg)[units];
        var twin = new (Animator a, Transform arm, Transform leg)[units];
        using (host.World.BeginConstruction())
        {
            for (var i = 0; i < units; i++)
            {
                live[i].a = Unit(controller, out live[i].arm, out live[i].leg);
                twin[i].a = Unit(controller, out twin[i].arm, out twin[i].leg);
                twin[i].a.Enabled = false;
            }
        }
        host.Step();
        for (var i = 0; i < units; i++)
        {
            // 150 distinct start times over 128 slots: some units share a sample, some push others out of their slot.
            foreach (var a in new[] { live[i].a, twin[i].a })
            {
                a.Play("A", 0, i % 150 * 0.0061f);
                a.Play("Lift", 1, 0f); // the live ones already ran a frame

            }
        }
        var toB = Animator.StringToHash("ToB");
        var toA = Animator.StringToHash("ToA");
        for (var frame = 0; frame < 150; frame++)
        {
            for (var i = frame % 9; i < units; i += 9)
            {
                var trigger = frame / 9 % 2 == 0 ? toB : toA;
                live[i].a.SetTrigger(trigger);
                twin[i].a.SetTrigger(trigger);
            }
            var overlay = frame is >= 40 and < 70 ? 0.5f : 0f;
            for (var i = 0; i < units; i += 4)
            {
                live[i].a.SetLayerWeight(1, overlay);
                twin[i].a.SetLayerWeight(1, overlay);
            }
            host.Step();
            for (var i = 0; i < units; i++)
            {
                twin[i].a.Evaluate(host.World.Clock.DeltaTime);
                Assert.Equal(Bits(twin[i].arm), Bits(live[i].arm));
                Assert.Equal(Bits(twin[i].leg), Bits(live[i].leg));
            }
        }
        var (hits, misses) = AnimatorSystem.Of(host.World).SharedPoseCounts;
        Assert.True(hits > 0 && misses > 0, $"hits {hits}, misses {misses}");
    }
}
