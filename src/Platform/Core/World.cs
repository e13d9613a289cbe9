namespace Phalanx.Platform;

/// <summary>
/// One running scene: its objects, its clock, its random generator, its timed routines and the engine systems
/// that run at fixed places in the frame. A world is current on the thread that steps it.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] private static World? t_current;

    private readonly List<GameObject> _roots = new();
    private readonly List<Behaviour> _update = new();
    private readonly List<Behaviour> _fixedUpdate = new();
    private readonly List<Behaviour> _lateUpdate = new();
    private List<Behaviour> _startQueue = new();
    private List<Behaviour> _startNow = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<EngineObject> _destroyNow = new();
    private readonly List<IFrameSystem>[] _systems;
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<IDisposable> _disposables = new();
    private readonly List<Exception> _callbackExceptions = new();
    private int _constructionDepth;
    private bool _listsDirty;
    private bool _disposed;

    public World(int seed = 0)
    {
        Random = new RandomSource(seed);
        Coroutines = new CoroutineScheduler(this);
        _systems = new List<IFrameSystem>[Enum.GetValues<FrameStage>().Length];
        for (var i = 0; i < _systems.Length; i++)
        {
            _systems[i] = new List<IFrameSystem>();
        }
        MakeCurrent();
    }

    /// <summary>The world current on this thread.</summary>
    public static World Current => t_current ?? throw new InvalidOperationException("No world is current on this thread: create a World or a host first.");

    public static World? CurrentOrNull => t_current;

    public void MakeCurrent() => t_current = this;

    public Clock Clock { get; } = new();

    /// <summary>The drawing surface's size (a virtual 1080 x 1920 until a host says otherwise).</summary>
    public ScreenInfo Screen { get; } = new();

    public RandomSource Random { get; }

    internal CoroutineScheduler Coroutines { get; }

    /// <summary>When true, an exception thrown by a behaviour callback is rethrown instead of logged (tests ask for this).</summary>
    public bool ThrowOnCallbackException { get; set; }

    /// <summary>Exceptions thrown by callbacks so far (logged and recorded).</summary>
    public IReadOnlyList<Exception> CallbackExceptions => _callbackExceptions;

    /// <summary>Root objects of the scene in creation order.</summary>
    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>Number of timed routines in the scheduler (running or just finished).</summary>
    public int CoroutineCount => Coroutines.Count;

    /// <summary>True while objects are built in bulk; Awake and OnEnable wait until the outermost construction ends.</summary>
    public bool IsConstructing => _constructionDepth > 0;

    public bool IsDisposed => _disposed;

    /// <summary>
    /// Builds objects without callbacks until the returned scope is disposed; then every object created meanwhile
    /// is activated in hierarchy order, so each Awake sees a complete tree with its fields set.
    /// </summary>
    public ConstructionScope BeginConstruction()
    {
        _constructionDepth++;
        return new ConstructionScope(this);
    }

    private readonly List<GameObject> _constructed = new();

    internal void NoteConstructed(GameObject go) => _constructed.Add(go);

    /// <summary>
    /// Raised when the outermost construction scope ends, with every object built inside it (copies of templates
    /// included), before any of their Awake runs: the injection container fills new components here.
    /// </summary>
    public event Action<IReadOnlyList<GameObject>>? Constructed;

    internal void EndConstruction()
    {
        _constructionDepth--;
        if (_constructionDepth > 0)
        {
            return;
        }
        var batch = _constructed.ToArray();
        _constructed.Clear();
        if (Constructed is not null && batch.Length > 0)
        {
            Constructed(batch);
        }
        foreach (var go in batch)
        {
            go.PendingActivation = true;
        }
        foreach (var go in batch)
        {
            if (!go.PendingActivation)
            {
                continue;
            }
            var top = go;
            for (var t = go.Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.GameObject.PendingActivation)
                {
                    top = t.GameObject;
                }
            }
            ClearPending(top);
            if (top.IsAlive())
            {
                top.RefreshActivation();
            }
        }

        static void ClearPending(GameObject go)
        {
            go.PendingActivation = false;
            foreach (var child in go.Transform.Children)
            {
                ClearPending(child.GameObject);
            }
        }
    }

    public void AddSystem(IFrameSystem system, params FrameStage[] stages)
    {
        foreach (var stage in stages)
        {
            var list = _systems[(int)stage];
            if (!list.Contains(system))
            {
                list.Add(system);
            }
        }
    }

    public void RemoveSystem(IFrameSystem system)
    {
        foreach (var list in _systems)
        {
            list.Remove(system);
        }
    }

    /// <summary>Registers a world-wide service (the physics world, the tween runner, the input state, ...).</summary>
    public void SetService<T>(T service) where T : class
    {
        _services[typeof(T)] = service;
        if (service is IDisposable disposable && !_disposables.Contains(disposable))
        {
            _disposables.Add(disposable);
        }
    }

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The service of type T, created by <paramref name="create"/> on first use.</summary>
    public T GetOrAddService<T>(Func<World, T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s))
        {
            return (T)s;
        }
        var created = create(this);
        SetService(created);
        return created;
    }

    /// <summary>Called once when the world is disposed, before objects are torn down (the injection container hooks here).</summary>
    public event Action<World>? Disposing;

    /// <summary>Advances one frame of <paramref name="deltaTime"/> real seconds in the design's order.</summary>
    public void Step(float deltaTime)
    {
        if (_disposed)
        {
            throw new ObjectDisposedException(nameof(World));
        }
        if (!(deltaTime >= 0f) || float.IsInfinity(deltaTime))
        {
            throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "A frame's time must be zero or positive.");
        }
        MakeCurrent();
        var clock = Clock;
        clock.FrameCount++;
        clock.UnscaledDeltaTime = deltaTime;
        clock.UnscaledTime += deltaTime;
        clock.DeltaTime = deltaTime * clock.TimeScale;
        clock.ScaledTime += clock.DeltaTime;
        (_startNow, _startQueue) = (_startQueue, _startNow);

        RunSystems(FrameStage.Input);
        RunFixedSteps();
        RunStarts();
        RunList(_update, Behaviour.Callbacks.Update);
        Coroutines.Run();
        RunSystems(FrameStage.Tweens);
        RunSystems(FrameStage.Animation);
        RunList(_lateUpdate, Behaviour.Callbacks.LateUpdate);
        RunSystems(FrameStage.Render);
        RunSystems(FrameStage.EndOfFrame);
        ProcessDestroys();
    }

    /// <summary>Number of fixed steps the last frames ran, for diagnostics.</summary>
    public int LastFixedSteps { get; private set; }

    private void RunFixedSteps()
    {
        var clock = Clock;
        var fixedDelta = (double)clock.FixedDeltaTime;
        clock.Accumulator += clock.DeltaTime;
        var steps = 0;
        // A tiny tolerance keeps float frame times (1/60 s against 0.02 s) from losing a step to rounding.
        while (clock.Accumulator + 1e-9 >= fixedDelta && steps < Clock.MaxFixedStepsPerFrame)
        {
            clock.Accumulator -= fixedDelta;
            clock.FixedTime += fixedDelta;
            clock.InFixedStep = true;
            try
            {
                RunList(_fixedUpdate, Behaviour.Callbacks.FixedUpdate);
                RunSystems(FrameStage.Physics);
            }
            finally
            {
                clock.InFixedStep = false;
            }
            steps++;
        }
        if (steps == Clock.MaxFixedStepsPerFrame && clock.Accumulator >= fixedDelta)
        {
            // Too far behind: drop the backlog rather than spiral.
            clock.Accumulator = 0;
        }
        if (clock.Accumulator < 0)
        {
            clock.Accumulator = 0;
        }
        LastFixedSteps = steps;
    }

    private void RunStarts()
    {
        var pending = _startNow;
        for (var i = 0; i < pending.Count; i++)
        {
            var b = pending[i];
            b._queuedForStart = false;
            if (b._started || b.IsDestroyed)
            {
                continue;
            }
            if (!b.Runnable)
            {
                // Disabled again before it started: it starts when next enabled.
                continue;
            }
            b._started = true;
            var mask = b._callbackMask;
            if ((mask & Behaviour.Callbacks.Update) != 0)
            {
                _update.Add(b);
            }
            if ((mask & Behaviour.Callbacks.FixedUpdate) != 0)
            {
                _fixedUpdate.Add(b);
            }
            if ((mask & Behaviour.Callbacks.LateUpdate) != 0)
            {
                _lateUpdate.Add(b);
            }
            if ((mask & Behaviour.Callbacks.Start) != 0)
            {
                Invoke(b, static x => x.Start());
            }
        }
        pending.Clear();
    }

    private void RunList(List<Behaviour> list, Behaviour.Callbacks which)
    {
        // Lists only grow in RunStarts and only shrink in ProcessDestroys, so indexing is safe here.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var b = list[i];
            if (!b.Runnable)
            {
                continue;
            }
            try
            {
                switch (which)
                {
                    case Behaviour.Callbacks.Update:
                        b.Update();
                        break;
                    case Behaviour.Callbacks.FixedUpdate:
                        b.FixedUpdate();
                        break;
                    default:
                        b.LateUpdate();
                        break;
                }
            }
            catch (Exception e)
            {
                ReportException(b, e);
            }
        }
    }

    private void RunSystems(FrameStage stage)
    {
        var systems = _systems[(int)stage];
        for (var i = 0; i < systems.Count; i++)
        {
            try
            {
                systems[i].Run(this, stage);
            }
            catch (Exception e) when (!ThrowOnCallbackException)
            {
                Log.Error($"{systems[i].GetType().Name} failed in {stage}: {e}");
                _callbackExceptions.Add(e);
            }
        }
    }

    /// <summary>Calls one callback, logging (or rethrowing, in tests) what it throws.</summary>
    internal void Invoke(Behaviour behaviour, Action<Behaviour> callback)
    {
        try
        {
            callback(behaviour);
        }
        catch (Exception e)
        {
            ReportException(behaviour, e);
        }
    }

    internal void ReportException(Behaviour behaviour, Exception e)
    {
        _callbackExceptions.Add(e);
        if (ThrowOnCallbackException)
        {
            throw new CallbackException($"{behaviour.GetType().Name} on '{SafeName(behaviour)}' threw: {e.Message}", e);
        }
        Log.Error($"{behaviour.GetType().Name} on '{SafeName(behaviour)}': {e}");
    }

    private static string SafeName(Component c)
    {
        try
        {
            return c.Name;
        }
        catch (InvalidOperationException)
        {
            return "?";
        }
    }

    internal void QueueStart(Behaviour behaviour) => _startQueue.Add(behaviour);

    internal void QueueDestroy(EngineObject obj) => _destroyQueue.Add(obj);

    internal void Unregister(Behaviour behaviour)
    {
        if (behaviour._started)
        {
            _listsDirty = true;
        }
    }

    private void ProcessDestroys()
    {
        while (_destroyQueue.Count > 0)
        {
            // Destroys requested by OnDestroy callbacks are handled in the same pass.
            _destroyNow.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var obj in _destroyNow)
            {
                obj.DestroyNow();
            }
            _destroyNow.Clear();
        }
        if (_listsDirty)
        {
            _update.RemoveAll(static b => b.IsDestroyed);
            _fixedUpdate.RemoveAll(static b => b.IsDestroyed);
            _lateUpdate.RemoveAll(static b => b.IsDestroyed);
            _listsDirty = false;
        }
    }

    internal void AddRoot(GameObject go) => _roots.Add(go);

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    /// <summary>The first active object with that name, searched depth first from the roots.</summary>
    public GameObject? FindObject(string name)
    {
        foreach (var root in _roots)
        {
            var found = Find(root, name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;

        static GameObject? Find(GameObject go, string name)
        {
            if (!go.ActiveInHierarchy)
            {
                return null;
            }
            if (go.Name == name && !go.IsDestroyRequested)
            {
                return go;
            }
            foreach (var child in go.Transform.Children)
            {
                var found = Find(child.GameObject, name);
                if (found is not null)
                {
                    return found;
                }
            }
            return null;
        }
    }

    /// <summary>Every live component of type T in the scene (active ones only unless asked), in hierarchy order.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        var scratch = new List<T>();
        foreach (var root in _roots)
        {
            root.GetComponentsInChildren(includeInactive, scratch);
            results.AddRange(scratch);
        }
        return results;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in _roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Tears the scene down: Disposing handlers first, then every object (OnDisable, OnDestroy), then services.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        MakeCurrent();
        try
        {
            Disposing?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Error($"Scene teardown failed: {e}");
        }
        var throwing = ThrowOnCallbackException;
        ThrowOnCallbackException = false;
        for (var i = _roots.Count - 1; i >= 0; i--)
        {
            if (i < _roots.Count)
            {
                _roots[i].DestroyNow();
            }
        }
        ThrowOnCallbackException = throwing;
        _destroyQueue.Clear();
        for (var i = _disposables.Count - 1; i >= 0; i--)
        {
            try
            {
                _disposables[i].Dispose();
            }
            catch (Exception e)
            {
                Log.Error($"Disposing {_disposables[i].GetType().Name} failed: {e}");
            }
        }
        _disposed = true;
        if (t_current == this)
        {
            t_current = null;
        }
    }
}

/// <summary>A bulk-construction scope; see <see cref="World.BeginConstruction"/>.</summary>
public sealed class ConstructionScope : IDisposable
{
    private readonly World _world;
    private bool _ended;

    internal ConstructionScope(World world) => _world = world;

    public void Dispose()
    {
        if (_ended)
        {
            return;
        }
        _ended = true;
        _world.EndConstruction();
    }
}

/// <summary>An exception thrown by a behaviour callback, rethrown because the world was asked to.</summary>
public sealed class CallbackException(string message, Exception inner) : Exception(message, inner);
