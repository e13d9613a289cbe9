/*
 * Attaches components to a game object and looks them up on it, its descendants or its ancestors.
 * Both public ways of adding, and the one for copies, end in AttachComponent, which lists the
 * component before any callback can run. Lookups scan the shared component list in attachment
 * order and pass over destroyed entries, but a component whose destruction is only queued is still
 * found. Searches through the hierarchy repeat that scan on each object they visit and leave out
 * inactive objects unless asked otherwise.
 */
namespace Phalanx.Platform;

public sealed partial class GameObject
{
    /// <summary>The components in attachment order (the transform first); do not modify.</summary>
    public IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type)
    {
        // Checked before an instance is made. Transform is refused because the constructor already
        // attached the object's only one.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
        {
            throw new ArgumentException($"{type.Name} is not a component type that can be added.", nameof(type));
        }
        var component = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"Can't create {type.Name}."));
        return AttachComponent(component);
    }

    internal Component AttachCopy(Component component) => AttachComponent(component);

    private Component AttachComponent(Component component)
    {
        // Refuses from the moment destruction is requested, not only once it has happened at the
        // end of the frame.
        if (IsDestroyRequested)
        {
            throw new InvalidOperationException($"Can't add {component.GetType().Name} to destroyed object '{Name}'.");
        }
        // Attaching and listing come before Refresh or Activate, so a callback run from there can
        // already find the new component with GetComponent.
        component.Attach(this);
        _components.Add(component);
        if (component is Behaviour behaviour)
        {
            behaviour.RegisterWith(World);
            // Registration happens even during bulk construction; only the callbacks are held
            // back.
            if (!SuspendCallbacks)
            {
                behaviour.Refresh();
            }
        }
        else if (!SuspendCallbacks)
        {
            if (World is { } world)
            {
                world.Activate(component);
            }
            else
            {
                // Reached only without a world, as for a template built when none was current, so
                // the component is told directly.
                component.OnActivationChanged();
            }
        }
        return component;
    }

    /// <summary>
    /// T may be an interface, since it is only constrained to be a class type.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        var components = _components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T match && !components[i].IsDestroyed)
            {
                return match;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in _components)
        {
            if (type.IsInstanceOfType(component) && !component.IsDestroyed)
            {
                return component;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // When this returns false, component is null despite its non-nullable type.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the matching components in attachment order.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        AppendComponents(results);
    }

    /// <summary>
    /// Does not clear the list, which lets CollectInChildren gather matches from many objects into
    /// one.
    /// </summary>
    private void AppendComponents<T>(List<T> results) where T : class
    {
        var components = _components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T match && !components[i].IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>The first match on this object or its descendants in hierarchy order (depth first, the object itself first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Stopping here skips the whole branch, as nothing below an inactive object is active in
        // the hierarchy. Templates are never active, so searching one needs includeInactive.
        if (!includeInactive && !_activeInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            // Each child's branch is finished before the next sibling: with children A and B, a
            // match on A's child wins over one on B.
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(includeInactive, results);
        return results.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with matches in hierarchy order, the object itself first.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(includeInactive, results);
    }

    private void CollectInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return;
        }
        AppendComponents(results);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].GameObject.CollectInChildren(includeInactive, results);
        }
    }

    /// <summary>The first match on this object or its nearest ancestor.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!includeInactive && !go._activeInHierarchy)
            {
                // Moves on to the parent instead of giving up: a switched-off object under an
                // active parent still finds the parent's component.
                continue;
            }
            var found = go.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }
}
