using Phalanx.Platform.Raylib.Input;

namespace Phalanx.Platform.Tests.Input;

public sealed class PointerTapsTests
{
    // One token a frame: what the window library shows ('.' up, 'P' just went down, 'd' still down) and the presses
    // the device reported since the last frame. Expected: the held state reported each frame ('H' held, '-' not).
    [Theory]
    [InlineData(".1 .0 .0", "-H-")] // a click inside one frame: a tap, its release the frame after
    [InlineData(".2 .0 .0", "-H-")] // two presses inside one frame make one tap
    [InlineData(".1 .1 .0 .0 .0", "-H-H-")] // quick clicks on two frames: two taps, each released
    [InlineData("P1 d0 d0 .0", "HHH-")] // an ordinary hold, seen by both in the same frame
    [InlineData(".1 P0 d0 .0", "-HH-")] // the device's press read a frame before the library's: still one press
    [InlineData("P0 d0 .0 .0", "HH--")] // no device list of presses: the library's state alone
    [InlineData("P1 d1 d0 .0", "HHH-")] // a device press during a hold never breaks the hold
    [InlineData(".1 P1 d0 d0 .0", "-HHH-")] // nor one left over as the hold begins
    [InlineData("P1 d0 .1 .0 .0", "HH-H-")] // a click just after a hold's release: released, then a tap
    [InlineData(".1 .1 P0 d0 .0", "-H-H-")] // a tap, then a press while its release shows: both seen, apart
    public void Quick_clicks_show_as_a_press_then_a_release_and_holds_stay_whole(string frames, string expected)
    {
        var taps = new PointerTaps();
        var held = string.Concat(frames.Split(' ').Select(f =>
            taps.Next(down: f[0] != '.', pressed: f[0] == 'P', devicePresses: f[1] - '0') ? 'H' : '-'));
        Assert.Equal(expected, held);
    }
}
