/*
 * Checks a press button's animation, its handler lists, its pressed state and its lock. Make
 * builds a button with "Up" and "Down" states of equal length and a Calls component that both
 * handler lists call into; Playing reads back the current state and how far it has run. Most tests
 * call the pointer methods directly with null event data, while the last one sends a scripted tap
 * through the event system.
 */
using System.Numerics;
using Phalanx.Platform;
using Phalanx.Platform.Animation;
using Phalanx.Platform.Input;
using Phalanx.Platform.UI;
using PressButton = Packages.UI.Button.Scripts.Button;

namespace Phalanx.Game.Tests.Ui;

public sealed class ButtonTests
{
    /// <summary>Counts the calls a button's handler lists make.</summary>
    public sealed class Calls : Behaviour
    {
        public int downs;
        public int ups;

        public void Down() => downs++;

        public void Up() => ups++;
    }

    /// <summary>
    /// The animator's controller and the handlers are set inside one construction scope, and the
    /// return closes that scope before the caller gets the button.
    /// </summary>
    private static (PressButton Button, Calls Calls, Animator Animator) Make(WidgetFixture w, float length = 0.2f)
    {
        using (w.Host.World.BeginConstruction())
        {
            var rect = WidgetFixture.Element("Play", w.Canvas.Transform, new Vector2(400f, 200f));
            rect.GameObject.AddComponent<Image>();
            var animator = rect.GameObject.AddComponent<Animator>();
            animator.controller = WidgetFixture.Controller(("Up", length), ("Down", length));
            var calls = rect.GameObject.AddComponent<Calls>();
            var button = rect.GameObject.AddComponent<PressButton>();
            // The call is stored as a target and a method name; nameof keeps that name right if
            // the method is renamed.
            button.downHandler.Add(new PersistentCall { target = calls, method = nameof(Calls.Down) });
            button.upHandler.Add(new PersistentCall { target = calls, method = nameof(Calls.Up) });
            return (button, calls, animator);
        }
    }

    /// <summary>
    /// Rounds the time to three decimals so that tuples can be compared with plain equality despite
    /// the error that summed frame times bring. A state that is neither of the two gives "?".
    /// </summary>
    private static (string State, float Time) Playing(Animator animator)
    {
        var info = animator.GetCurrentAnimatorStateInfo(0);
        return (info.IsName("Down") ? "Down" : info.IsName("Up") ? "Up" : "?", MathF.Round(info.NormalizedTime, 3));
    }

    [Fact]
    public void Enabling_shows_the_released_look_at_once()
    {
        using var w = new WidgetFixture();
        var (button, _, animator) = Make(w);
        Assert.Equal(("Up", 1f), Playing(animator));
        // Puts the animator into a state that re-enabling must replace, so the last assertion
        // cannot pass on what was left over.
        animator.Play("Down", 0, 0.3f);
        button.GameObject.SetActive(false);
        button.GameObject.SetActive(true);
        Assert.Equal(("Up", 1f), Playing(animator));
    }

    [Theory]
    // frames of the press animation (0.2 s at 60 a second) before the release, and where "Up" then starts
    [InlineData(12, 0f)]
    [InlineData(30, 0f)]
    [InlineData(6, 0.5f)]
    [InlineData(3, 0.75f)]
    public void A_release_starts_up_at_the_mirror_of_the_press(int pressFrames, float upStart)
    {
        using var w = new WidgetFixture();
        var (button, _, animator) = Make(w);
        button.OnPointerDown(null!);
        // A press while "Up" has played out starts "Down" at its beginning.
        Assert.Equal(("Down", 0f), Playing(animator));

        w.Host.Step(pressFrames);
        // "Up" starts at 1 minus the share of "Down" already played, at most 1. Six frames are 0.1
        // s of 0.2 s, giving 0.5; three are a quarter, giving 0.75; thirty run past the end and
        // give 0.
        button.OnPointerUp(null!);

        Assert.Equal(("Up", upStart), Playing(animator));
    }

    [Fact]
    public void A_press_right_after_a_release_starts_down_fully_pressed()
    {
        using var w = new WidgetFixture();
        var (button, _, animator) = Make(w);
        button.OnPointerDown(null!);
        // 20 frames are about 0.33 s, longer than the 0.2 s clip, so the press has played out.
        w.Host.Step(20);
        button.OnPointerUp(null!);
        Assert.Equal(("Up", 0f), Playing(animator));
        // No frame passes after the release, so "Up" still stands at 0 and its mirror is 1.
        button.OnPointerDown(null!);
        Assert.Equal(("Down", 1f), Playing(animator));
    }

    [Fact]
    public void Down_exit_up_calls_each_list_once_and_a_second_up_does_nothing()
    {
        using var w = new WidgetFixture();
        var (button, calls, _) = Make(w);

        button.OnPointerDown(null!);
        Assert.True(button.IsPressed);
        // Leaving the button while it is pressed counts as the release and runs the up list. The
        // two OnPointerUp calls then find nothing pressed.
        button.OnPointerExit(null!);
        Assert.False(button.IsPressed);
        button.OnPointerUp(null!);
        button.OnPointerUp(null!);

        Assert.Equal((1, 1), (calls.downs, calls.ups));
    }

    [Fact]
    public void A_locked_button_ignores_the_pointer_and_keeps_a_press_until_unlocked()
    {
        using var w = new WidgetFixture();
        var (button, calls, animator) = Make(w);
        button.Lock();
        button.OnPointerDown(null!);
        button.OnPointerUp(null!);
        button.OnPointerExit(null!);
        Assert.Equal((0, 0), (calls.downs, calls.ups));
        Assert.Equal(("Up", 1f), Playing(animator));

        button.Unlock();
        button.OnPointerDown(null!);
        // Locked in the middle of a press: the release and the exit are dropped, so IsPressed
        // stays true and the up list is not run.
        button.Lock();
        button.OnPointerUp(null!);
        button.OnPointerExit(null!);
        Assert.True(button.IsPressed);
        Assert.Equal((1, 0), (calls.downs, calls.ups));

        button.Unlock();
        // The held press outlived the lock, so this exit ends it and makes the one up call.
        button.OnPointerExit(null!);
        Assert.False(button.IsPressed);
        Assert.Equal((1, 1), (calls.downs, calls.ups));
    }

    [Fact]
    public void A_tap_through_the_event_system_presses_and_releases_the_button()
    {
        using var w = new WidgetFixture();
        var pointer = new ScriptedInputSource();
        InputState.Install(w.Host.World, pointer);
        var (_, calls, animator) = Make(w);

        // The centre of a 1080 by 1920 screen, where the button is expected to lie.
        pointer.Press(540f, 960f);
        w.Host.Step(3);
        Assert.Equal((1, 0), (calls.downs, calls.ups));
        // Only the state is compared, so it does not matter on which of the three frames the press
        // arrived.
        Assert.Equal("Down", Playing(animator).State);
        pointer.Release();
        w.Host.Step();
        Assert.Equal((1, 1), (calls.downs, calls.ups));
        Assert.Equal("Up", Playing(animator).State);
    }
}
