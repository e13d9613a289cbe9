namespace Phalanx.Platform.Animation;

public enum AnimatorParameterType
{
    Float,
    Bool,
    Trigger,
}

/// <summary>A named parameter of a controller; triggers are bools that transitions clear when they use them.</summary>
[Serializable]
public sealed class AnimatorParameter
{
    public string name = string.Empty;
    public AnimatorParameterType type;
    public float defaultFloat;
    public bool defaultBool;

    public int NameHash => Animator.StringToHash(name);
}

public enum AnimatorConditionMode
{
    /// <summary>A bool is true or a trigger is set.</summary>
    If,

    /// <summary>A bool is false.</summary>
    IfNot,

    /// <summary>A float is above the threshold.</summary>
    Greater,

    /// <summary>A float is below the threshold.</summary>
    Less,
}

[Serializable]
public sealed class AnimatorCondition
{
    public string parameter = string.Empty;
    public AnimatorConditionMode mode;
    public float threshold;
}

/// <summary>
/// A transition to <see cref="destination"/>, taken when all conditions hold (and the exit time is reached, when it has one).
/// Durations and times are fractions of the source state's length.
/// </summary>
[Serializable]
public sealed class AnimatorTransition
{
    public string destination = string.Empty;
    public List<AnimatorCondition> conditions = new();
    public float duration;

    /// <summary>The destination's normalised start time.</summary>
    public float offset;
    public bool hasExitTime;
    public float exitTime = 1f;

    /// <summary>Only for transitions from any state: whether it may restart the state already playing.</summary>
    public bool canTransitionToSelf;

    internal int _destinationIndex = -1;
    internal int[] _conditionParameters = Array.Empty<int>();

    /// <summary>
    /// When every condition is an If on one of the first 64 bools or triggers and there is no exit time, the bits
    /// that must all be set for the transition to hold; 0 otherwise.
    /// </summary>
    internal ulong _allIfBits;
}

/// <summary>A state of a layer: a clip played at a speed, looping or clamped, with its outgoing transitions and behaviours.</summary>
[Serializable]
public sealed class AnimatorState
{
    public string name = string.Empty;
    public AnimationClip? clip;
    public float speed = 1f;
    public bool loop;
    public List<AnimatorTransition> transitions = new();
    public List<AnimatorStateBehaviour> behaviours = new();

    internal int _nameHash;
    internal int _fullPathHash;
}

/// <summary>A layer: its own state graph, blended over the lower layers by its weight (layer 0 always weighs 1).</summary>
[Serializable]
public sealed class AnimatorLayer
{
    public string name = "Base Layer";
    public float defaultWeight = 1f;

    /// <summary>The state the layer starts in; the first state when empty.</summary>
    public string defaultState = string.Empty;
    public List<AnimatorState> states = new();
    public List<AnimatorTransition> anyStateTransitions = new();

    internal int _defaultStateIndex;
}

/// <summary>
/// The graph an <see cref="Animator"/> plays: parameters, layers, states, transitions and state behaviours.
/// One controller is shared by all animators using it; each animator keeps its own copies of the behaviours.
/// </summary>
public sealed class AnimatorController : Asset, Assets.ICheckedOnLoad
{
    public List<AnimatorParameter> parameters = new();
    public List<AnimatorLayer> layers = new();

    private Dictionary<int, int>? _parameterIndex;
    private AnimationClip[] _clips = Array.Empty<AnimationClip>();
    private string[] _bonePaths = Array.Empty<string>();

    public override void OnLoaded() => Invalidate();

    /// <summary>
    /// Resolves the graph once its file is read, so a missing default state, an empty layer or a transition to an
    /// unknown state stops loading with the file's name instead of failing in the first animator that plays it.
    /// </summary>
    string? Assets.ICheckedOnLoad.CheckLoaded()
    {
        try
        {
            Prepare();
            return null;
        }
        catch (InvalidOperationException e)
        {
            Invalidate();
            var prefix = $"{this}: ";
            return e.Message.StartsWith(prefix, StringComparison.Ordinal) ? e.Message[prefix.Length..] : e.Message;
        }
    }

    /// <summary>Drops resolved data after the editor fields were changed in code.</summary>
    public void Invalidate() => _parameterIndex = null;

    /// <summary>Every distinct clip the states use, in layer and state order.</summary>
    public IReadOnlyList<AnimationClip> AnimationClips
    {
        get
        {
            Prepare();
            return _clips;
        }
    }

    internal string[] BonePaths
    {
        get
        {
            Prepare();
            return _bonePaths;
        }
    }

    /// <summary>The index of the parameter with that name hash, or -1.</summary>
    internal int ParameterIndex(int hash)
    {
        Prepare();
        return _parameterIndex!.TryGetValue(hash, out var i) ? i : -1;
    }

    internal void Prepare()
    {
        if (_parameterIndex is not null)
        {
            return;
        }
        var index = new Dictionary<int, int>();
        for (var i = 0; i < parameters.Count; i++)
        {
            if (!index.TryAdd(parameters[i].NameHash, i))
            {
                throw new InvalidOperationException($"{this}: parameter '{parameters[i].name}' is declared twice.");
            }
        }
        if (layers.Count == 0)
        {
            throw new InvalidOperationException($"{this}: a controller needs at least one layer.");
        }
        var clips = new List<AnimationClip>();
        var paths = new List<string>();
        foreach (var layer in layers)
        {
            if (layer.states.Count == 0)
            {
                throw new InvalidOperationException($"{this}: layer '{layer.name}' has no states.");
            }
            layer._defaultStateIndex = string.IsNullOrEmpty(layer.defaultState) ? 0 : StateIndex(layer, layer.defaultState);
            foreach (var state in layer.states)
            {
                state._nameHash = Animator.StringToHash(state.name);
                state._fullPathHash = Animator.StringToHash(layer.name + "." + state.name);
                foreach (var t in state.transitions)
                {
                    Resolve(layer, t, index);
                }
                if (state.clip is { } clip)
                {
                    if (!clips.Contains(clip))
                    {
                        clips.Add(clip);
                    }
                    foreach (var curve in clip.curves)
                    {
                        if (!paths.Contains(curve.path))
                        {
                            paths.Add(curve.path);
                        }
                    }
                }
            }
            foreach (var t in layer.anyStateTransitions)
            {
                Resolve(layer, t, index);
            }
        }
        _clips = clips.ToArray();
        _bonePaths = paths.ToArray();
        _parameterIndex = index;
    }

    private void Resolve(AnimatorLayer layer, AnimatorTransition t, Dictionary<int, int> index)
    {
        t._destinationIndex = StateIndex(layer, t.destination);
        var ps = new int[t.conditions.Count];
        for (var i = 0; i < ps.Length; i++)
        {
            if (!index.TryGetValue(Animator.StringToHash(t.conditions[i].parameter), out ps[i]))
            {
                throw new InvalidOperationException($"{this}: a transition to '{t.destination}' tests the unknown parameter '{t.conditions[i].parameter}'.");
            }
        }
        t._conditionParameters = ps;
        var bits = 0UL;
        for (var i = 0; i < ps.Length && !t.hasExitTime; i++)
        {
            if (t.conditions[i].mode != AnimatorConditionMode.If || ps[i] >= 64)
            {
                bits = 0UL;
                break;
            }
            bits |= 1UL << ps[i];
        }
        t._allIfBits = bits;
    }

    private int StateIndex(AnimatorLayer layer, string name)
    {
        for (var i = 0; i < layer.states.Count; i++)
        {
            if (layer.states[i].name == name)
            {
                return i;
            }
        }
        throw new InvalidOperationException($"{this}: layer '{layer.name}' has no state named '{name}'.");
    }
}
