using System.Numerics;

namespace Phalanx.Platform.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the bones below its object: parameters, layered state machines,
/// cross-fades, state behaviours and clip events. Evaluated once a frame after the tweens and before LateUpdate,
/// in scaled time.
/// </summary>
public sealed partial class Animator : Behaviour, Assets.ICheckedOnLoad
{
    /// <summary>The graph played; set in the editor or replaced at run time through <see cref="RuntimeAnimatorController"/>.</summary>
    public AnimatorController? controller;

    /// <summary>When true, disabling keeps states, times and parameters; otherwise the next enable starts from the defaults.</summary>
    public bool keepAnimatorStateOnDisable;

    /// <summary>Multiplies the playback speed of every layer.</summary>
    public float speed = 1f;

    /// <summary>Whether the bones are posed while the animator is outside the main camera's view.</summary>
    public AnimatorCullingMode cullingMode = AnimatorCullingMode.CullUpdateTransforms;

    /// <summary>Which clock advances it: screen controls that must move while the game is paused run on real time.</summary>
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;

    /// <summary>Radius around the object's origin that holds the animated character, for the view test.</summary>
    public float cullingRadius = 2f;

    private AnimatorController? _bound;
    private float[] _floats = Array.Empty<float>();
    private bool[] _bools = Array.Empty<bool>();

    // The first 64 bools and triggers live in the animator itself: the transition tests of every frame read them.
    private ulong _boolBits;
    private LayerState[] _layers = Array.Empty<LayerState>();

    // The base layer's playback lives in the animator itself (its slot in the array is unused): the per-frame walk
    // of a one-layer animator then reads no other object for it.
    private LayerState _baseLayer;
    private int _layerCount;

    private ref LayerState Layer(int l) => ref l == 0 && _layerCount > 0 ? ref _baseLayer : ref _layers[l];

    private Transform?[] _bones = Array.Empty<Transform?>();
    private string[] _paths = Array.Empty<string>();
    private PoseBuffer _final, _layer, _sample, _default;
    private readonly Dictionary<string, Action<AnimationEvent>?> _eventReceivers = new();

    private bool BoolAt(int i) => i < 64 ? (_boolBits >> i & 1UL) != 0 : _bools[i];

    private void SetBoolAt(int i, bool value)
    {
        EndRest();
        if (i >= 64)
        {
            _bools[i] = value;
        }
        else if (value)
        {
            _boolBits |= 1UL << i;
        }
        else
        {
            _boolBits &= ~(1UL << i);
        }
    }

    /// <summary>Whether any state carries behaviours; when not, entering, updating and leaving states skip their lists.</summary>
    private bool _hasBehaviours;
    internal int _systemIndex = -1;

    /// <summary>A layer's playback, held by value in the animator's layer array so the per-frame walk reads one object.</summary>
    private struct LayerState
    {
        public int Current;
        public int Next;
        public float CurTime, NextTime, PrevCurTime, PrevNextTime;
        public bool CurFresh, NextFresh;
        public float Progress, TransitionSeconds;
        public float Weight;
        public bool Entered;
        // While the animator rests: the current state's time at which it must be evaluated in full again.
        public float WakeAt;
        public AnimatorStateBehaviour[][] Behaviours;
        public int[][] CurveBones;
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

    public int LayerCount => _layerCount;

    protected internal override void Awake() => Bind();

    protected internal override void OnEnable()
    {
        Bind();
        AnimatorSystem.Of(GameObject.World!).Add(this);
    }

    protected internal override void OnDisable()
    {
        EndRest();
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
        EndRest();
        _eventReceivers.Clear();
        if (controller is null)
        {
            _layers = Array.Empty<LayerState>();
            _layerCount = 0;
            _hasBehaviours = false;
            _bones = Array.Empty<Transform?>();
            _paths = Array.Empty<string>();
            return;
        }
        controller.Prepare();
        var paths = controller.BonePaths;
        _paths = paths;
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
        _layerCount = _layers.Length;
        _hasBehaviours = false;
        for (var l = 0; l < _layerCount; l++)
        {
            var layer = controller.layers[l];
            var ls = new LayerState
            {
                Next = -1,
                Behaviours = new AnimatorStateBehaviour[layer.states.Count][],
                CurveBones = new int[layer.states.Count][],
            };
            for (var s = 0; s < layer.states.Count; s++)
            {
                var state = layer.states[s];
                ls.Behaviours[s] = CloneBehaviours(state);
                _hasBehaviours |= ls.Behaviours[s].Length > 0;
                var curves = state.clip?.Baked ?? Array.Empty<BakedCurve>();
                var bones = new int[curves.Length];
                for (var c = 0; c < curves.Length; c++)
                {
                    bones[c] = Array.IndexOf(paths, curves[c].Path);
                }
                ls.CurveBones[s] = bones;
            }
            Layer(l) = ls;
        }
        BindUi(paths);
        ResetToDefaults();
    }

    private static AnimatorStateBehaviour[] CloneBehaviours(AnimatorState state)
    {
        var copies = new AnimatorStateBehaviour[state.behaviours.Count];
        for (var i = 0; i < copies.Length; i++)
        {
            var copy = state.behaviours[i].CloneForAnimator();
            if (copy.name.Length == 0)
            {
                copy.name = state.name;
            }
            copies[i] = copy;
        }
        return copies;
    }

    private void ResetToDefaults()
    {
        EndRest();
        if (controller is null || _bound != controller)
        {
            return;
        }
        for (var i = 0; i < _floats.Length; i++)
        {
            _floats[i] = controller.parameters[i].defaultFloat;
            SetBoolAt(i, controller.parameters[i].type != AnimatorParameterType.Trigger && controller.parameters[i].defaultBool);
        }
        for (var l = 0; l < _layerCount; l++)
        {
            ref var ls = ref Layer(l);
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
        for (var l = 0; l < _layerCount; l++)
        {
            ref var ls = ref Layer(l);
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
}

/// <summary>The time an animator advances by.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Scaled game time: stops with a time scale of 0 and while the game is paused.</summary>
    Normal,

    /// <summary>Real time, whatever the time scale or pause.</summary>
    UnscaledTime,
}

/// <summary>What an animator does while its character is outside the main camera's view.</summary>
public enum AnimatorCullingMode
{
    /// <summary>Posed every frame, seen or not.</summary>
    AlwaysAnimate,

    /// <summary>
    /// Unseen, it only advances, and the bones keep their last pose until the character is seen again. Clip events,
    /// state behaviours and transitions run on time, as when seen; but while nothing other than time can change the
    /// animator (no behaviour on the states it plays, no cross-fade, no parameter set or state played since), only
    /// its clocks move on, and its state machine runs again in the frame an event or an exit time falls due.
    /// </summary>
    CullUpdateTransforms,
}
