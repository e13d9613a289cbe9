namespace Phalanx.Platform.Animation;

public sealed partial class Animator
{
    // ---- layers and states ----

    public float GetLayerWeight(int layer) => Layer(layer).Weight;

    /// <summary>Sets a layer's weight, clamped to 0..1; layer 0 always weighs 1.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        // Layer 0 and negative indices are ignored without a warning.
        if (layer > 0)
        {
            Layer(layer).Weight = Mathx.Clamp01(weight);
        }
    }

    /// <summary>
    /// Returns the first layer whose name matches exactly, or -1 when none does or there is no
    /// controller.
    /// </summary>
    public int GetLayerIndex(string layerName)
    {
        var layers = controller?.layers;
        for (var i = 0; layers is not null && i < layers.Count; i++)
        {
            if (layers[i].name == layerName)
            {
                return i;
            }
        }
        return -1;
    }

    public bool IsInTransition(int layer) => Layer(layer).Next >= 0;

    /// <summary>The state a layer plays (during a transition, the one being left).</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        ref var ls = ref Layer(layer);
        return Info(layer, ls.Current, ls.CurTime);
    }

    /// <summary>The destination of the layer's transition, or a default info when it is not in one.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        ref var ls = ref Layer(layer);
        return ls.Next < 0 ? default : Info(layer, ls.Next, ls.NextTime);
    }

    /// <summary>
    /// Reports the length as seconds at the present speed: a 2 s clip at state speed 1 and animator
    /// speed 0.5 reports 4 s. At speed 0 the plain length is given, which avoids a division by
    /// zero. The time is passed on unwrapped.
    /// </summary>
    private AnimatorStateInfo Info(int layer, int state, float time)
    {
        var s = controller!.layers[layer].states[state];
        var speedNow = s.speed * speed;
        var length = StateLength(s);
        return new AnimatorStateInfo(s._nameHash, s._fullPathHash, speedNow == 0f ? length : length / MathF.Abs(speedNow), time, speedNow, s.loop);
    }

    /// <summary>
    /// A state without a clip counts as one second long, so its time still advances and exit times
    /// can be reached.
    /// </summary>
    private static float StateLength(AnimatorState s) => s.clip?.Length ?? 1f;

    /// <summary>Jumps to a state at once. Layer -1 picks the first layer that has it; a normalised time of
    /// negative infinity keeps the time when the state already plays, else starts at 0.</summary>
    public void Play(int stateHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!FindState(stateHash, ref layer, out var state))
        {
            return;
        }
        ref var ls = ref Layer(layer);
        if (float.IsNegativeInfinity(normalizedTime))
        {
            // The early return needs a settled, already entered state. During a cross-fade, or
            // before the first entry, Play goes on to Switch and the state starts at 0.
            if (ls.Next < 0 && ls.Current == state && ls.Entered)
            {
                return;
            }
            normalizedTime = 0f;
        }
        Switch(layer, state, normalizedTime);
    }

    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) => Play(StringToHash(stateName), layer, normalizedTime);

    /// <summary>Cross-fades into a state over <paramref name="normalizedTransitionDuration"/> of the current state's length,
    /// the destination starting at <paramref name="normalizedTimeOffset"/> (0 when negative infinity). A duration of 0 switches at once.</summary>
    public void CrossFade(int stateHash, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity)
    {
        if (!FindState(stateHash, ref layer, out var state))
        {
            return;
        }
        if (float.IsNegativeInfinity(normalizedTimeOffset))
        {
            normalizedTimeOffset = 0f;
        }
        StartTransition(layer, state, normalizedTransitionDuration, normalizedTimeOffset);
    }

    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        CrossFade(StringToHash(stateName), normalizedTransitionDuration, layer, normalizedTimeOffset);

    /// <summary>
    /// Matches either the short name hash or the full path hash, as FindState does, but without
    /// logging a warning.
    /// </summary>
    public bool HasState(int layer, int stateHash)
    {
        var states = controller?.layers[layer].states;
        for (var i = 0; states is not null && i < states.Count; i++)
        {
            if (states[i]._nameHash == stateHash || states[i]._fullPathHash == stateHash)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// On success layer holds the layer found, so a caller's -1 becomes a real index. On failure it
    /// logs a warning, leaves layer as it was and sets state to -1.
    /// </summary>
    private bool FindState(int hash, ref int layer, out int state)
    {
        state = -1;
        Bind();
        if (controller is null)
        {
            Log.Warning($"Animator on '{Name}' has no controller.");
            return false;
        }
        // A negative layer scans them all; otherwise the range covers just that one. An index past
        // the end gives an empty range and ends in the warning below.
        for (var l = layer < 0 ? 0 : layer; l < (layer < 0 ? controller.layers.Count : Math.Min(layer + 1, controller.layers.Count)); l++)
        {
            var states = controller.layers[l].states;
            for (var s = 0; s < states.Count; s++)
            {
                if (states[s]._nameHash == hash || states[s]._fullPathHash == hash)
                {
                    layer = l;
                    state = s;
                    return true;
                }
            }
        }
        Log.Warning($"Animator on '{Name}': state {hash} could not be found.");
        return false;
    }

    /// <summary>Every behaviour of kind T on this animator's states, in layer and state order.</summary>
    public T[] GetBehaviours<T>() where T : class
    {
        Bind();
        var found = new List<T>();
        for (var l = 0; l < _layerCount; l++)
        {
            foreach (var list in Layer(l).Behaviours)
            {
                foreach (var b in list)
                {
                    if (b is T t)
                    {
                        found.Add(t);
                    }
                }
            }
        }
        return found.ToArray();
    }

    // ---- evaluation ----

    private void EnsureEntered(int l)
    {
        ref var ls = ref Layer(l);
        if (!ls.Entered)
        {
            // The flag is set before the callback, so a behaviour that calls Play or CrossFade
            // from OnStateEnter does not trigger this first entry again.
            ls.Entered = true;
            CallEnter(l, ls.Current, ls.CurTime);
        }
    }

    private void Switch(int l, int state, float normalizedTime)
    {
        EndRest();
        ref var ls = ref Layer(l);
        if (ls.Entered)
        {
            if (ls.Next >= 0)
            {
                CallExit(l, ls.Next, ls.NextTime);
            }
            CallExit(l, ls.Current, ls.CurTime);
        }
        ls.Next = -1;
        ls.Current = state;
        ls.CurTime = ls.PrevCurTime = normalizedTime;
        ls.CurFresh = true;
        ls.Entered = true;
        CallEnter(l, state, normalizedTime);
    }

    private void StartTransition(int l, int state, float normalizedDuration, float offset)
    {
        EndRest();
        ref var ls = ref Layer(l);
        EnsureEntered(l);
        if (ls.Next >= 0)
        {
            // An interrupted transition lands on its destination first.
            FinishTransition(l);
        }
        var seconds = normalizedDuration * StateLength(controller!.layers[l].states[ls.Current]);
        if (!(seconds > 0f))
        {
            Switch(l, state, offset);
            return;
        }
        ls.Next = state;
        ls.NextTime = ls.PrevNextTime = offset;
        ls.NextFresh = true;
        ls.Progress = 0f;
        ls.TransitionSeconds = seconds;
        CallEnter(l, state, offset);
    }

    private void FinishTransition(int l)
    {
        ref var ls = ref Layer(l);
        // The exit call comes first, while Current still names the state being left.
        CallExit(l, ls.Current, ls.CurTime);
        ls.Current = ls.Next;
        ls.CurTime = ls.NextTime;
        ls.PrevCurTime = ls.PrevNextTime;
        // The fresh flag moves along with the times, so a destination cut short before its first
        // evaluation can still fire an event at its start time.
        ls.CurFresh = ls.NextFresh;
        ls.Next = -1;
    }

    private void CallEnter(int l, int state, float time)
    {
        // The early returns here and below skip building the info when no behaviour would receive
        // it.
        if (!_hasBehaviours)
        {
            return;
        }
        var list = Layer(l).Behaviours[state];
        if (list.Length == 0)
        {
            return;
        }
        var info = Info(l, state, time);
        foreach (var b in list)
        {
            b.OnStateEnter(this, info, l);
        }
    }

    private void CallExit(int l, int state, float time)
    {
        if (!_hasBehaviours)
        {
            return;
        }
        var list = Layer(l).Behaviours[state];
        if (list.Length == 0)
        {
            return;
        }
        var info = Info(l, state, time);
        foreach (var b in list)
        {
            b.OnStateExit(this, info, l);
        }
    }

    /// <summary>Advances and poses the animator by <paramref name="deltaTime"/> seconds now (the engine calls this once a frame).</summary>
    public void Evaluate(float deltaTime) => Evaluate(deltaTime, null, pose: true);

    /// <summary>
    /// Advances the animator; the bones are posed only when <paramref name="pose"/> is true. Everything else runs in
    /// full either way: times, transitions, state behaviours and clip events, so a culled animator is exactly where
    /// a visible one would be, and its next posed frame shows the current time (between such evaluations a culled
    /// animator may rest, its clocks alone moving on: see <see cref="TryRest"/>). With a <paramref name="system"/>, a
    /// base layer playing one state alone is posed from the system's shared samples.
    /// </summary>
    internal void Evaluate(float deltaTime, AnimatorSystem? system, bool pose)
    {
        if (controller is null)
        {
            return;
        }
        Bind();
        EndRest();
        var layers = controller.layers;
        for (var l = 0; l < _layerCount; l++)
        {
            EnsureEntered(l);
            ref var ls = ref Layer(l);
            var states = layers[l].states;
            var cur = states[ls.Current];
            ls.PrevCurTime = ls.CurTime;
            ls.CurTime += deltaTime * cur.speed * speed / StateLength(cur);
            FireEvents(cur, ls.PrevCurTime, ls.CurTime, ls.CurFresh);
            ls.CurFresh = false;
            if (ls.Next >= 0)
            {
                var next = states[ls.Next];
                ls.PrevNextTime = ls.NextTime;
                ls.NextTime += deltaTime * next.speed * speed / StateLength(next);
                FireEvents(next, ls.PrevNextTime, ls.NextTime, ls.NextFresh);
                ls.NextFresh = false;
                ls.Progress += deltaTime * MathF.Abs(speed) / ls.TransitionSeconds;
                if (ls.Progress >= 1f)
                {
                    FinishTransition(l);
                }
            }
            if (ls.Next < 0)
            {
                CheckTransitions(l);
            }
            UpdateBehaviours(l, ls.Current, ls.CurTime);
            if (ls.Next >= 0)
            {
                UpdateBehaviours(l, ls.Next, ls.NextTime);
            }
        }
        if (pose && (system is null || !PoseShared(system)))
        {
            Pose();
        }
        // Canvas elements are not in the 3D view: their channels are posed whether the bones are culled or not.
        PoseUi();
    }

    private void UpdateBehaviours(int l, int state, float time)
    {
        if (!_hasBehaviours)
        {
            return;
        }
        var list = Layer(l).Behaviours[state];
        if (list.Length == 0)
        {
            return;
        }
        var info = Info(l, state, time);
        foreach (var b in list)
        {
            b.OnStateUpdate(this, info, l);
        }
    }

    private void CheckTransitions(int l)
    {
        ref var ls = ref Layer(l);
        var layer = controller!.layers[l];
        // Any-state transitions take precedence over the state's own. Within a list the first one
        // that holds wins, and at most one is taken per check.
        foreach (var t in layer.anyStateTransitions)
        {
            // Without canTransitionToSelf, a condition that stays true would restart the current
            // state again and again.
            if ((t._destinationIndex != ls.Current || t.canTransitionToSelf) && Holds(t, ls, layer.states[ls.Current].loop))
            {
                Take(l, t);
                return;
            }
        }
        var cur = layer.states[ls.Current];
        foreach (var t in cur.transitions)
        {
            if (Holds(t, ls, cur.loop))
            {
                Take(l, t);
                return;
            }
        }
    }

    private bool Holds(AnimatorTransition t, in LayerState ls, bool loop)
    {
        var bits = t._allIfBits;
        // A nonzero mask settles the answer alone: all its bits must be set in _boolBits, and the
        // exit time and condition list below are not consulted.
        if (bits != 0UL)
        {
            return (_boolBits & bits) == bits;
        }
        // With neither a condition nor an exit time there is nothing to wait for, and the
        // transition is never taken automatically.
        if (t.conditions.Count == 0 && !t.hasExitTime)
        {
            return false;
        }
        if (t.hasExitTime)
        {
            var e = t.exitTime;
            // On a looping state an exit time below 1 counts only in the step that crosses it,
            // once per loop: for 0.75, going from 1.7 to 1.8 lifts the floor from 0 to 1. If the
            // conditions fail in that step, the next chance is a loop later. Otherwise the exit
            // time stays reached once passed, and 2.5 on a looping state means two and a half
            // passes.
            var reached = loop && e < 1f
                ? ls.CurTime >= e && MathF.Floor(ls.CurTime - e) > MathF.Floor(ls.PrevCurTime - e) || ls.CurTime >= e && ls.PrevCurTime < e
                : ls.CurTime >= e;
            if (!reached)
            {
                return false;
            }
        }
        // The parameter indices run parallel to the conditions, and all conditions must hold. A
        // mode not named in the switch is compared as less than the threshold.
        var ps = t._conditionParameters;
        for (var i = 0; i < ps.Length; i++)
        {
            var c = t.conditions[i];
            var ok = c.mode switch
            {
                AnimatorConditionMode.If => BoolAt(ps[i]),
                AnimatorConditionMode.IfNot => !BoolAt(ps[i]),
                AnimatorConditionMode.Greater => _floats[ps[i]] > c.threshold,
                _ => _floats[ps[i]] < c.threshold,
            };
            if (!ok)
            {
                return false;
            }
        }
        return true;
    }

    private void Take(int l, AnimatorTransition t)
    {
        var ps = t._conditionParameters;
        // Triggers named in the conditions are consumed before the transition starts, so enter and
        // exit callbacks already read them as unset. Plain bools keep their value.
        for (var i = 0; i < ps.Length; i++)
        {
            if (controller!.parameters[ps[i]].type == AnimatorParameterType.Trigger)
            {
                SetBoolAt(ps[i], false);
            }
        }
        StartTransition(l, t._destinationIndex, t.duration, t.offset);
    }
}
