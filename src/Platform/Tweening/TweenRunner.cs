/*
 * Drives a world's top-level tweens: the first request through Of creates the runner and hooks it
 * into the Tweens stage, and Tween.Play adds to its list. Each pass advances active tweens, then
 * drops those that ended or joined a sequence, since the sequence advances its own children. Kills
 * only mark a tween, so the list never shrinks while being walked.
 */
namespace Phalanx.Platform.Tweening;

/// <summary>Advances the tweens of one world once a frame, after the timed routines.</summary>
public sealed class TweenRunner : IFrameSystem
{
    private readonly List<Tween> _tweens = new();

    public static TweenRunner Of(World world) => world.GetOrAddService(static w =>
    {
        var runner = new TweenRunner();
        w.AddSystem(runner, FrameStage.Tweens);
        return runner;
    });

    /// <summary>Top-level tweens still registered (finished ones leave after the frame's pass).</summary>
    public int Count => _tweens.Count;

    internal void Add(Tween tween)
    {
        tween._registered = true;
        _tweens.Add(tween);
    }

    public void KillAll(bool complete)
    {
        // The count is reread each step, so tweens that completion callbacks add here are killed
        // too.
        for (var i = 0; i < _tweens.Count; i++)
        {
            _tweens[i].Kill(complete);
        }
    }

    public void Run(World world, FrameStage stage)
    {
        var scaled = world.Clock.DeltaTime;
        var unscaled = world.Clock.UnscaledDeltaTime;
        var list = _tweens;
        // Tweens made by callbacks during this pass start next frame.
        var count = list.Count;
        var finished = false;
        for (var i = 0; i < count; i++)
        {
            var t = list[i];
            if (t._parent is null && t.IsActive)
            {
                try
                {
                    t.Advance(t.IgnoreTimeScale ? unscaled : scaled);
                }
                catch (Exception e) when (!world.ThrowOnCallbackException)
                {
                    Log.Error($"A tween failed and was killed: {e}");
                    // Killed without completion, so a failing tween neither throws again next
                    // frame nor calls its completion.
                    t.Kill();
                }
            }
            finished |= t._parent is not null || !t.IsActive;
        }
        if (finished)
        {
            list.RemoveAll(static t =>
            {
                var leaves = t._parent is not null || !t.IsActive;
                // Clearing the flag on leaving is what lets a finished tween be replayed without
                // being listed twice.
                t._registered &= !leaves;
                return leaves;
            });
        }
    }
}
