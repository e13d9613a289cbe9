namespace Phalanx.Platform;

/// <summary>
/// One running scene: its objects, its clock, its random generator, its timed routines and the engine systems
/// that run at fixed places in the frame. A world is current on the thread that steps it.
/// </summary>
public sealed partial class World : IDisposable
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
    private readonly ExceptionLog _exceptions = new();
    private int _constructionDepth;
    private bool _listsDirty;
    private bool _disposed;

    public World(int seed = 0)
    {
        Random = new RandomSource(seed);
        EffectsRandom = new RandomSource(unchecked(seed * 31 + 0x2F6B));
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

    /// <summary>
    /// Random numbers for what is only seen (particles): drawing them never moves the sequence that gameplay draws
    /// from <see cref="Random"/>, so an effect shown more or less often, or made ahead, changes nothing else.
    /// </summary>
    public RandomSource EffectsRandom { get; }

    internal CoroutineScheduler Coroutines { get; }

    /// <summary>When true, an exception thrown by a behaviour callback is rethrown instead of logged (tests ask for this).</summary>
    public bool ThrowOnCallbackException { get; set; }

    /// <summary>
    /// The first exceptions thrown by callbacks and systems (at most 100 are kept, however long a fault repeats;
    /// <see cref="CallbackExceptionCount"/> counts them all).
    /// </summary>
    public IReadOnlyList<Exception> CallbackExceptions => _exceptions.Kept;

    /// <summary>Every exception thrown by callbacks and systems so far, repeats included.</summary>
    public long CallbackExceptionCount => _exceptions.Total;

    /// <summary>Root objects of the scene in creation order.</summary>
    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>Number of timed routines in the scheduler (running or just finished).</summary>
    public int CoroutineCount => Coroutines.Count;

    /// <summary>
    /// Readies the timed routines' bookkeeping while a level loads, so that <paramref name="count"/> more routines than
    /// run now can start later without allocating (the routines themselves are the caller's).
    /// </summary>
    public void ReserveCoroutines(int count) => Coroutines.Reserve(count);

    /// <summary>True while objects are built in bulk; Awake and OnEnable wait until the outermost construction ends.</summary>
    public bool IsConstructing => _constructionDepth > 0;

    public bool IsDisposed => _disposed;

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
}
