/*
 * Plays the game's animation assets on real widgets and reads back scale and text alpha, so an
 * edit to a clip or controller that changes the look shows up here. Each test builds a widget in a
 * WidgetFixture, gives its Animator a controller from Load, triggers a change and steps frames at
 * 60 a second. Samples are taken at rest, near the peak and after settling.
 */
using System.Numerics;
using Packages.UI.Core.Count.Scripts;
using Packages.UI.Progress.Target.Scripts;
using Phalanx.Platform;
using Phalanx.Platform.Animation;
using Phalanx.Platform.Assets;
using Phalanx.Platform.UI;
using Phalanx.Testing;

namespace Phalanx.Game.Tests.Ui;

/// <summary>The multiplier and the target marks driven by the game's own clip and controller files.</summary>
public sealed class WidgetLookAssetTests
{
    /// <summary>
    /// Opens a new database on each call, so the tests share no loaded controller. The path is
    /// relative to the assets root.
    /// </summary>
    private static AnimatorController Load(string path) => new AssetDatabase(TestWorld.AssetsRoot).Load<AnimatorController>(path);

    private static float Scale(Behaviour b) => b.GetComponent<RectTransform>()!.localScale.X;

    [Fact]
    public void The_multiplier_swells_on_each_step_from_its_file_and_settles_back()
    {
        using var w = new WidgetFixture();
        var go = WidgetFixture.Element("Multiplier", w.Canvas.Transform).GameObject;
        var view = WidgetFixture.Element("View", go.Transform).GameObject.AddComponent<CounterView>();
        view.count = WidgetFixture.Element("Text", view.Transform).GameObject.AddComponent<Text>();
        view.animator = view.GameObject.AddComponent<Animator>();
        view.animator.controller = Load("animations/ui/multiplier.controller.asset.json");
        var multiplier = go.AddComponent<MultiplierCounter>();
        multiplier.delayFrames = 30;
        multiplier.view = view;
        multiplier.Activate();
        w.Host.Step(3);
        // The resting look is checked first, so the later value of 1 is known to be a return.
        Assert.Equal(1f, Scale(view), 3);
        Assert.Equal(1f, view.count.color.W, 3);

        multiplier.IncreaseMultiplier();
        w.Host.Step(5); // the step plays "UpdateValue" from its start: about its peak 0.08 s in
        Assert.True(view.animator.GetCurrentAnimatorStateInfo(0).IsName("UpdateValue"));
        // The range allows for sampling beside the peak, since 5 frames are 0.083 s; its lower end
        // still rules out the resting scale of 1.
        Assert.InRange(Scale(view), 1.2f, 1.351f);
        w.Host.Step(20);
        Assert.Equal(1f, Scale(view), 3);
        Assert.Equal(1f, view.count.color.W, 3);
        Assert.Equal("x2", view.count.text);
    }

    [Fact]
    public void A_mark_shows_its_dim_look_at_once_and_lights_up_from_its_file()
    {
        using var w = new WidgetFixture();
        var mark = WidgetFixture.Element("Mark", w.Canvas.Transform).GameObject.AddComponent<TargetMark>();
        mark.countText = WidgetFixture.Element("Count", mark.Transform).GameObject.AddComponent<Text>();
        mark.animator = mark.GameObject.AddComponent<Animator>();
        mark.animator.controller = Load("animations/ui/target_mark.controller.asset.json");
        w.Host.Step();

        mark.Activate();
        w.Host.Step(30);
        Assert.Equal(1f, Scale(mark), 3);
        Assert.Equal(1f, mark.countText.color.W, 3);

        mark.Deactivate();
        w.Host.Step();
        // A single frame is enough to reach the dim look, 0.8 scale and 0.45 alpha, so it is not
        // eased in.
        Assert.Equal(0.8f, Scale(mark), 3);
        Assert.Equal(0.45f, mark.countText.color.W, 3);

        mark.Activate();
        w.Host.Step(9); // about the pop's peak, 0.15 s in
        Assert.True(mark.animator.GetCurrentAnimatorStateInfo(0).IsName("Activate"));
        Assert.InRange(Scale(mark), 1.1f, 1.251f);
        w.Host.Step(30);
        Assert.Equal(1f, Scale(mark), 3);
        Assert.Equal(1f, mark.countText.color.W, 3);
        // Scale reads x alone, so y and z are checked here.
        Assert.Equal(new Vector3(1f, 1f, 1f), mark.GetComponent<RectTransform>()!.localScale);
    }
}
