/*
 * Checks how an Animator writes clip curves into UI elements: rect scale, anchored position, size,
 * colour and alpha. Each test makes a UiFixture and lets Panel put an animator on a panel image
 * with a child image, then samples through Evaluate or steps the host. A curve's path picks its
 * target: the empty path is the animator's own object and "Icon" is the child. Evaluate takes a
 * time step and not an absolute time, so calls within one test add up and their order matters.
 */
using System.Numerics;
using Phalanx.Platform.Animation;
using Phalanx.Platform.Tests.UI;
using Phalanx.Platform.UI;
using Phalanx.Testing;
using static Phalanx.Platform.Tests.Animation.AnimatorFixture;

namespace Phalanx.Platform.Tests.Animation;

public sealed class UiAnimationTests
{
    /// <summary>
    /// Position and size keys leave z at 0 because the rect takes only x and y from them. Scale
    /// keys must pass z as 1, or the depth scale would come out as 0.
    /// </summary>
    private static VectorKey V(float time, float x, float y, float z = 0f) => new() { time = time, value = new Vector3(x, y, z) };

    /// <summary>A panel element with an animator on it and a child image "Icon".</summary>
    private static (Animator animator, RectTransform panel, Image icon) Panel(UiFixture ui, AnimatorController controller)
    {
        // The controller is assigned while the construction scope is open, and the return disposes
        // the scope before the caller gets the animator.
        using (ui.Host.World.BeginConstruction())
        {
            var panel = ui.AddImage("Panel", new Vector2(10, 20), new Vector2(300, 200));
            // The colour channels differ from one another, here and on the icon, so a test can
            // tell a channel that was written from one that was left alone.
            panel.color = new Vector4(0.2f, 0.4f, 0.6f, 1f);
            var icon = ui.AddImage("Icon", Vector2.Zero, new Vector2(50, 50), panel.GameObject);
            icon.color = new Vector4(1f, 0.5f, 0.25f, 1f);
            var animator = panel.GameObject.AddComponent<Animator>();
            animator.controller = controller;
            return (animator, panel.RectTransform, icon);
        }
    }

    /// <summary>
    /// With one state there is nothing to fade from or to, so the sampled values come from the clip
    /// alone. Looping is off by default, which the test of holding the last keys relies on.
    /// </summary>
    private static AnimatorController OneState(AnimationClip clip, bool loop = false) =>
        Controller(new AnimatorLayer { states = { State("Play", clip, loop) } });

    [Fact]
    public void A_clip_drives_rect_scale_position_size_and_graphic_colour_and_alpha()
    {
        using var ui = new UiFixture();
        var clip = new AnimationClip
        {
            Name = "pop",
            curves =
            {
                new BoneCurve
                {
                    path = "",
                    rectScaleKeys = { V(0f, 0f, 0f, 1f), V(1f, 2f, 2f, 1f) },
                    anchoredPositionKeys = { V(0f, 0f, 0f), V(1f, 100f, -50f) },
                    sizeDeltaKeys = { V(0f, 300f, 200f), V(1f, 500f, 400f) },
                    colorKeys = { new ColorKey { time = 0f, value = new Vector4(0f, 0f, 0f, 1f) }, new ColorKey { time = 1f, value = new Vector4(1f, 1f, 1f, 0f) } },
                },
                new BoneCurve { path = "Icon", alphaKeys = { new FloatKey { time = 0f, value = 1f }, new FloatKey { time = 1f, value = 0f } } },
            },
        };
        var (animator, panel, icon) = Panel(ui, OneState(clip));

        // The clip's length comes from its UI keys alone (no bone keys).
        Assert.Equal(1f, clip.Length, 4);
        // A quarter of the way through a one-second clip each value is a quarter of the way
        // between its keys: scale 0 to 2 gives 0.5, x 0 to 100 gives 25, y 0 to -50 gives -12.5,
        // width 300 to 500 gives 350 and alpha 1 to 0 gives 0.75.
        animator.Evaluate(0.25f);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), panel.localScale);
        Assert.Equal(new Vector2(25f, -12.5f), panel.anchoredPosition);
        Assert.Equal(new Vector2(350f, 250f), panel.sizeDelta);
        var image = panel.GameObject.GetComponent<Image>()!;
        Assert.Equal(new Vector4(0.25f, 0.25f, 0.25f, 0.75f), image.color);
        // Alpha keys change only the alpha: the icon keeps its own red, green and blue.
        Assert.Equal(new Vector4(1f, 0.5f, 0.25f, 0.75f), icon.color);

        // Past the end, a clip that does not loop holds its last keys.
        animator.Evaluate(5f);
        Assert.Equal(new Vector3(2f, 2f, 1f), panel.localScale);
        Assert.Equal(0f, icon.color.W);
    }

    [Fact]
    public void Channels_a_clip_does_not_key_are_left_to_other_writers()
    {
        using var ui = new UiFixture();
        var clip = new AnimationClip { Name = "scale", curves = { new BoneCurve { path = "", rectScaleKeys = { V(0f, 1f, 1f, 1f), V(1f, 3f, 3f, 1f) } } } };
        var (animator, panel, _) = Panel(ui, OneState(clip));
        var image = panel.GameObject.GetComponent<Image>()!;

        // These values differ from the ones Panel set, so the checks below would catch the
        // animator restoring the starting values as well as writing defaults.
        panel.anchoredPosition = new Vector2(-40f, 7f);
        image.color = new Vector4(0.9f, 0.1f, 0.1f, 0.5f);
        animator.Evaluate(0.5f);

        Assert.Equal(new Vector3(2f, 2f, 1f), panel.localScale);
        Assert.Equal(new Vector2(-40f, 7f), panel.anchoredPosition);
        Assert.Equal(new Vector4(0.9f, 0.1f, 0.1f, 0.5f), image.color);
    }

    [Fact]
    public void A_cross_fade_blends_ui_values_between_the_states()
    {
        using var ui = new UiFixture();
        // The only key sits at time 0, so the value stays constant and the keys give the clip no
        // length. The length is therefore set to one second, which the fade's relative duration is
        // measured against.
        AnimationClip Hold(string name, float alpha, float x) => new()
        {
            Name = name,
            length = 1f,
            curves =
            {
                new BoneCurve
                {
                    path = "Icon",
                    alphaKeys = { new FloatKey { time = 0f, value = alpha } },
                    anchoredPositionKeys = { V(0f, x, 0f) },
                },
            },
        };
        var controller = Controller(new AnimatorLayer { states = { State("A", Hold("a", 1f, 0f), loop: true), State("B", Hold("b", 0f, 100f), loop: true) } });
        var (animator, _, icon) = Panel(ui, controller);
        // Plays A first, so the fade has a running state with known values to start from.
        animator.Evaluate(0.1f);
        Assert.Equal(1f, icon.color.W);

        // A transition over half of A's one-second length, a quarter of the way through.
        animator.CrossFade("B", 0.5f, 0);
        animator.Evaluate(0.125f);
        // B weighs 0.25 at this point: alpha is 1 * 0.75 + 0 * 0.25 = 0.75, and x is 0 * 0.75 +
        // 100 * 0.25 = 25.
        Assert.Equal(0.75f, icon.color.W, 4);
        Assert.Equal(25f, icon.RectTransform.anchoredPosition.X, 3);

        // Only 0.375 seconds of the fade were left, so this step ends it and B's values must stand
        // alone.
        animator.Evaluate(1f);
        Assert.Equal(0f, icon.color.W);
        Assert.Equal(100f, icon.RectTransform.anchoredPosition.X, 3);
    }

    [Fact]
    public void Evaluating_ui_animators_allocates_nothing_per_frame()
    {
        using var ui = new UiFixture();
        var clip = new AnimationClip
        {
            Name = "pulse",
            length = 0.5f,
            curves =
            {
                new BoneCurve { path = "", rectScaleKeys = { V(0f, 1f, 1f, 1f), V(0.25f, 1.2f, 1.2f, 1f), V(0.5f, 1f, 1f, 1f) } },
                new BoneCurve { path = "Icon", alphaKeys = { new FloatKey { time = 0f, value = 1f }, new FloatKey { time = 0.5f, value = 0.2f } } },
            },
        };
        // Looping keeps the half-second clips writing new values throughout the measured frames; a
        // clip that had ended would only hold its last keys.
        for (var i = 0; i < 20; i++)
        {
            Panel(ui, OneState(clip, loop: true));
        }
        // Runs the first frames before measuring, so that one-time setup is not counted as a cost
        // per frame.
        ui.Host.Step(10);

        var bytes = Allocations.QuietestWindow(() =>
        {
            ui.Host.Step(60);
        });
        Assert.Equal(0, bytes);
    }
}
