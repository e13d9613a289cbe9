/*
 * Measures what animating many small rigs costs per frame, in two scenes stepped by headless hosts
 * at a fixed 1/60 s. Each scene builds its clips and bone hierarchies from one table of bone
 * paths, so that curve paths and object paths agree. Run builds and measures the cross-fading
 * scene, then hands the same report to Crowd, which sets up a host of its own. In both, units are
 * created first, 120 frames are played unmeasured, and the figures then come from one frame
 * delegate whose captured state carries on from figure to figure.
 */
using System.Numerics;
using Phalanx.Platform;
using Phalanx.Platform.Animation;
using Phalanx.Platform.Hosting;

namespace Phalanx.Bench;

/// <summary>
/// 1,000 animated units of 11 bones playing looping run and idle clips, a tenth of them cross-fading at any time; and a
/// running crowd of 5,000 units shaped like the game's (8 bones, one layer, transitions from any state on triggers,
/// carried by a moving root, most of it outside the camera's view).
/// </summary>
public sealed class AnimatorBench : IBenchmark
{
    public string Name => "animator";

    /// <summary>
    /// A parent must stand before its children: the hierarchy is built in this order, and each bone
    /// looks up its parent by path among those already made.
    /// </summary>
    private static readonly string[] s_bones =
    {
        "hips", "hips/spine", "hips/spine/chest", "hips/spine/chest/head", "hips/spine/chest/armL", "hips/spine/chest/armL/foreL",
        "hips/spine/chest/armR", "hips/spine/chest/armR/foreR", "hips/legL", "hips/legL/shinL", "hips/legR",
    };

    /// <summary>
    /// Each bone swings through one sine period over the clip, shifted by its index in radians so
    /// that bones differ. With swing 10 and length 2, bone 0 has keys 0, 10, 0, -10, 0 at 0, 0.5,
    /// 1, 1.5 and 2 s. The first and last keys agree but for rounding, so a loop has no jump.
    /// </summary>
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
            // Only the root bone gets position keys, a small bob that ends at the height it began;
            // the other curves carry rotation alone.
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
        // One controller instance serves the whole crowd. Its two states leave on opposite values
        // of the same bool, so flipping that bool is enough to send a unit to the other state.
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
                // For "hips/spine/chest" the parent path is "hips/spine" and the new object's name
                // is "chest"; a path without a slash hangs directly under the unit.
                var parent = slash < 0 ? root.Transform : root.Transform.Find(path[..slash])!;
                new GameObject(path[(slash + 1)..]).Transform.SetParent(parent, false);
            }
            animators[i] = root.AddComponent<Animator>();
            animators[i].controller = controller;
        }
        var runHash = Animator.StringToHash("Run");
        var frame = 0;
        // Frame 0 flips units 0, 100, ... 900, frame 1 flips 1, 101, ... 901, and so on: ten units
        // a frame, each one flipped again 100 frames later.
        void Flip()
        {
            // Every frame a hundredth of the units change their mind, so cross-fades are always under way.
            for (var i = frame % 100; i < units; i += 100)
            {
                animators[i].SetBool(runHash, !animators[i].GetBool(runHash));
            }
            frame++;
        }
        // At 120 frames the warm-up is longer than the 100-frame flip cycle, so each unit has
        // changed its bool at least once before measuring starts.
        for (var i = 0; i < 120; i++)
        {
            Flip();
            host.Step();
        }
        // The flips are part of the measured frame, so both figures include the cost of setting
        // the parameters.
        Action frameStep = () =>
        {
            Flip();
            host.Step();
        };
        report.Figure("animator_ns_per_unit_frame", Report.MedianFrameNanoseconds(quick ? 200 : 1000, frameStep) / units, "ns");
        // Unlike the time above, this is for the whole frame and is not divided by the number of
        // units.
        report.Figure("animator_alloc_bytes_per_frame", Report.AllocatedBytesPerFrame(100, frameStep), "bytes");
        Crowd(quick, report);
    }

    private static readonly string[] s_crowdBones =
    {
        "Hips", "Hips/Chest", "Hips/Chest/Head", "Hips/Chest/ArmL", "Hips/Chest/ArmR", "Hips/Legs", "Hips/Legs/LegL", "Hips/Legs/LegR",
    };

    /// <summary>
    /// Same keys as Clip makes, but on the crowd's bones, with a lower and smaller bob, and with
    /// looping also set on the clip itself so that a one-shot can be made.
    /// </summary>
    private static AnimationClip CrowdClip(string name, float swing, float seconds, bool loop)
    {
        var clip = new AnimationClip { Name = name, length = seconds, loop = loop };
        for (var b = 0; b < s_crowdBones.Length; b++)
        {
            var curve = new BoneCurve { path = s_crowdBones[b] };
            for (var k = 0; k <= 4; k++)
            {
                curve.eulerKeys.Add(new VectorKey { time = seconds * k / 4f, value = new Vector3(swing * MathF.Sin(k * MathF.PI / 2f + b), 0f, 0f) });
            }
            if (b == 0)
            {
                curve.positionKeys.Add(new VectorKey { time = 0f, value = new Vector3(0f, 0.9f, 0f) });
                curve.positionKeys.Add(new VectorKey { time = seconds / 2f, value = new Vector3(0f, 0.97f, 0f) });
                curve.positionKeys.Add(new VectorKey { time = seconds, value = new Vector3(0f, 0.9f, 0f) });
            }
            clip.curves.Add(curve);
        }
        return clip;
    }

    private static void Crowd(bool quick, Report report)
    {
        const int units = 5000;
        const int groups = 20;
        using var host = new HeadlessHost(frameDelta: 1f / 60f);
        // No trigger is set in this method, so the conditions made here stay unmet while the crowd
        // runs.
        AnimatorTransition OnTrigger(string to, string trigger) => new()
        {
            destination = to,
            duration = 0.1f,
            conditions = { new AnimatorCondition { parameter = trigger, mode = AnimatorConditionMode.If } },
        };
        var controller = new AnimatorController
        {
            parameters =
            {
                new AnimatorParameter { name = "Attack", type = AnimatorParameterType.Trigger },
                new AnimatorParameter { name = "Victory", type = AnimatorParameterType.Trigger },
                new AnimatorParameter { name = "Reset", type = AnimatorParameterType.Trigger },
            },
            layers =
            {
                new AnimatorLayer
                {
                    // Kick is the only state that does not loop, and it leaves by exit time
                    // instead of a condition.
                    states =
                    {
                        new AnimatorState { name = "Idle", clip = CrowdClip("idle", 5f, 2f, true), loop = true },
                        new AnimatorState { name = "Running", clip = CrowdClip("run", 40f, 0.6f, true), loop = true },
                        new AnimatorState
                        {
                            name = "Kick", clip = CrowdClip("kick", 60f, 1f, false),
                            transitions = { new AnimatorTransition { destination = "Idle", hasExitTime = true, exitTime = 1f, duration = 0.1f } },
                        },
                        new AnimatorState { name = "Victory", clip = CrowdClip("victory", 20f, 1f, true), loop = true },
                    },
                    anyStateTransitions = { OnTrigger("Kick", "Attack"), OnTrigger("Victory", "Victory"), OnTrigger("Idle", "Reset") },
                },
            },
        };
        // A unit of the game carries some 17 KB of other objects; the ballast spreads these units over memory alike.
        var ballast = new List<byte[]>(units);
        var crowd = new GameObject("crowd");
        var animators = new Animator[units];
        for (var i = 0; i < units; i++)
        {
            var unit = new GameObject("unit");
            unit.Transform.SetParent(crowd.Transform, false);
            // Rows of 70, one unit of distance apart; the integer division gives the row. Unit
            // 4999 stands at x 29, z 71.
            unit.Transform.LocalPosition = new Vector3(i % 70, 0f, i / 70);
            // The animator sits on this child, not on the unit, because the bone paths start below
            // it.
            var model = new GameObject("Model");
            model.Transform.SetParent(unit.Transform, false);
            foreach (var path in s_crowdBones)
            {
                var slash = path.LastIndexOf('/');
                var parent = slash < 0 ? model.Transform : model.Transform.Find(path[..slash])!;
                new GameObject(path[(slash + 1)..]).Transform.SetParent(parent, false);
            }
            animators[i] = model.AddComponent<Animator>();
            animators[i].controller = controller;
            // Allocated straight after its unit, so that blocks and units alternate; together they
            // come to about 82 million bytes.
            ballast.Add(new byte[16 * 1024]);
        }
        // Carried with the crowd, looking down at one corner of it: a small part of the crowd is in view.
        var eye = new GameObject("camera") { Tag = Platform.Rendering.Camera.MainCameraTag };
        eye.AddComponent<Platform.Rendering.Camera>();
        eye.Transform.SetParent(crowd.Transform, false);
        // Set while the crowd has not yet moved, so this becomes a fixed offset that the camera
        // keeps as the crowd advances.
        eye.Transform.Position = new Vector3(3f, 12f, -4f);
        eye.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0f, 1.2f, 0f);
        host.Step();
        var running = Animator.StringToHash("Running");
        // The crowd starts in groups a frame apart, as gates and pick-ups add units in batches.
        for (var g = 0; g < groups; g++)
        {
            // Group 0 takes units 0, 20, 40 and so on, 250 to a group. Units of one group share a
            // clip time, and the 20 one-frame offsets all differ within the run clip's 36 frames.
            for (var i = g; i < units; i += groups)
            {
                animators[i].Play(running);
            }
            host.Step();
        }
        // Kept outside the delegate so that the crowd moves on steadily, 0.1 a frame or 6 a
        // second, through warm-up and measurement without jumping back.
        var z = 0f;
        Action frameStep = () =>
        {
            z += 0.1f;
            crowd.Transform.Position = new Vector3(0f, 0f, z);
            host.Step();
        };
        for (var i = 0; i < 120; i++)
        {
            frameStep();
        }
        var system = AnimatorSystem.Of(host.World);
        // Divided by the whole crowd, units out of view included, so it is an average and not the
        // cost of one posed unit.
        report.Figure("animator_crowd_5000_ns_per_unit_frame", Report.MedianFrameNanoseconds(quick ? 200 : 1000, frameStep) / units, "ns");
        // The counts are running totals, so they are read before and after 60 frames and
        // subtracted. A rise of 5,400 hits and 600 misses would mean 100 units posed per frame and
        // a hit rate of 0.9.
        var (hits0, misses0) = system.SharedPoseCounts;
        for (var i = 0; i < 60; i++)
        {
            frameStep();
        }
        var (hits1, misses1) = system.SharedPoseCounts;
        report.Figure("animator_crowd_5000_posed_per_frame", (hits1 + misses1 - hits0 - misses0) / 60.0, "units");
        // The lower bound of 1 makes the rate 0, not NaN, when no unit was posed.
        report.Figure("animator_crowd_5000_shared_pose_hit_rate", (double)(hits1 - hits0) / Math.Max(1, hits1 + misses1 - hits0 - misses0), "");
        // Nothing reads the ballast after set-up, so without this call the collector could free it
        // while the figures are being taken.
        GC.KeepAlive(ballast);
    }
}
