namespace Phalanx.Platform.Hosting;

/// <summary>
/// Runs a world with no window, GPU or sound card: a test or a tool steps frames of a fixed delta time,
/// so the same inputs give the same result.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(int seed = 0, float frameDelta = 1f / 60f, bool throwOnCallbackException = false)
    {
        if (!(frameDelta > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(frameDelta), frameDelta, "The frame time must be positive.");
        }
        World = new World(seed) { ThrowOnCallbackException = throwOnCallbackException };
        FrameDelta = frameDelta;
    }

    public World World { get; }

    /// <summary>The real seconds each stepped frame lasts.</summary>
    public float FrameDelta { get; set; }

    /// <summary>The virtual screen that headless input and canvas code see (1080 x 1920 by default).</summary>
    public ScreenInfo Screen => World.Screen;

    /// <summary>Steps one frame.</summary>
    public void Step() => World.Step(FrameDelta);

    /// <summary>Steps <paramref name="frames"/> frames.</summary>
    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step(FrameDelta);
        }
    }

    /// <summary>Steps frames until <paramref name="done"/> is true or <paramref name="maxFrames"/> have run; returns whether it became true.</summary>
    public bool StepUntil(Func<bool> done, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done())
            {
                return true;
            }
            World.Step(FrameDelta);
        }
        return done();
    }

    /// <summary>Steps frames covering <paramref name="seconds"/> of real time.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameDelta - 1e-4f));

    public void Dispose() => World.Dispose();
}
