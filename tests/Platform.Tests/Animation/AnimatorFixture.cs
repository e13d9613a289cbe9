/*
 * Supplies the building blocks for animator tests: clips, states, transitions, parameters and
 * layers go into a controller, and Rig puts that controller on a two-object unit. The path given
 * to Slide must match the child name arm for the clip to move it. Rig works in World.Current, so a
 * host has to be created first. It assigns the controller it is given, so two rigs may be built
 * from one.
 */
using System.Numerics;
using Phalanx.Platform.Animation;

namespace Phalanx.Platform.Tests.Animation;

/// <summary>Small controllers and clips built in code for the animator tests.</summary>
internal static class AnimatorFixture
{
    /// <summary>A clip moving bone <paramref name="path"/> along x from <paramref name="from"/> to <paramref name="to"/> over <paramref name="seconds"/>.</summary>
    public static AnimationClip Slide(string name, string path, float from, float to, float seconds = 1f) => new()
    {
        Name = name,
        curves =
        {
            new BoneCurve
            {
                path = path,
                positionKeys =
                {
                    new VectorKey { time = 0f, value = new Vector3(from, 0f, 0f) },
                    new VectorKey { time = seconds, value = new Vector3(to, 0f, 0f) },
                },
            },
        },
    };

    /// <summary>
    /// Without a clip the state can still be entered and left, but it poses nothing.
    /// </summary>
    public static AnimatorState State(string name, AnimationClip? clip = null, bool loop = false) => new() { name = name, clip = clip, loop = loop };

    /// <summary>
    /// With the default duration of 0 the switch is immediate. Mode If on a trigger needs it set,
    /// and taking the transition uses it up.
    /// </summary>
    public static AnimatorTransition OnTrigger(string to, string trigger, float duration = 0f) => new()
    {
        destination = to,
        duration = duration,
        conditions = { new AnimatorCondition { parameter = trigger, mode = AnimatorConditionMode.If } },
    };

    /// <summary>
    /// Layer order counts: index 0 is the base and later layers are laid over it.
    /// </summary>
    public static AnimatorController Controller(params AnimatorLayer[] layers)
    {
        var c = new AnimatorController { Name = "test" };
        c.layers.AddRange(layers);
        return c;
    }

    public static AnimatorParameter Trigger(string name) => new() { name = name, type = AnimatorParameterType.Trigger };

    public static AnimatorParameter Bool(string name) => new() { name = name, type = AnimatorParameterType.Bool };

    /// <summary>A character root with a child bone "arm" and the animator on the root.</summary>
    public static (Animator animator, Transform arm) Rig(AnimatorController controller, bool keepState = false)
    {
        var world = World.Current;
        // Parent, controller and keep setting are all in place before the scope closes.
        using (world.BeginConstruction())
        {
            var root = new GameObject("unit");
            var arm = new GameObject("arm");
            arm.Transform.SetParent(root.Transform, false);
            var animator = root.AddComponent<Animator>();
            animator.controller = controller;
            animator.keepAnimatorStateOnDisable = keepState;
            return (animator, arm.Transform);
        }
    }
}
