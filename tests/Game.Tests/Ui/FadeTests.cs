/*
 * Steps a half-second fade panel frame by frame and checks when it reports its midpoint, when it
 * hides itself, and how screen changes are tied to it. Fade builds the panel; the first test runs
 * it alone, the second puts ScreenTransitions and FadeTransitionCalls on top, with Log recording
 * the frame of each call. Time moves just through Host.Step, at 60 frames a second, so 0.5 s is 30
 * frames and the midpoint is frame 15.
 */
using Packages.UI.Button.Scripts;
using Phalanx.Platform;
using Phalanx.Platform.Animation;
using Phalanx.Platform.UI;
using Ui.Components;

namespace Phalanx.Game.Tests.Ui;

public sealed class FadeTests
{
    public sealed class Log : Behaviour
    {
        public readonly List<string> entries = new();

        /// <summary>
        /// Reached by name through a PersistentCall, so it has to stay callable without arguments.
        /// </summary>
        public void Switch() => entries.Add("switch@" + Time.FrameCount);
    }

    private static TransitionFadePanel Fade(WidgetFixture w, float length)
    {
        using (w.Host.World.BeginConstruction())
        {
            var go = WidgetFixture.Element("Fade", w.Canvas.Transform).GameObject;
            go.AddComponent<Image>();
            var panel = go.AddComponent<TransitionFadePanel>();
            panel.animator = go.AddComponent<Animator>();
            panel.animator.controller = WidgetFixture.Controller(("Fade", length));
            go.SetActive(false);
            return panel;
        }
    }

    [Fact]
    public void The_fade_reports_its_midpoint_once_and_hides_at_its_end()
    {
        using var w = new WidgetFixture();
        var fade = Fade(w, 0.5f);
        var fades = 0;
        fade.OnFade += () => fades++;

        fade.Show();
        Assert.True(fade.GameObject.ActiveSelf);
        // Frame 14 is one short of the midpoint and frame 16 one past it; the later checks, at 29
        // and 32, bracket the end at 30 the same way.
        w.Host.Step(14);
        Assert.Equal(0, fades);
        w.Host.Step(2);
        Assert.Equal(1, fades);
        Assert.True(fade.GameObject.ActiveSelf);
        w.Host.Step(13);
        Assert.True(fade.GameObject.ActiveSelf);
        w.Host.Step(3);
        Assert.False(fade.GameObject.ActiveSelf);
        Assert.Equal(1, fades);
    }

    [Fact]
    public void Screen_changes_run_at_the_midpoint_with_the_buttons_locked_until_the_fade_is_gone()
    {
        using var w = new WidgetFixture();
        var fade = Fade(w, 0.5f);
        var transitions = w.Canvas.GameObject.AddComponent<ScreenTransitions>();
        transitions.fade = fade;
        transitions.buttonsRoot = w.Canvas.GameObject;
        var play = WidgetFixture.Element("Play", w.Canvas.Transform).GameObject.AddComponent<Button>();
        var locked = WidgetFixture.Element("Dev", w.Canvas.Transform).GameObject.AddComponent<Button>();
        locked.Lock();
        var log = w.Canvas.GameObject.AddComponent<Log>();
        var calls = play.GameObject.AddComponent<FadeTransitionCalls>();
        calls.transitions = transitions;
        calls.calls.Add(new PersistentCall { target = log, method = nameof(Log.Switch) });
        w.Host.Step();

        calls.Play();
        // The second Play comes while the first fade is running and must add no second entry.
        calls.Play();
        Assert.False(play.interactable);
        w.Host.Step(16);
        Assert.Single(log.entries);
        Assert.False(play.interactable);
        // 36 frames in all, past the 30-frame end, so the panel is gone and the lock lifted.
        w.Host.Step(20);
        Assert.False(fade.GameObject.ActiveSelf);
        Assert.True(play.interactable);
        // A button locked before the fade stays locked.
        Assert.False(locked.interactable);

        // Once the fade is gone a new change runs again.
        calls.Play();
        w.Host.Step(40);
        Assert.Equal(2, log.entries.Count);
    }
}
