namespace Phalanx.Platform;

/// <summary>A part attached to a <see cref="GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a game object.");

    /// <summary>The transform of the object this component is attached to.</summary>
    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => _gameObject?.Name ?? GetType().Name;
        set => GameObject.Name = value;
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    internal override World? OwningWorld => _gameObject?.World;

    internal void Attach(GameObject owner) => _gameObject = owner;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    public void GetComponents<T>(List<T> results) where T : class => GameObject.GetComponents(results);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => GameObject.GetComponentsInChildren(includeInactive, results);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    internal override void DestroyNow()
    {
        if (_destroyed)
        {
            return;
        }
        if (this is Transform)
        {
            throw new InvalidOperationException("A transform can't be destroyed on its own; destroy its game object.");
        }
        _gameObject?.RemoveComponent(this);
    }

    /// <summary>Marks the component destroyed; called by its game object once callbacks are done.</summary>
    internal void MarkDestroyed()
    {
        _destroyed = true;
        _destroyQueued = true;
    }

    /// <summary>Called when the component is removed or its object is destroyed, after behaviours' own callbacks.</summary>
    internal virtual void OnRemoved()
    {
    }

    /// <summary>Called when the object's active-in-hierarchy state or the component's enabled state may have changed.</summary>
    internal virtual void OnActivationChanged()
    {
    }

    /// <summary>Called after the object's layer changed.</summary>
    internal virtual void OnLayerChanged()
    {
    }
}
