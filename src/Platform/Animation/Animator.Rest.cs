namespace Phalanx.Platform.Animation;

public sealed partial class Animator
{
    // Unseen and quiet: each frame only its layers' clocks move on, until one reaches its wake point.
    private bool _resting;

    /// <summary>
    /// After a full evaluation of an unseen animator: whether nothing but time can change it until a layer's clock
    /// reaches the next point where an event or an exit time falls due. That holds when every layer plays one state
    /// forward, entered a frame ago or more, without a cross-fade, without state behaviours (they are called every
    /// frame), and the animator poses no canvas element. The state machine's other tests read parameters only, and a
    /// parameter set, a state played or a controller swapped ends the rest (<see cref="EndRest"/>).
    /// </summary>
    internal void TryRest()
    {
        if (controller is null || _bound != controller || _animatesUi || _layerCount == 0)
        {
            return;
        }
        var layers = controller.layers;
        for (var l = 0; l < _layerCount; l++)
        {
            ref var ls = ref Layer(l);
            if (!ls.Entered || ls.Next >= 0 || ls.CurFresh || _hasBehaviours && ls.Behaviours[ls.Current].Length > 0)
            {
                return;
            }
            var state = layers[l].states[ls.Current];
            if (!(state.speed * speed >= 0f))
            {
                return; // played backwards (or not a number): evaluated in full
            }
            var wake = WakePoint(layers[l], state, ls.CurTime);
            if (!(wake > ls.CurTime))
            {
                return;
            }
            ls.WakeAt = wake;
        }
        _resting = true;
    }

    /// <summary>
    /// Moves a resting animator's clocks on by <paramref name="deltaTime"/>, exactly as a full evaluation does (a crowd
    /// that rests keeps bitwise the same times as one that is seen). False, with nothing changed, when a layer would
    /// reach its wake point or the rest has ended: the caller then evaluates it in full.
    /// </summary>
    internal bool AdvanceResting(float deltaTime)
    {
        if (!_resting || controller is null || _bound != controller)
        {
            _resting = false;
            return false;
        }
        var layers = controller.layers;
        for (var l = 0; l < _layerCount; l++)
        {
            ref var ls = ref Layer(l);
            var cur = layers[l].states[ls.Current];
            var step = deltaTime * cur.speed * speed / StateLength(cur);
            if (!(step >= 0f) || !(ls.CurTime + step < ls.WakeAt))
            {
                _resting = false;
                return false;
            }
        }
        for (var l = 0; l < _layerCount; l++)
        {
            ref var ls = ref Layer(l);
            var cur = layers[l].states[ls.Current];
            ls.PrevCurTime = ls.CurTime;
            ls.CurTime += deltaTime * cur.speed * speed / StateLength(cur);
        }
        return true;
    }

    /// <summary>Something other than time changed: the next frame evaluates the animator in full.</summary>
    private void EndRest() => _resting = false;

    /// <summary>
    /// The earliest normalised time after <paramref name="time"/> at which playing <paramref name="state"/> fires a clip
    /// event or reaches a transition's exit time (its own or the layer's any-state ones); infinity when none comes.
    /// </summary>
    private static float WakePoint(AnimatorLayer layer, AnimatorState state, float time)
    {
        var wake = float.PositiveInfinity;
        var clip = state.clip;
        if (clip is not null)
        {
            var events = clip.SortedEvents;
            for (var i = 0; i < events.Length; i++)
            {
                wake = Earlier(wake, Due(events[i].time / clip.Length, time, state.loop));
            }
        }
        foreach (var t in state.transitions)
        {
            if (t.hasExitTime)
            {
                wake = Earlier(wake, Due(t.exitTime, time, state.loop && t.exitTime < 1f));
            }
        }
        foreach (var t in layer.anyStateTransitions)
        {
            if (t.hasExitTime)
            {
                wake = Earlier(wake, Due(t.exitTime, time, state.loop && t.exitTime < 1f));
            }
        }
        return wake;
    }

    /// <summary>
    /// When a point at normalised time <paramref name="at"/> next falls due after <paramref name="time"/>: on every pass
    /// when it <paramref name="repeats"/>, else once. A little early, so that rounding never lets it pass unseen: the
    /// animator is then evaluated in full a frame sooner than needed, never a frame late.
    /// </summary>
    private static float Due(float at, float time, bool repeats)
    {
        var due = repeats ? MathF.Floor(time - at) + 1f + at : at > time ? at : float.PositiveInfinity;
        return due - (1e-5f + MathF.Abs(due) * 1e-5f);
    }

    // A point that is not a number keeps the animator from resting.
    private static float Earlier(float a, float b) => float.IsNaN(b) || b < a ? b : a;
}
