/*
 * Drives an InputField with simulated pointer and keyboard input and checks its text, focus and
 * notifications. Input is queued on ui.Pointer and takes effect in the next Step, so each action
 * is followed by one. Two listeners are compared: a code event and a PersistentCall that finds its
 * method by name.
 */
using System.Numerics;
using Phalanx.Platform.Input;
using Phalanx.Platform.UI;

namespace Phalanx.Platform.Tests.UI;

public sealed class InputFieldTests
{
    public sealed class Receiver : Behaviour
    {
        public readonly List<string> values = new();

        /// <summary>
        /// Reached through the string "LevelNumberChanged" in the test below, so renaming it here
        /// alone breaks the call.
        /// </summary>
        public void LevelNumberChanged(string value) => values.Add(value);
    }

    [Fact]
    public void Typing_into_a_focused_number_field_notifies_each_change()
    {
        using var ui = new UiFixture();
        var box = ui.AddImage("Field", Vector2.Zero, new Vector2(400, 120));
        var field = box.GameObject.AddComponent<InputField>();
        field.contentType = InputContentType.IntegerNumber;
        field.characterLimit = 3;
        field.textComponent = ui.AddImage("Unused", new Vector2(0, 500), new Vector2(10, 10)).GameObject.AddComponent<Text>();
        var receiver = new GameObject("Select").AddComponent<Receiver>();
        field.onValueChanged.Add(new PersistentCall { target = receiver, method = "LevelNumberChanged" });
        var events = new List<string>();
        field.ValueChanged += events.Add;
        ui.Host.Step();

        ui.Pointer.Type("9");
        ui.Host.Step(); // not focused: typing is ignored
        ui.Pointer.Press(540, 960);
        ui.Host.Step();
        ui.Pointer.Release();
        ui.Host.Step();
        Assert.True(field.IsFocused);
        // Three characters in one frame: the letter is dropped and the rest arrives as a single
        // change to "12".
        ui.Pointer.Type("1a2");
        ui.Host.Step();
        ui.Pointer.Type("x");
        ui.Host.Step(); // rejected: no change, no notification
        ui.Pointer.Type("34");
        ui.Host.Step(); // the limit keeps "123"
        ui.Pointer.KeyDown(Key.Backspace);
        ui.Host.Step();
        ui.Pointer.KeyUp(Key.Backspace);
        ui.Host.Step();
        field.Text = "12"; // same text: no notification
        field.Text = "5";
        field.SetTextWithoutNotify("6");

        // In order: typing "1a2", the 3 that still fits from "34", the backspace, and the
        // assignment of "5". SetTextWithoutNotify adds no entry, yet the text component must show
        // its "6".
        Assert.Equal(new[] { "12", "123", "12", "5" }, events);
        Assert.Equal(events, receiver.values);
        Assert.Equal("6", field.textComponent.text);

        // Far outside the field, which covers x 340 to 740 and y 900 to 1020, so the press takes
        // the focus away.
        ui.Pointer.Press(10, 10);
        ui.Host.Step();
        Assert.False(field.IsFocused);
    }

    /// <summary>
    /// The integer type keeps a leading minus but drops letters and spaces; the alphanumeric one
    /// drops the space and the exclamation mark.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, "-12a b", "-12")]
    [InlineData(InputContentType.Alphanumeric, "Lv 2!", "Lv2")]
    [InlineData(InputContentType.Standard, "Lv 2!", "Lv 2!")]
    public void Content_types_filter_characters(InputContentType type, string typed, string expected)
    {
        using var ui = new UiFixture();
        var field = ui.AddImage("Field", Vector2.Zero, new Vector2(400, 120)).GameObject.AddComponent<InputField>();
        field.contentType = type;
        ui.Host.Step();
        field.Focus();
        ui.Pointer.Type(typed);
        ui.Host.Step();
        Assert.Equal(expected, field.Text);
    }
}
