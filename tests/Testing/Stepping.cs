using Phalanx.Platform.Hosting;
using Xunit.Sdk;

namespace Phalanx.Testing;

/// <summary>Stepping a headless world until something happens, failing with the reason when it never does.</summary>
public static class Stepping
{
    /// <summary>
    /// Steps frames until <paramref name="done"/> holds (it is checked before each frame and after the last) and
    /// returns the frames stepped; fails the test with <paramref name="why"/>, the frame count and the game time
    /// when it still does not hold after <paramref name="maxFrames"/>.
    /// </summary>
    public static int StepUntil(this HeadlessHost host, Func<bool> done, int maxFrames, string why)
    {
        ArgumentNullException.ThrowIfNull(done);
        for (var i = 0; i < maxFrames; i++)
        {
            if (done())
            {
                return i;
            }
            host.Step();
        }
        if (done())
        {
            return maxFrames;
        }
        throw new XunitException(FormattableString.Invariant($"{why}: still not after {maxFrames} frames ({maxFrames * host.FrameDelta:0.##} s of game time)."));
    }

    /// <summary>Frames that cover <paramref name="seconds"/> of game time at the host's frame time.</summary>
    public static int Frames(this HeadlessHost host, float seconds) => (int)MathF.Ceiling(seconds / host.FrameDelta - 1e-4f);
}
