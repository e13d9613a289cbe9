using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Phalanx.Platform.Physics;

namespace Phalanx.Platform;

/// <summary>
/// A component with engine callbacks. Override only what is needed: the world calls the per-frame
/// callbacks only on types that override them.
/// </summary>
public abstract class Behaviour : Component
{
    private static readonly ConcurrentDictionary<Type, Callbacks> s_callbacks = new();

    private bool _enabled = true;
    internal bool _awoken;
    internal bool _enableNotified;
    internal bool _started;
    internal bool _queuedForStart;
    internal Callbacks _callbackMask;
    private World? _world;

    [Flags]
    internal enum Callbacks
    {
        None = 0,
        Update = 1,
        FixedUpdate = 2,
        LateUpdate = 4,
        Start = 8,
    }

    /// <summary>Whether the behaviour wants callbacks; the object must also be active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            if (_world is null || !_world.IsConstructing)
            {
                Refresh();
            }
        }
    }

    /// <summary>True while the behaviour is enabled on an object active in the hierarchy (after its OnEnable).</summary>
    public bool IsActiveAndEnabled => _enableNotified;

    /// <summary>True when the per-frame callbacks should reach this behaviour now.</summary>
    internal bool Runnable => _enableNotified && !_destroyQueued;

    /// <summary>Called once, when the object is first active in the hierarchy.</summary>
    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Called once, before the behaviour's first frame callback, in the frame after it was enabled.</summary>
    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>A solid contact with a dynamic body began.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    /// <summary>A trigger overlap with <paramref name="other"/> began.</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>A trigger overlap with <paramref name="other"/> ended.</summary>
    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>Starts a timed routine owned by this behaviour; its first step runs at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var world = _world ?? throw new InvalidOperationException($"'{Name}' is not in a world.");
        if (!GameObject.ActiveInHierarchy || IsDestroyRequested)
        {
            throw new InvalidOperationException($"Coroutine couldn't be started because the game object '{Name}' is inactive.");
        }
        return world.Coroutines.Start(this, routine);
    }

    /// <summary>Stops a routine started by this behaviour; a missing or finished routine is ignored.</summary>
    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is { } handle && handle.Owner == this)
        {
            _world?.Coroutines.Stop(handle);
        }
    }

    /// <summary>Stops the routine that runs the given iterator, if this behaviour started it.</summary>
    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine is not null)
        {
            _world?.Coroutines.Stop(this, routine);
        }
    }

    public void StopAllCoroutines() => _world?.Coroutines.StopAll(this);

    internal void RegisterWith(World? world)
    {
        _world = world;
        _callbackMask = s_callbacks.GetOrAdd(GetType(), FindCallbacks);
    }

    /// <summary>Brings the behaviour's callback state in line with its object's activation and its enabled flag.</summary>
    internal void Refresh()
    {
        if (_destroyed || _world is null)
        {
            return;
        }
        var go = GameObject;
        if (!go.ActiveInHierarchy)
        {
            if (_enableNotified)
            {
                _enableNotified = false;
                _world.Coroutines.StopAll(this);
                _world.Invoke(this, static b => b.OnDisable());
            }
            return;
        }
        if (!_awoken)
        {
            _awoken = true;
            _world.Invoke(this, static b => b.Awake());
            if (!go.ActiveInHierarchy || _destroyed)
            {
                return;
            }
        }
        var shouldBeEnabled = _enabled && !_destroyQueued;
        if (shouldBeEnabled && !_enableNotified)
        {
            _enableNotified = true;
            if (!_started && !_queuedForStart)
            {
                _queuedForStart = true;
                _world.QueueStart(this);
            }
            _world.Invoke(this, static b => b.OnEnable());
        }
        else if (!shouldBeEnabled && _enableNotified)
        {
            _enableNotified = false;
            _world.Invoke(this, static b => b.OnDisable());
        }
    }

    /// <summary>Final callbacks when the behaviour or its object is destroyed.</summary>
    internal void TearDown()
    {
        if (_destroyed || _world is null)
        {
            return;
        }
        _world.Coroutines.StopAll(this);
        if (_enableNotified)
        {
            _enableNotified = false;
            _world.Invoke(this, static b => b.OnDisable());
        }
        if (_awoken)
        {
            _world.Invoke(this, static b => b.OnDestroy());
        }
        _world.Unregister(this);
    }

    private static Callbacks FindCallbacks(Type type)
    {
        var mask = Callbacks.None;
        if (Overrides(type, nameof(Update)))
        {
            mask |= Callbacks.Update;
        }
        if (Overrides(type, nameof(FixedUpdate)))
        {
            mask |= Callbacks.FixedUpdate;
        }
        if (Overrides(type, nameof(LateUpdate)))
        {
            mask |= Callbacks.LateUpdate;
        }
        if (Overrides(type, nameof(Start)))
        {
            mask |= Callbacks.Start;
        }
        return mask;
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return method is not null && method.DeclaringType != typeof(Behaviour);
    }
}
