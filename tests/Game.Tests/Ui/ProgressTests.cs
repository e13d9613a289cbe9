/*
 * Checks the progress widgets: the gliding fill bar, the level texts around it, the bar made of
 * separate parts, and the bar with target marks. The helpers Bar, PartsBar and TargetBar build a
 * widget from code in the fixture's world; a test then gives it a target, steps the host at 60
 * frames a second and reads the fill amount, sizes, texts or animator states. UpdateFill merely
 * sets where the fill should go, and the movement happens over the following frames, so a test
 * must step before it reads the amount.
 */
using System.Numerics;
using Packages.UI.Core.Progress.Fill.Scripts;
using Packages.UI.Core.Progress.ProgressBar.Scripts;
using Packages.UI.Progress;
using Packages.UI.Progress.ProgressPartsBar.Scripts;
using Packages.UI.Progress.Target.Scripts;
using Phalanx.Platform;
using Phalanx.Platform.Animation;
using Phalanx.Platform.UI;

namespace Phalanx.Game.Tests.Ui;

public sealed class ProgressTests
{
    private static FillBar Bar(WidgetFixture w, float speed, Vector2 size = default)
    {
        // The objects are put together inside one construction scope, and the bar has its fill
        // image and speed before the scope closes.
        using (w.Host.World.BeginConstruction())
        {
            var root = WidgetFixture.Element("Bar", w.Canvas.Transform, size);
            var fill = WidgetFixture.Element("Fill", root.Transform, size).GameObject.AddComponent<Image>();
            fill.type = ImageType.Filled;
            var bar = root.GameObject.AddComponent<FillBar>();
            bar.fill = fill;
            bar.fillSpeed = speed;
            return bar;
        }
    }

    [Theory]
    // speed per second, start amount, target, frames at 60 a second, expected amount, still moving
    [InlineData(0.6f, 0f, 1f, 30, 0.3f, true)]
    [InlineData(0.6f, 0f, 0.2f, 30, 0.2f, false)]
    [InlineData(0.6f, 0.9f, 0.3f, 30, 0.6f, true)]
    [InlineData(2f, 0.9f, 0.3f, 30, 0.3f, false)]
    [InlineData(1f, 0.5f, 0.5f, 1, 0.5f, false)]
    public void The_fill_glides_toward_its_target_at_its_speed_both_ways(float speed, float start, float target, int frames, float expected, bool moving)
    {
        using var w = new WidgetFixture();
        var bar = Bar(w, speed);
        // The new bar starts empty, so the start amount is written after that and before the
        // target is given.
        Assert.Equal(0f, bar.fill!.fillAmount);
        bar.fill.fillAmount = start;

        bar.UpdateFill(target);
        w.Host.Step(frames);

        Assert.Equal(expected, bar.fill.fillAmount, 4);
        Assert.Equal(moving, bar.IsFilling);
    }

    [Fact]
    public void A_target_past_full_fills_to_full_and_the_next_target_moves_at_once()
    {
        using var w = new WidgetFixture();
        var bar = Bar(w, 1f);
        bar.UpdateFill(1.5f);
        // These 90 frames would carry the fill to 1.5 if nothing held it at full.
        w.Host.Step(90);
        Assert.Equal(1f, bar.fill!.fillAmount);
        Assert.False(bar.IsFilling);

        bar.UpdateFill(0f);
        w.Host.Step(30);
        // Half a second at speed 1 takes 0.5 off. The result would be higher if the bar had kept
        // the part of the old target above full and had to work it off first.
        Assert.Equal(0.5f, bar.fill.fillAmount, 4);
    }

    [Fact]
    public void Reset_empties_the_fill_at_once_and_stops_it()
    {
        using var w = new WidgetFixture();
        var bar = Bar(w, 0.5f);
        bar.UpdateFill(1f);
        w.Host.Step(20);
        bar.Reset();
        Assert.Equal(0f, bar.fill!.fillAmount);
        // Further frames prove that the old target of 1 is forgotten; otherwise the fill would
        // start to climb again.
        w.Host.Step(5);
        Assert.Equal(0f, bar.fill.fillAmount);
        Assert.False(bar.IsFilling);
        bar.UpdateFillColor(new Color32(255, 0, 0, 128));
        // The byte channels become fractions of 255, so an alpha of 128 is about 0.502.
        Assert.Equal(new Vector4(1f, 0f, 0f, 128 / 255f), bar.fill.color);
    }

    [Fact]
    public void The_level_bar_writes_the_current_and_next_level_and_passes_fills_on()
    {
        using var w = new WidgetFixture();
        var bar = Bar(w, 10f);
        var levels = bar.GameObject.AddComponent<ProgressLevels>();
        levels.currentLevelText = WidgetFixture.Element("Current", bar.Transform).GameObject.AddComponent<Text>();
        levels.nextLevelText = WidgetFixture.Element("Next", bar.Transform).GameObject.AddComponent<Text>();
        // Added last, because it finds the fill bar and the levels on its own object, as the two
        // asserts below show.
        var progress = bar.GameObject.AddComponent<ProgressBar>();
        Assert.Same(bar, progress.fillBar);
        Assert.Same(levels, progress.levels);

        progress.UpdateLevels(7);
        progress.UpdateFill(0.5f);
        // At a speed of 10 the half fill takes three frames, so ten are plenty.
        w.Host.Step(10);
        Assert.Equal(("7", "8"), (levels.currentLevelText.text, levels.nextLevelText.text));
        Assert.Equal(0.5f, bar.fill!.fillAmount, 4);

        // Texts are optional.
        levels.nextLevelText = null;
        progress.UpdateLevels(12);
        Assert.Equal("12", levels.currentLevelText.text);
        progress.Hide();
        Assert.False(bar.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Builds a bar whose part template is 40 wide, with a spacing of 10; the width checks rest on
    /// these two numbers. The parts filled in beforehand come from the fixture's pool, like the
    /// ones the bar adds later.
    /// </summary>
    private static ProgressPartsBar PartsBar(WidgetFixture w, int prefilled)
    {
        var root = WidgetFixture.Element("Parts", w.Canvas.Transform);
        var container = WidgetFixture.Element("Container", root.Transform);
        var bar = root.GameObject.AddComponent<ProgressPartsBar>();
        bar.partsContainer = container;
        bar.horizontalLayout = container.GameObject.AddComponent<HorizontalLayoutGroup>();
        bar.horizontalLayout.spacing = 10f;
        bar.showPartAnimation = new ShowPartAnimation { endValue = 1.5f, duration = 0.5f };
        var template = GameObject.CreateTemplate("Part");
        template.AddComponent<RectTransform>().sizeDelta = new Vector2(40f, 40f);
        var tick = WidgetFixture.Element("Tick", template.Transform);
        bar.part = template.AddComponent<ProgressPart>();
        bar.part.completeImage = tick.GameObject;
        for (var i = 0; i < prefilled; i++)
        {
            bar.parts.Add(w.Pool.PopOrCreate(bar.part, container.Transform));
        }
        return bar;
    }

    [Fact]
    public void Filling_parts_shows_the_steps_hides_the_rest_takes_new_ones_from_the_pool_and_sizes_the_container()
    {
        using var w = new WidgetFixture();
        var bar = PartsBar(w, 5);

        bar.FillParts(3);
        Assert.Equal([true, true, true, false, false], bar.parts.Select(p => p.GameObject.ActiveSelf));
        // There are two gaps between three shown parts, so the width is 20 + 120 = 140; the two
        // hidden parts add nothing.
        Assert.Equal(10f * 2 + 40f * 3, bar.partsContainer!.sizeDelta.X);

        var parked = bar.parts[4];
        // Puts an instance the test knows into the pool, so it can be recognised among the parts
        // that FillParts appends.
        parked.Push();
        bar.FillParts(7);
        Assert.Equal(7, bar.parts.Count);
        Assert.All(bar.parts, p => Assert.True(p.GameObject.ActiveSelf));
        // One appended part came out of the pool.
        Assert.Contains(bar.parts.Skip(5), p => ReferenceEquals(p, parked));
        Assert.Equal(10f * 6 + 40f * 7, bar.partsContainer.sizeDelta.X);
    }

    /// <summary>
    /// Steps count from 1, so a bar of three parts takes 1 to 3; 0, 4 and -1 lie just outside or
    /// below that and must neither throw nor show a tick.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(-1)]
    public void Progress_outside_the_parts_does_nothing(int step)
    {
        using var w = new WidgetFixture();
        var bar = PartsBar(w, 3);
        bar.Reset();
        bar.UpdateProgress(step);
        Assert.All(bar.parts, p => Assert.False(p.completeImage!.ActiveSelf));
    }

    [Fact]
    public void Completing_a_part_pops_its_tick_from_nothing_to_the_animation_scale()
    {
        using var w = new WidgetFixture();
        var bar = PartsBar(w, 3);
        bar.LoadLevel(4, 3);
        bar.Reset();

        bar.UpdateProgress(2);
        // Step 2 is the part at index 1. The first part's tick stays hidden, since a step
        // completes its own part and not the ones before it.
        var tick = bar.parts[1].completeImage!;
        Assert.True(tick.ActiveSelf);
        Assert.False(bar.parts[0].completeImage!.ActiveSelf);
        Assert.Equal(Vector3.Zero, tick.GetComponent<RectTransform>()!.localScale);
        // Forty frames are about 0.67 s, longer than the 0.5 s animation, so the scale has settled
        // on its end value of 1.5.
        w.Host.Step(40);
        Assert.Equal(new Vector3(1.5f), tick.GetComponent<RectTransform>()!.localScale);

        bar.Reset();
        Assert.False(tick.ActiveSelf);
    }

    private static TargetProgressBar TargetBar(WidgetFixture w, int marks, float delay)
    {
        using (w.Host.World.BeginConstruction())
        {
            // The fill is 400 wide, which the position checks rely on, and it is the object that
            // also carries the controller and the target bar.
            var fill = Bar(w, 1f, new Vector2(400f, 40f));
            var controller = fill.GameObject.AddComponent<TargetsController>();
            controller.activationDelay = delay;
            controller.marks = new TargetMark[marks];
            // One controller serves all the marks, and its first state is the unlit one.
            var looks = WidgetFixture.Controller(("Deactivate", 0.2f), ("Activate", 0.2f));
            for (var i = 0; i < marks; i++)
            {
                var mark = WidgetFixture.Element($"Mark{i}", fill.Transform).GameObject.AddComponent<TargetMark>();
                mark.countText = WidgetFixture.Element("Count", mark.Transform).GameObject.AddComponent<Text>();
                mark.animator = mark.GameObject.AddComponent<Animator>();
                mark.animator.controller = looks;
                controller.marks[i] = mark;
            }
            var bar = fill.GameObject.AddComponent<TargetProgressBar>();
            bar.fillBar = fill;
            bar.targetsController = controller;
            return bar;
        }
    }

    /// <summary>
    /// Reads the animator's current state, so a change shows here only once the animator has
    /// switched to it.
    /// </summary>
    private static bool Lit(TargetMark mark) => mark.animator!.GetCurrentAnimatorStateInfo(0).IsName("Activate");

    [Fact]
    public void Marks_sit_at_their_share_of_the_fill_width_with_the_count_they_stand_for()
    {
        using var w = new WidgetFixture();
        var bar = TargetBar(w, 3, 0.1f);

        bar.Load(10, [0.25f, 0.5f]);

        var marks = bar.targetsController!.marks;
        // Positions are measured from the middle of the fill: (0.25 - 0.5) * 400 = -100, and a
        // share of 0.5 sits at 0.
        Assert.Equal(-100f, marks[0].GetComponent<RectTransform>()!.anchoredPosition.X, 3);
        Assert.Equal(0f, marks[1].GetComponent<RectTransform>()!.anchoredPosition.X, 3);
        // The count is the share of the total of 10, as a whole number: 2.5 is written as "2". The
        // third mark has no share, so its text is empty.
        Assert.Equal(("2", "5"), (marks[0].countText!.text, marks[1].countText!.text));
        Assert.Equal(string.Empty, marks[2].countText!.text);
    }

    [Fact]
    public void Marks_light_in_turn_after_each_delay_and_a_reset_stops_the_rest()
    {
        using var w = new WidgetFixture();
        var bar = TargetBar(w, 3, 0.25f);
        bar.Reset();
        var marks = bar.targetsController!.marks;
        Assert.All(marks, m => Assert.False(Lit(m)));

        // The list gives the order of lighting by index. With 0.25 s, or 15 frames, before each
        // mark, mark 2 lights by frame 16, mark 0 by frame 31, and mark 1 would follow at about
        // frame 45.
        bar.UpdateFill(0.8f, [2, 0, 1]);
        w.Host.Step(16);
        Assert.Equal([true, false, false], new[] { Lit(marks[2]), Lit(marks[0]), Lit(marks[1]) });
        w.Host.Step(15);
        Assert.Equal([true, true, false], new[] { Lit(marks[2]), Lit(marks[0]), Lit(marks[1]) });

        // Comes between the second and third lighting, so it must put out the two lit marks and
        // also cancel the one still waiting; 60 more frames would have shown it.
        bar.Reset();
        w.Host.Step(60);
        Assert.All(marks, m => Assert.False(Lit(m)));
        Assert.Equal(0f, bar.fillBar!.fill!.fillAmount);

        // No list lights nothing; an empty one ends at once.
        bar.UpdateFill(0.5f, null);
        bar.UpdateFill(0.5f, []);
        w.Host.Step(60);
        Assert.All(marks, m => Assert.False(Lit(m)));
    }
}
