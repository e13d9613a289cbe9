using System.Numerics;
using Phalanx.Platform;
using Phalanx.Platform.Animation;
using Phalanx.Platform.Hosting;

namespace Phalanx.Bench;

/// <summary>1,000 animated units of 11 bones playing looping run and idle clips, a tenth of them cross-fading at any time.</summary>
public sealed class AnimatorBench : IBenchmark
{
    public string Name => "animator";

    private static readonly string[] s_bones =
    {
        "hips", "hips/spine", "hips/spine/chest", "hips/spine/chest/head", "hips/spine/chest/armL", "hips/spine/chest/armL/foreL",
        "hips/spine/chest/armR", "hips/spine/chest/armR/foreR", "hips/legL", "hips/legL/shinL", "hips/legR",
    };

    private static AnimationClip Clip(string name, float swing, float seconds)
    {
        var clip = new AnimationClip { Name = name, length = seconds };
        for (var b = 0; b < s_bones.Length; b++)
        {
            var curve = new BoneCurve { path = s_bones[b] };
            for (var k = 0; k <= 4; k++)
            {
                var t = seconds * k / 4f;
                curve.eulerKeys.Add(new VectorKey { time = t, value = new Vector3(swing * MathF.Sin(k * MathF.PI / 2f + b), 0f, 0f) });
            }
            if (b == 0)
            {
                curve.positionKeys.Add(new VectorKey { time = 0f, value = new Vector3(0f, 1f, 0f) });
                curve.positionKeys.Add(new VectorKey { time = seconds / 2f, value = new Vector3(0f, 1.1f, 0f) });
                curve.positionKeys.Add(new VectorKey { time = seconds, value = new Vector3(0f, 1f, 0f) });
            }
            clip.curves.Add(curve);
        }
        return clip;
    }

    public void Run(bool quick, Report report)
    {
        const int units = 1000;
        using var host = new HeadlessHost(frameDelta: 1f / 60f);
        var controller = new AnimatorController
        {
            parameters = { new AnimatorParameter { name = "Run", type = AnimatorParameterType.Bool } },
            layers =
            {
                new AnimatorLayer
                {
                    states =
                    {
                        new AnimatorState
                        {
                            name = "Idle", clip = Clip("idle", 10f, 2f), loop = true,
                            transitions = { new AnimatorTransition { destination = "Run", duration = 0.25f, conditions = { new AnimatorCondition { parameter = "Run", mode = AnimatorConditionMode.If } } } },
                        },
                        new AnimatorState
                        {
                            name = "Run", clip = Clip("run", 40f, 0.6f), loop = true,
                            transitions = { new AnimatorTransition { destination = "Idle", duration = 0.25f, conditions = { new AnimatorCondition { parameter = "Run", mode = AnimatorConditionMode.IfNot } } } },
                        },
                    },
                },
            },
        };
        var animators = new Animator[units];
        for (var i = 0; i < units; i++)
        {
            var root = new GameObject("unit");
            foreach (var path in s_bones)
            {
                var slash = path.LastIndexOf('/');
                var parent = slash < 0 ? root.Transform : root.Transform.Find(path[..slash])!;
                new GameObject(path[(slash + 1)..]).Transform.SetParent(parent, false);
            }
            animators[i] = root.AddComponent<Animator>();
            animators[i].controller = controller;
        }
        var runHash = Animator.StringToHash("Run");
        var frame = 0;
        void Flip()
        {
            // Every frame a hundredth of the units change their mind, so cross-fades are always under way.
            for (var i = frame % 100; i < units; i += 100)
            {
                animators[i].SetBool(runHash, !animators[i].GetBool(runHash));
            }
            frame++;
        }
        for (var i = 0; i < 120; i++)
        {
            Flip();
            host.Step();
        }
        Action frameStep = () =>
        {
            Flip();
            host.Step();
        };
        report.Figure("animator_ns_per_unit_frame", Report.MedianFrameNanoseconds(quick ? 200 : 1000, frameStep) / units, "ns");
        report.Figure("animator_alloc_bytes_per_frame", Report.AllocatedBytesPerFrame(100, frameStep), "bytes");
    }
}
