using System.Numerics;
using Phalanx.Platform;
using Phalanx.Platform.Injection;

namespace Packages.Cam.Scripts;

/// <summary>
/// The camera rig: runs its pluggable actions at start-up, every frame and every physics step, returns to its
/// default pose for every level, zooms out as the crowd's wall grows and flies to the fight when the run ends.
/// The rig's local frame is expected to be the world frame (it has no parent, or a parent at the origin).
/// </summary>
public sealed class CameraController : Behaviour, IInitializable
{
    public CameraAction[] initialize = [];
    public CameraAction[] tick = [];
    public CameraAction[] fixedTick = [];
    public ToFightTransition? toFightTransition;
    public CameraZoomLauncher? zoomLauncher;
    /// <summary>The player's crowd formation in the game scene: its <c>Transformed</c> drives the zoom.</summary>
    public IZoomProgression? unitsTransformation;

    private CameraPlacer? _placer;
    private bool _canTick;
    private IZoomProgression? _subscribed;
    private Action<float>? _zoom;
    private int _fittedWidth;
    private int _fittedHeight;
    private Vector3 _fitPosition;

    /// <summary>The rig's position relative to its parent.</summary>
    public Vector3 LocalPosition
    {
        get => Transform.LocalPosition;
        set => Transform.LocalPosition = value;
    }

    public Vector3 Position => Transform.Position;

    /// <summary>The camera component on the rig's object, found by <see cref="Initialize"/>.</summary>
    public Phalanx.Platform.Rendering.Camera? Camera { get; private set; }

    /// <summary>Whether the per-frame and per-physics-step actions run.</summary>
    public bool CanTick => _canTick;

    /// <summary>The default pose, captured by <see cref="Initialize"/>.</summary>
    public CameraPlacer? Placer => _placer;

    protected override void Awake() => Initialize();

    /// <summary>
    /// Runs the start-up actions, subscribes the zoom to the crowd formation and captures the default pose. It runs
    /// when the rig is created and again when the container initialises its services; the pose is re-captured and
    /// the zoom stays subscribed once.
    /// </summary>
    public void Initialize()
    {
        Camera = GetComponent<Phalanx.Platform.Rendering.Camera>();
        var actions = initialize ?? [];
        for (var i = 0; i < actions.Length; i++)
        {
            actions[i].Initialize(this);
        }
        SubscribeZoom();
        // The default pose includes whatever the start-up actions (a screen fit) did to the rig.
        _placer = new CameraPlacer(Transform);
        _fitPosition = Transform.Position;
        _fittedWidth = Screen.Width;
        _fittedHeight = Screen.Height;
    }

    /// <summary>
    /// Runs the screen fits again for the current screen and carries their change over to where the rig is now,
    /// its default pose and its follow offsets, so a resized window keeps the run going from the new viewpoint.
    /// </summary>
    public void Refit()
    {
        _fittedWidth = Screen.Width;
        _fittedHeight = Screen.Height;
        var current = Transform.Position;
        Transform.Position = _fitPosition;
        var actions = initialize ?? [];
        for (var i = 0; i < actions.Length; i++)
        {
            if (actions[i] is CameraPerspectiveFit or CameraOrthographicFit)
            {
                actions[i].Initialize(this);
            }
        }
        var shift = Transform.Position - _fitPosition;
        _fitPosition = Transform.Position;
        Transform.Position = current + shift;
        _placer?.Shift(shift);
        ShiftFollowOffsets(tick, shift);
        ShiftFollowOffsets(fixedTick, shift);
    }

    private static void ShiftFollowOffsets(CameraAction[]? actions, Vector3 shift)
    {
        if (actions is null)
        {
            return;
        }
        for (var i = 0; i < actions.Length; i++)
        {
            if (actions[i] is CameraFollow follow)
            {
                follow.offset += shift;
            }
        }
    }

    /// <summary>Back to the start of a level: ticking on, zoom at rest, the fight move stopped, the rig at its default pose.</summary>
    public void Reset()
    {
        _canTick = true;
        // A fight move still running would otherwise keep pulling the rig away from the default pose.
        toFightTransition?.Kill();
        zoomLauncher?.Reset();
        _placer?.Place(Transform);
    }

    public void StartFollow() => _canTick = true;

    public void StopFollow() => _canTick = false;

    /// <summary>Stops the actions, starts the move to the fight view and returns its length in seconds.</summary>
    /// <summary>
    /// Flies to the fight keeping every one of <paramref name="frame"/> in the view of the rig's camera; a rig
    /// without a camera flies to its offset from <paramref name="encounterPosition"/>. Returns the move's seconds.
    /// </summary>
    public float MoveToFight(Vector3 encounterPosition, ReadOnlySpan<Vector3> frame)
    {
        // The rig's camera sits on an object below it (under the zoom).
        if ((Camera ?? GetComponentInChildren<Phalanx.Platform.Rendering.Camera>(true)) is not { } camera)
        {
            return MoveToFight(encounterPosition);
        }
        _canTick = false;
        var transition = toFightTransition ?? throw new InvalidOperationException($"'{Name}' has no fight transition.");
        transition.MoveSmooth(Transform, camera, frame);
        return transition.Duration;
    }

    /// <summary>
    /// During the fight, eases the rig from where it stands to the pose that keeps every one of <paramref name="frame"/>
    /// in view, as the fight move would; a rig without a camera or a fight transition stays.
    /// </summary>
    public void Reframe(ReadOnlySpan<Vector3> frame)
    {
        if (toFightTransition is { } transition && (Camera ?? GetComponentInChildren<Phalanx.Platform.Rendering.Camera>(true)) is { } camera)
        {
            transition.Reframe(Transform, camera, frame);
        }
    }

    public float MoveToFight(Vector3 encounterPosition)
    {
        _canTick = false;
        var transition = toFightTransition ?? throw new InvalidOperationException($"'{Name}' has no fight transition.");
        transition.MoveSmooth(Transform, encounterPosition);
        return transition.Duration;
    }

    protected override void Update()
    {
        if (Screen.Width != _fittedWidth || Screen.Height != _fittedHeight)
        {
            Refit();
        }
        if (_canTick)
        {
            Run(tick);
        }
    }

    protected override void FixedUpdate()
    {
        if (_canTick)
        {
            Run(fixedTick);
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed is not null && _zoom is not null)
        {
            _subscribed.Transformed -= _zoom;
            _subscribed = null;
        }
    }

    private void Run(CameraAction[]? actions)
    {
        if (actions is null)
        {
            return;
        }
        for (var i = 0; i < actions.Length; i++)
        {
            actions[i].Tick(this);
        }
    }

    private void SubscribeZoom()
    {
        _zoom ??= Zoom;
        if (_subscribed is not null)
        {
            _subscribed.Transformed -= _zoom;
            _subscribed = null;
        }
        var source = unitsTransformation;
        if (source is not null && (source is not EngineObject engineObject || engineObject.IsAlive()))
        {
            source.Transformed += _zoom;
            _subscribed = source;
        }
    }

    private void Zoom(float progression) => zoomLauncher?.Run(progression);
}
