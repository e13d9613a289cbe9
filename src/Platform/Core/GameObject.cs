namespace Phalanx.Platform;

/// <summary>
/// A scene object: a name, a tag, a layer, an active flag, one <see cref="Transform"/> and any number of components.
/// </summary>
public sealed partial class GameObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private string _name;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private bool _isTemplate;

    internal bool PendingActivation;

    /// <summary>Creates an active object at the scene root of the current world.</summary>
    public GameObject(string name = "GameObject")
        : this(name, World.Current, false)
    {
    }

    private GameObject(string name, World? world, bool template)
    {
        _name = name;
        World = world;
        _isTemplate = template;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        if (!template)
        {
            world?.AddRoot(this);
        }
        if (world is not null && world.IsConstructing)
        {
            world.NoteConstructed(this);
        }
        RefreshActivation();
    }

    /// <summary>
    /// Creates a template root: an object that stays out of the scene and never runs callbacks.
    /// Copies made with <see cref="EngineObject.Instantiate(GameObject, Transform?)"/> are ordinary scene objects.
    /// </summary>
    public static GameObject CreateTemplate(string name) => new(name, World.CurrentOrNull, true);

    /// <summary>The world this object lives in (null for a template built with no world current).</summary>
    public World? World { get; }

    internal override World? OwningWorld => World;

    public override string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public Transform Transform { get; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>The layer index, 0 to 31. Components hear of a change (colliders re-filter their pairs).</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value)
            {
                return;
            }
            _layer = value;
            for (var i = 0; i < _components.Count; i++)
            {
                _components[i].OnLayerChanged();
            }
        }
    }

    private int _layer;

    /// <summary>True for a template and for every object under one.</summary>
    public bool IsTemplate
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (t.GameObject._isTemplate)
                {
                    return true;
                }
            }
            return false;
        }
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }
        _activeSelf = value;
        RefreshActivation();
    }

    /// <summary>Finds an active scene object by name in the current world.</summary>
    public static GameObject? Find(string name) => World.Current.FindObject(name);

    /// <summary>True while the world builds objects in bulk (loading or copying): callbacks wait until it finishes.</summary>
    private bool SuspendCallbacks => World is not null && World.IsConstructing;

    internal void OnParentChanged() => RefreshActivation();

    /// <summary>Recomputes the active-in-hierarchy state of this subtree and runs the callbacks that changes call for.</summary>
    internal void RefreshActivation()
    {
        var parent = Transform.Parent;
        var active = _activeSelf && !_isTemplate && !IsDestroyRequested
            && (parent is null || parent.GameObject._activeInHierarchy);
        _activeInHierarchy = active;
        if (SuspendCallbacks)
        {
            return;
        }
        // Components first, then children, so a parent's Awake/OnEnable precede its children's.
        for (var i = 0; i < _components.Count; i++)
        {
            var component = _components[i];
            if (component is Behaviour behaviour)
            {
                behaviour.Refresh();
                if (_activeInHierarchy != active)
                {
                    // A callback changed this object's activation; that change already refreshed the subtree.
                    return;
                }
            }
            else if (World is { } world)
            {
                world.Activate(component);
            }
            else
            {
                component.OnActivationChanged();
            }
        }
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].GameObject.RefreshActivation();
        }
    }

    private protected override void OnDestroyRequested()
    {
        MarkSubtreeDestroyRequested(this);
        RefreshCallbacksOnDestroyRequest(this);
    }

    private static void MarkSubtreeDestroyRequested(GameObject go)
    {
        go._destroyQueued = true;
        foreach (var component in go._components)
        {
            component.MarkDestroyQueued();
        }
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            MarkSubtreeDestroyRequested(children[i].GameObject);
        }
    }

    private static void RefreshCallbacksOnDestroyRequest(GameObject go)
    {
        foreach (var component in go._components)
        {
            if (component is Behaviour behaviour)
            {
                behaviour.StopAllCoroutines();
            }
        }
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            RefreshCallbacksOnDestroyRequest(children[i].GameObject);
        }
    }

    internal override void DestroyNow()
    {
        if (_destroyed)
        {
            return;
        }
        _destroyQueued = true;
        // Children first, as their parent still exists while they are torn down.
        var children = Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            children[i].GameObject.DestroyNow();
        }
        for (var i = _components.Count - 1; i >= 0; i--)
        {
            TearDown(_components[i]);
        }
        _destroyed = true;
        _activeInHierarchy = false;
        var parent = Transform.Parent;
        if (parent is not null)
        {
            parent.RemoveChildOnDestroy(Transform);
        }
        else if (!_isTemplate)
        {
            World?.RemoveRoot(this);
        }
        foreach (var component in _components)
        {
            component.MarkDestroyed();
        }
    }

    private static void TearDown(Component component)
    {
        if (component is Behaviour behaviour)
        {
            behaviour.TearDown();
        }
        component.OnRemoved();
    }

    internal void RemoveComponent(Component component)
    {
        var index = _components.IndexOf(component);
        if (index < 0)
        {
            return;
        }
        TearDown(component);
        _components.RemoveAt(index);
        component.MarkDestroyed();
    }
}
