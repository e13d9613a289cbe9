namespace Phalanx.Platform.Raylib.Input;

/// <summary>
/// Turns what the window reports each frame about the primary button into the held state the engine samples, so a
/// press released before the next frame still shows as one ordinary tap: held this frame, released the next.
/// The window library keeps only the button's state from frame to frame, and a quick click (a short tap, or any click
/// while frames are slow) leaves that state as it was; the device's own list of presses still has it.
/// </summary>
/// <remarks>
/// The device's presses are read on a connection of their own, a little after the library took its events for the
/// frame, so a press read now may reach the library only next frame. A press the library has not shown by then was
/// released before the library saw it; only those become taps, so an ordinary press is never counted twice.
/// </remarks>
public sealed class PointerTaps
{
    // Device presses read at an earlier frame and not yet matched with a press the library showed.
    private int _unmatched;
    // The last frame showed a press that had already ended; its release is shown this frame.
    private bool _releaseOwed;
    // A press came while a release had to be shown first; it is shown the frame after.
    private bool _tapOwed;

    /// <summary>The held state to report this frame.</summary>
    /// <param name="down">Whether the library has the button down now.</param>
    /// <param name="pressed">Whether the library saw it go down since the last frame.</param>
    /// <param name="devicePresses">Presses the device reported since the last frame (0 where it reports none).</param>
    public bool Next(bool down, bool pressed, int devicePresses)
    {
        // The library's own press stands for the oldest device press; earlier ones it never showed were let go of
        // before it looked.
        var earlier = _unmatched;
        if (pressed)
        {
            if (earlier > 0)
            {
                earlier--;
            }
            else if (devicePresses > 0)
            {
                devicePresses--;
            }
        }
        // While the button is down the device's presses belong to this hold: a release and press again inside one
        // frame can't be told from a press read a moment early, and a hold must never break in the middle.
        _unmatched = down ? 0 : devicePresses;
        var missed = earlier > 0 && !down;

        bool held;
        if (_releaseOwed)
        {
            _releaseOwed = false;
            held = false;
            // Down again already, or let go again: that press shows the frame after this release.
            _tapOwed = missed || down;
        }
        else if (_tapOwed)
        {
            _tapOwed = false;
            held = true;
            _releaseOwed = !down;
        }
        else if (missed)
        {
            held = true;
            _releaseOwed = true;
        }
        else
        {
            held = down;
        }
        return held;
    }
}
