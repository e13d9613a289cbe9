using Phalanx.Platform;

namespace Others;

/// <summary>Holds a timed routine for a number of polls (one a frame). It keeps counting after release: call <see cref="Reset"/> to reuse it.</summary>
public sealed class WaitForFrames(int frames) : CustomYieldInstruction
{
    private readonly int _frames = frames;
    private int _frame;

    /// <summary>The polls it holds a routine for.</summary>
    public int Frames => _frames;

    public override bool KeepWaiting
    {
        get
        {
            _frame++;
            return _frame < _frames;
        }
    }

    public void Reset() => _frame = 0;
}
