/*
 * Drives HeadlessHost.StepUntil and ChildProcess.Run both to success and past their limits,
 * checking the returned values and the text of the failures.
 */
using Phalanx.Platform.Hosting;
using Phalanx.Testing;
using Xunit.Sdk;

namespace Phalanx.Platform.Tests.Testing;

/// <summary>The shared test helpers fail loudly: a wait that never ends and a child that hangs are test failures with their reason.</summary>
public sealed class FixtureLayerTests
{
    [Fact]
    public void Step_until_returns_the_frames_it_took_and_fails_with_the_reason_when_the_condition_never_holds()
    {
        using var host = new HeadlessHost(frameDelta: 0.5f);
        Assert.Equal(0, host.StepUntil(() => true, 10, "already true"));
        Assert.Equal(3, host.StepUntil(() => host.World.Clock.FrameCount >= 3, 10, "three frames"));

        var failure = Assert.Throws<XunitException>(() => host.StepUntil(() => false, 4, "the door opens"));
        Assert.Equal("the door opens: still not after 4 frames (2 s of game time).", failure.Message);
        // The frames add up over the three waits: 0 + 3 + 4 = 7. At 0.5 s a frame, the 4 frames of
        // the failed wait are the 2 s in its message.
        Assert.Equal(7, host.World.Clock.FrameCount);
    }

    [SkippableFact]
    public void A_child_process_that_outlives_its_time_is_killed_and_fails_the_test_with_what_it_printed()
    {
        var sh = ChildProcess.FindOnPath("sh");
        Skip.If(sh is null, "no sh on the search path");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // With exec, sleep takes the shell's place, so the process that is killed is the sleeper
        // itself. Ending well before its 30 s shows that it was not waited out.
        var failure = Assert.Throws<XunitException>(() => ChildProcess.Run(sh!, ["-c", "echo started; exec sleep 30"], TimeSpan.FromSeconds(1)));
        Assert.Contains("did not end within 1 s", failure.Message);
        Assert.Contains("started", failure.Message);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"took {clock.Elapsed}");

        var done = ChildProcess.Run(sh!, ["-c", "echo out; echo err >&2; exit 3"]);
        Assert.Equal((3, "out\n", "err\n"), (done.ExitCode, done.Output, done.Error));
    }
}
