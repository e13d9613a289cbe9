/*
 * Checks how pointer gestures turn into events on UI elements. The fixture's pointer is pressed,
 * moved and released with a Step after each action, so that the event system sees the states one
 * at a time. PressButton records what it receives, both as a raw list and as counts of presses and
 * releases. Later tests cover which element gets a press, the raw input state, and ScreenButton
 * calling methods by name.
 */
using System.Numerics;
using Phalanx.Platform.UI;
using PlatformInput = Phalanx.Platform.Input.Input;

namespace Phalanx.Platform.Tests.UI;

public sealed class PointerEventTests
{
    /// <summary>A press button as screens use it: exit while pressed releases it.</summary>
    private sealed class PressButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IPointerClickHandler
    {
        public int downCalls;
        public int upCalls;
        public readonly List<string> raw = new();
        /// <summary>
        /// True from a press until the first exit or release after it; it pairs one release with
        /// one press.
        /// </summary>
        private bool _pressed;

        public void OnPointerDown(PointerEventData eventData)
        {
            raw.Add("down");
            _pressed = true;
            downCalls++;
        }

        public void OnPointerUp(PointerEventData eventData)
        {
            raw.Add("up");
            Release();
        }

        public void OnPointerExit(PointerEventData eventData)
        {
            raw.Add("exit");
            Release();
        }

        public void OnPointerClick(PointerEventData eventData) => raw.Add("click");

        /// <summary>
        /// Both exit and up lead here, and the flag lets only the first count. For "down,exit,up"
        /// the exit raises upCalls to 1 and the later up changes nothing; an exit without a press
        /// is ignored.
        /// </summary>
        private void Release()
        {
            if (_pressed)
            {
                _pressed = false;
                upCalls++;
            }
        }
    }

    // Button: 400 x 200 at the canvas centre of a 1080 x 1920 screen, so x 340..740, y 860..1060 in pixels.
    public static TheoryData<string, float[], int, int, string> Gestures => new()
    {
        { "press and release over it", new float[] { 540, 960, 540, 960, 540, 960 }, 1, 1, "down,up,click,exit" },
        { "press inside, drag out, release outside", new float[] { 540, 960, 900, 960, 900, 960 }, 1, 1, "down,exit,up" },
        { "press inside, drag out and back, release inside", new float[] { 540, 960, 900, 960, 700, 1000 }, 1, 1, "down,exit,up,click,exit" },
        // Sliding onto it enters it (and the release exits it), but a press that began elsewhere is not its press.
        { "press outside, drag over it, release over it", new float[] { 100, 100, 540, 960, 540, 960 }, 0, 0, "exit" },
        { "press outside", new float[] { 100, 100, 100, 100, 100, 100 }, 0, 0, "" },
    };

    /// <summary>
    /// The path holds three x, y pairs: where the press happens, a first move, and a second move
    /// where the release follows. The last column is the exact order of raw events.
    /// </summary>
    [Theory]
    [MemberData(nameof(Gestures))]
    public void A_button_sees_the_gesture_once(string gesture, float[] path, int downs, int ups, string events)
    {
        using var ui = new UiFixture();
        var button = ui.AddImage("Button", Vector2.Zero, new Vector2(400, 200)).GameObject.AddComponent<PressButton>();
        ui.Host.Step();
        ui.Pointer.Press(path[0], path[1]);
        ui.Host.Step();
        ui.Pointer.MoveTo(path[2], path[3]);
        ui.Host.Step();
        ui.Pointer.MoveTo(path[4], path[5]);
        ui.Host.Step();
        ui.Pointer.Release();
        // One frame for the release and one more, so an event wrongly repeated afterwards would
        // also show up in the list.
        ui.Host.Step(2);

        Assert.True(downs == button.downCalls && ups == button.upCalls, $"{gesture}: down {button.downCalls}, up {button.upCalls}");
        Assert.Equal(events, string.Join(",", button.raw));
    }

    [Fact]
    public void The_topmost_raycast_target_wins_and_handlers_bubble_to_ancestors()
    {
        using var ui = new UiFixture();
        var under = ui.AddImage("Under", Vector2.Zero, new Vector2(400, 200)).GameObject.AddComponent<PressButton>();
        var over = ui.AddImage("Over", Vector2.Zero, new Vector2(200, 200));
        var overButton = over.GameObject.AddComponent<PressButton>();
        // A child graphic without a handler passes the press to its parent's handler.
        var label = ui.AddImage("Label", Vector2.Zero, new Vector2(50, 50), over.GameObject);
        var glass = ui.AddImage("Glass", Vector2.Zero, new Vector2(1000, 1000));
        // Drawn above the buttons and covering them, but it takes no raycasts, so presses must
        // pass through it.
        glass.raycastTarget = false;
        var hidden = ui.AddImage("Hidden", Vector2.Zero, new Vector2(1000, 1000));
        hidden.GameObject.AddComponent<PressButton>();
        // The last element and therefore topmost; only being inactive keeps its handler from
        // taking both presses.
        hidden.GameObject.SetActive(false);
        ui.Host.Step();

        // The centre hits Label, whose press has to climb to the handler on Over and must not
        // reach Under as well.
        ui.Pointer.Press(540, 960);
        ui.Host.Step();
        ui.Pointer.Release();
        ui.Host.Step();
        // Over spans x 440 to 640 and Under 340 to 740, so 700 hits Under alone.
        ui.Pointer.Press(700, 960);
        ui.Host.Step();
        ui.Pointer.Release();
        ui.Host.Step();

        Assert.Equal(1, overButton.downCalls);
        Assert.Equal(1, under.downCalls);
        Assert.NotNull(label);
    }

    [Fact]
    public void A_press_on_a_control_is_still_seen_by_the_raw_pointer()
    {
        using var ui = new UiFixture();
        ui.AddImage("Button", Vector2.Zero, new Vector2(400, 200)).GameObject.AddComponent<PressButton>();
        ui.Host.Step();
        ui.Pointer.Press(540, 960);
        ui.Host.Step();
        // Read right after the frame that handled the press, to show that the UI does not consume
        // it from the general input state.
        Assert.True(PlatformInput.PointerWentDown);
        Assert.Equal(new Vector2(540, 960), PlatformInput.PointerPosition);
    }

    /// <summary>
    /// Target of the calls by name: StartGame is called without an argument, LevelNumberChanged
    /// with the string stored in the call.
    /// </summary>
    public sealed class Menu : Behaviour
    {
        public int started;
        public string? level;

        public void StartGame() => started++;

        public void LevelNumberChanged(string value) => level = value;
    }

    [Fact]
    public void A_screen_button_calls_public_operations_by_name()
    {
        using var ui = new UiFixture();
        var menu = new GameObject("Menu").AddComponent<Menu>();
        var button = ui.AddImage("Start", Vector2.Zero, new Vector2(400, 200)).GameObject.AddComponent<ScreenButton>();
        button.onClick.Add(new PersistentCall { target = menu, method = "StartGame" });
        // Here the target is the GameObject instead of the component, so the method has to be
        // found on one of its components.
        button.onClick.Add(new PersistentCall { target = menu.GameObject, method = "LevelNumberChanged", argument = "7" });
        // Has no matching method; it should be logged as an error without stopping the button from
        // working.
        button.onClick.Add(new PersistentCall { target = menu, method = "Missing" });
        ui.Host.Step();

        using var log = Log.Capture();
        for (var i = 0; i < 2; i++)
        {
            ui.Pointer.Press(540, 960);
            ui.Host.Step();
            ui.Pointer.Release();
            ui.Host.Step();
        }
        // A press that leaves before the release is no click.
        ui.Pointer.Press(540, 960);
        ui.Host.Step();
        // Outside the button, which covers x 340 to 740 and y 860 to 1060, so started must stay at
        // 2.
        ui.Pointer.MoveTo(10, 10);
        ui.Host.Step();
        ui.Pointer.Release();
        ui.Host.Step();

        Assert.Equal(2, menu.started);
        Assert.Equal("7", menu.level);
        // The button was clicked twice, yet just one error may mention the missing method.
        Assert.Single(log.Messages(LogLevel.Error), e => e.Contains("Missing"));
    }
}
