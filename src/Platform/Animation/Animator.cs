using System.Numerics;
using System.Reflection;

namespace Phalanx.Platform.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the bones below its object: parameters, layered state machines,
/// cross-fades, state behaviours and clip events. Evaluated once a frame after the tweens and before LateUpdate,
/// in scaled time.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>The graph played; set in the editor or replaced at run time through <see cref="RuntimeAnimatorController"/>.</summary>
    public AnimatorController? controller;

    /// <summary>When true, disabling keeps states, times and parameters; otherwise the next enable starts from the defaults.</summary>
    public bool keepAnimatorStateOnDisable;

    /// <summary>Multiplies the playback speed of every layer.</summary>
    public float speed = 1f;

    private AnimatorController? _bound;
    private float[] _floats = Array.Empty<float>();
    private bool[] _bools = Array.Empty<bool>();
    private LayerState[] _layers = Array.Empty<LayerState>();
    private Transform?[] _bones = Array.Empty<Transform?>();
    private PoseBuffer _final, _layer, _sample, _default;
    private readonly Dictionary<string, Action<AnimationEvent>?> _eventReceivers = new();
    internal int _systemIndex = -1;

    private sealed class LayerState
    {
        public int Current;
        public int Next = -1;
        public float CurTime, NextTime, PrevCurTime, PrevNextTime;
        public bool CurFresh, NextFresh;
        public float Progress, TransitionSeconds;
        public float Weight;
        public bool Entered;
        public AnimatorStateBehaviour[][] Behaviours = Array.Empty<AnimatorStateBehaviour[]>();
        public int[][] CurveBones = Array.Empty<int[]>();
    }

    private struct PoseBuffer
    {
        public Vector3[] Position;
        public Quaternion[] Rotation;
        public Vector3[] Scale;
        public BoneChannels[] Mask;

        public static PoseBuffer Make(int n) => new() { Position = new Vector3[n], Rotation = new Quaternion[n], Scale = new Vector3[n], Mask = new BoneChannels[n] };
    }

    /// <summary>One stable hash for parameter, state and layer-qualified state names (32-bit FNV-1a over the UTF-16 text).</summary>
    public static int StringToHash(string name)
    {
        var h = 2166136261u;
        foreach (var c in name)
        {
            h = (h ^ (byte)c) * 16777619u;
            h = (h ^ (byte)(c >> 8)) * 16777619u;
        }
        return (int)h;
    }

    /// <summary>The controller played. Replacing it starts the new graph from its defaults.</summary>
    public AnimatorController? RuntimeAnimatorController
    {
        get => controller;
        set
        {
            if (controller == value)
            {
                return;
            }
            ExitAll();
            controller = value;
            _bound = null;
            Bind();
        }
    }

    /// <summary>Every clip of the controller.</summary>
    public IReadOnlyList<AnimationClip> AnimationClips => controller?.AnimationClips ?? Array.Empty<AnimationClip>();

    /// <summary>The controller's parameters in their declared order.</summary>
    public IReadOnlyList<AnimatorParameter> Parameters => controller?.parameters ?? (IReadOnlyList<AnimatorParameter>)Array.Empty<AnimatorParameter>();

    public int LayerCount => _layers.Length;

    protected internal override void Awake() => Bind();

    protected internal override void OnEnable()
    {
        Bind();
        AnimatorSystem.Of(GameObject.World!).Add(this);
    }

    protected internal override void OnDisable()
    {
        GameObject.World?.GetService<AnimatorSystem>()?.Remove(this);
        if (!keepAnimatorStateOnDisable)
        {
            ExitAll();
            ResetToDefaults();
        }
    }

    protected internal override void OnDestroy() => GameObject.World?.GetService<AnimatorSystem>()?.Remove(this);

    private void Bind()
    {
        if (_bound == controller && _bound is not null)
        {
            return;
        }
        _bound = controller;
        _eventReceivers.Clear();
        if (controller is null)
        {
            _layers = Array.Empty<LayerState>();
            _bones = Array.Empty<Transform?>();
            return;
        }
        controller.Prepare();
        var paths = controller.BonePaths;
        _bones = new Transform?[paths.Length];
        for (var i = 0; i < paths.Length; i++)
        {
            _bones[i] = paths[i].Length == 0 ? Transform : Transform.Find(paths[i]);
            if (_bones[i] is null)
            {
                Log.Warning($"Animator on '{Name}': no bone at path '{paths[i]}'.");
            }
        }
        _final = PoseBuffer.Make(paths.Length);
        _layer = PoseBuffer.Make(paths.Length);
        _sample = PoseBuffer.Make(paths.Length);
        _default = PoseBuffer.Make(paths.Length);
        for (var i = 0; i < _bones.Length; i++)
        {
            var b = _bones[i];
            _default.Position[i] = b?.LocalPosition ?? Vector3.Zero;
            _default.Rotation[i] = b?.LocalRotation ?? Quaternion.Identity;
            _default.Scale[i] = b?.LocalScale ?? Vector3.One;
        }
        _floats = new float[controller.parameters.Count];
        _bools = new bool[controller.parameters.Count];
        _layers = new LayerState[controller.layers.Count];
        for (var l = 0; l < _layers.Length; l++)
        {
            var layer = controller.layers[l];
            var ls = new LayerState
            {
                Behaviours = new AnimatorStateBehaviour[layer.states.Count][],
                CurveBones = new int[layer.states.Count][],
            };
            for (var s = 0; s < layer.states.Count; s++)
            {
                var state = layer.states[s];
                ls.Behaviours[s] = state.behaviours.Select(b => b.CloneForAnimator()).ToArray();
                var curves = state.clip?.Baked ?? Array.Empty<BakedCurve>();
                var bones = new int[curves.Length];
                for (var c = 0; c < curves.Length; c++)
                {
                    bones[c] = Array.IndexOf(paths, curves[c].Path);
                }
                ls.CurveBones[s] = bones;
            }
            _layers[l] = ls;
        }
        ResetToDefaults();
    }

    private void ResetToDefaults()
    {
        if (controller is null || _bound != controller)
        {
            return;
        }
        for (var i = 0; i < _floats.Length; i++)
        {
            _floats[i] = controller.parameters[i].defaultFloat;
            _bools[i] = controller.parameters[i].type != AnimatorParameterType.Trigger && controller.parameters[i].defaultBool;
        }
        for (var l = 0; l < _layers.Length; l++)
        {
            var ls = _layers[l];
            var layer = controller.layers[l];
            ls.Current = layer._defaultStateIndex;
            ls.Next = -1;
            ls.CurTime = ls.PrevCurTime = 0f;
            ls.CurFresh = true;
            ls.Entered = false;
            ls.Weight = l == 0 ? 1f : layer.defaultWeight;
        }
    }

    /// <summary>Calls OnStateExit on whatever is playing, before a reset or a controller swap.</summary>
    private void ExitAll()
    {
        for (var l = 0; l < _layers.Length; l++)
        {
            var ls = _layers[l];
            if (!ls.Entered)
            {
                continue;
            }
            if (ls.Next >= 0)
            {
                CallExit(l, ls.Next, ls.NextTime);
                ls.Next = -1;
            }
            CallExit(l, ls.Current, ls.CurTime);
            ls.Entered = false;
        }
    }

    // ---- parameters ----

    private int Param(int hash, AnimatorParameterType? expected)
    {
        var i = controller?.ParameterIndex(hash) ?? -1;
        if (i < 0)
        {
            Log.Warning($"Animator on '{Name}': parameter {hash} does not exist.");
            return -1;
        }
        Bind();
        if (expected is { } type && controller!.parameters[i].type != type && !(type == AnimatorParameterType.Bool && controller.parameters[i].type == AnimatorParameterType.Trigger))
        {
            Log.Warning($"Animator on '{Name}': parameter '{controller.parameters[i].name}' is not a {type}.");
            return -1;
        }
        return i;
    }

    /// <summary>Sets a trigger; it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(int hash)
    {
        var i = Param(hash, AnimatorParameterType.Trigger);
        if (i >= 0)
        {
            _bools[i] = true;
        }
    }

    public void SetTrigger(string name) => SetTrigger(StringToHash(name));

    public void ResetTrigger(int hash)
    {
        var i = Param(hash, AnimatorParameterType.Trigger);
        if (i >= 0)
        {
            _bools[i] = false;
        }
    }

    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));

    /// <summary>Whether a trigger is set now (consumed triggers read false).</summary>
    public bool IsTriggerSet(int hash)
    {
        var i = Param(hash, AnimatorParameterType.Trigger);
        return i >= 0 && _bools[i];
    }

    public void SetFloat(int hash, float value)
    {
        var i = Param(hash, AnimatorParameterType.Float);
        if (i >= 0)
        {
            _floats[i] = value;
        }
    }

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);

    public float GetFloat(int hash)
    {
        var i = Param(hash, AnimatorParameterType.Float);
        return i >= 0 ? _floats[i] : 0f;
    }

    public float GetFloat(string name) => GetFloat(StringToHash(name));

    public void SetBool(int hash, bool value)
    {
        var i = Param(hash, AnimatorParameterType.Bool);
        if (i >= 0)
        {
            _bools[i] = value;
        }
    }

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);

    public bool GetBool(int hash)
    {
        var i = Param(hash, AnimatorParameterType.Bool);
        return i >= 0 && _bools[i];
    }

    public bool GetBool(string name) => GetBool(StringToHash(name));

    // ---- layers and states ----

    public float GetLayerWeight(int layer) => _layers[layer].Weight;

    /// <summary>Sets a layer's weight, clamped to 0..1; layer 0 always weighs 1.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (layer > 0)
        {
            _layers[layer].Weight = Mathx.Clamp01(weight);
        }
    }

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

    public bool IsInTransition(int layer) => _layers[layer].Next >= 0;

    /// <summary>The state a layer plays (during a transition, the one being left).</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        var ls = _layers[layer];
        return Info(layer, ls.Current, ls.CurTime);
    }

    /// <summary>The destination of the layer's transition, or a default info when it is not in one.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        var ls = _layers[layer];
        return ls.Next < 0 ? default : Info(layer, ls.Next, ls.NextTime);
    }

    private AnimatorStateInfo Info(int layer, int state, float time)
    {
        var s = controller!.layers[layer].states[state];
        var speedNow = s.speed * speed;
        var length = StateLength(s);
        return new AnimatorStateInfo(s._nameHash, s._fullPathHash, speedNow == 0f ? length : length / MathF.Abs(speedNow), time, speedNow, s.loop);
    }

    private static float StateLength(AnimatorState s) => s.clip?.Length ?? 1f;

    /// <summary>Jumps to a state at once. Layer -1 picks the first layer that has it; a normalised time of
    /// negative infinity keeps the time when the state already plays, else starts at 0.</summary>
    public void Play(int stateHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!FindState(stateHash, ref layer, out var state))
        {
            return;
        }
        var ls = _layers[layer];
        if (float.IsNegativeInfinity(normalizedTime))
        {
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

    private bool FindState(int hash, ref int layer, out int state)
    {
        state = -1;
        Bind();
        if (controller is null)
        {
            Log.Warning($"Animator on '{Name}' has no controller.");
            return false;
        }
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
        foreach (var ls in _layers)
        {
            foreach (var list in ls.Behaviours)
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
        var ls = _layers[l];
        if (!ls.Entered)
        {
            ls.Entered = true;
            CallEnter(l, ls.Current, ls.CurTime);
        }
    }

    private void Switch(int l, int state, float normalizedTime)
    {
        var ls = _layers[l];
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
        var ls = _layers[l];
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
        var ls = _layers[l];
        CallExit(l, ls.Current, ls.CurTime);
        ls.Current = ls.Next;
        ls.CurTime = ls.NextTime;
        ls.PrevCurTime = ls.PrevNextTime;
        ls.CurFresh = ls.NextFresh;
        ls.Next = -1;
    }

    private void CallEnter(int l, int state, float time)
    {
        var list = _layers[l].Behaviours[state];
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
        var list = _layers[l].Behaviours[state];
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
    public void Evaluate(float deltaTime)
    {
        if (controller is null)
        {
            return;
        }
        Bind();
        var layers = controller.layers;
        for (var l = 0; l < _layers.Length; l++)
        {
            EnsureEntered(l);
            var ls = _layers[l];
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
        Pose();
    }

    private void UpdateBehaviours(int l, int state, float time)
    {
        var list = _layers[l].Behaviours[state];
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
        var ls = _layers[l];
        var layer = controller!.layers[l];
        foreach (var t in layer.anyStateTransitions)
        {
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

    private bool Holds(AnimatorTransition t, LayerState ls, bool loop)
    {
        if (t.conditions.Count == 0 && !t.hasExitTime)
        {
            return false;
        }
        if (t.hasExitTime)
        {
            var e = t.exitTime;
            var reached = loop && e < 1f
                ? ls.CurTime >= e && MathF.Floor(ls.CurTime - e) > MathF.Floor(ls.PrevCurTime - e) || ls.CurTime >= e && ls.PrevCurTime < e
                : ls.CurTime >= e;
            if (!reached)
            {
                return false;
            }
        }
        var ps = t._conditionParameters;
        for (var i = 0; i < ps.Length; i++)
        {
            var c = t.conditions[i];
            var ok = c.mode switch
            {
                AnimatorConditionMode.If => _bools[ps[i]],
                AnimatorConditionMode.IfNot => !_bools[ps[i]],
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
        for (var i = 0; i < ps.Length; i++)
        {
            if (controller!.parameters[ps[i]].type == AnimatorParameterType.Trigger)
            {
                _bools[ps[i]] = false;
            }
        }
        StartTransition(l, t._destinationIndex, t.duration, t.offset);
    }

    private void FireEvents(AnimatorState state, float prev, float now, bool fresh)
    {
        var clip = state.clip;
        if (clip is null)
        {
            return;
        }
        var events = clip.SortedEvents;
        if (events.Length == 0)
        {
            return;
        }
        var length = clip.Length;
        foreach (var e in events)
        {
            var at = e.time / length;
            bool fire;
            if (state.loop)
            {
                var k = MathF.Floor(now - at);
                var crossing = k + at;
                fire = k >= 0f && (crossing > prev || fresh && crossing >= prev);
            }
            else
            {
                fire = (fresh ? prev <= at : prev < at) && at <= now;
            }
            if (fire)
            {
                Dispatch(e);
            }
        }
    }

    private void Dispatch(AnimationEvent e)
    {
        if (!_eventReceivers.TryGetValue(e.functionName, out var receiver))
        {
            receiver = FindReceiver(e.functionName);
            _eventReceivers[e.functionName] = receiver;
        }
        receiver?.Invoke(e);
    }

    private Action<AnimationEvent>? FindReceiver(string name)
    {
        Action<AnimationEvent>? all = null;
        foreach (var component in GameObject.GetComponents<Component>())
        {
            var method = component.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .FirstOrDefault(m => m.Name == name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition);
            if (method is null)
            {
                continue;
            }
            var parameters = method.GetParameters();
            Action<AnimationEvent>? call = null;
            if (parameters.Length == 0)
            {
                var d = (Action)method.CreateDelegate(typeof(Action), component);
                call = _ => d();
            }
            else if (parameters[0].ParameterType == typeof(float))
            {
                var d = (Action<float>)method.CreateDelegate(typeof(Action<float>), component);
                call = ev => d(ev.floatParameter);
            }
            else if (parameters[0].ParameterType == typeof(int))
            {
                var d = (Action<int>)method.CreateDelegate(typeof(Action<int>), component);
                call = ev => d(ev.intParameter);
            }
            else if (parameters[0].ParameterType == typeof(string))
            {
                var d = (Action<string>)method.CreateDelegate(typeof(Action<string>), component);
                call = ev => d(ev.stringParameter);
            }
            else if (parameters[0].ParameterType == typeof(AnimationEvent))
            {
                call = (Action<AnimationEvent>)method.CreateDelegate(typeof(Action<AnimationEvent>), component);
            }
            if (call is not null)
            {
                all += call;
            }
        }
        if (all is null)
        {
            Log.Warning($"Animator on '{Name}': no component has a method '{name}' for an animation event.");
        }
        return all;
    }

    private void Pose()
    {
        var n = _bones.Length;
        if (n == 0)
        {
            return;
        }
        var layers = controller!.layers;
        for (var l = 0; l < _layers.Length; l++)
        {
            var ls = _layers[l];
            if (l > 0 && ls.Weight <= 0f)
            {
                continue;
            }
            var states = layers[l].states;
            SampleState(ref _layer, ls, states[ls.Current], ls.CurveBones[ls.Current], ls.CurTime);
            if (ls.Next >= 0)
            {
                SampleState(ref _sample, ls, states[ls.Next], ls.CurveBones[ls.Next], ls.NextTime);
                var w = Mathx.Clamp01(ls.Progress);
                for (var i = 0; i < n; i++)
                {
                    _layer.Position[i] = Vector3.Lerp(_layer.Position[i], _sample.Position[i], w);
                    _layer.Rotation[i] = Quaternion.Slerp(_layer.Rotation[i], _sample.Rotation[i], w);
                    _layer.Scale[i] = Vector3.Lerp(_layer.Scale[i], _sample.Scale[i], w);
                    _layer.Mask[i] |= _sample.Mask[i];
                }
            }
            if (l == 0)
            {
                Array.Copy(_layer.Position, _final.Position, n);
                Array.Copy(_layer.Rotation, _final.Rotation, n);
                Array.Copy(_layer.Scale, _final.Scale, n);
                Array.Copy(_layer.Mask, _final.Mask, n);
                continue;
            }
            // Higher layers override only the channels their clips animate.
            var weight = ls.Weight;
            for (var i = 0; i < n; i++)
            {
                var m = _layer.Mask[i];
                if ((m & BoneChannels.Position) != 0)
                {
                    _final.Position[i] = Vector3.Lerp(_final.Position[i], _layer.Position[i], weight);
                }
                if ((m & BoneChannels.Rotation) != 0)
                {
                    _final.Rotation[i] = Quaternion.Slerp(_final.Rotation[i], _layer.Rotation[i], weight);
                }
                if ((m & BoneChannels.Scale) != 0)
                {
                    _final.Scale[i] = Vector3.Lerp(_final.Scale[i], _layer.Scale[i], weight);
                }
                _final.Mask[i] |= m;
            }
        }
        for (var i = 0; i < n; i++)
        {
            var bone = _bones[i];
            var m = _final.Mask[i];
            if (bone is null || m == BoneChannels.None)
            {
                continue;
            }
            if ((m & BoneChannels.Position) != 0)
            {
                bone.LocalPosition = _final.Position[i];
            }
            if ((m & BoneChannels.Rotation) != 0)
            {
                bone.LocalRotation = _final.Rotation[i];
            }
            if ((m & BoneChannels.Scale) != 0)
            {
                bone.LocalScale = _final.Scale[i];
            }
        }
    }

    private void SampleState(ref PoseBuffer into, LayerState ls, AnimatorState state, int[] curveBones, float normalizedTime)
    {
        var n = _bones.Length;
        Array.Copy(_default.Position, into.Position, n);
        Array.Copy(_default.Rotation, into.Rotation, n);
        Array.Copy(_default.Scale, into.Scale, n);
        Array.Clear(into.Mask, 0, n);
        var clip = state.clip;
        if (clip is null)
        {
            return;
        }
        var length = clip.Length;
        var t = state.loop ? (normalizedTime - MathF.Floor(normalizedTime)) * length : Mathx.Clamp01(normalizedTime) * length;
        var curves = clip.Baked;
        for (var c = 0; c < curves.Length; c++)
        {
            var b = curveBones[c];
            if (b < 0)
            {
                continue;
            }
            into.Mask[b] |= curves[c].Sample(t, ref into.Position[b], ref into.Rotation[b], ref into.Scale[b]);
        }
    }
}
