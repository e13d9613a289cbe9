using System.Collections.Concurrent;
using System.Reflection;

namespace Phalanx.Platform.Injection;

/// <summary>
/// The scene's injection container. Each bound type, with every interface it implements, maps to one single
/// instance, created by the container or given (a scene component). <see cref="Resolve"/> creates the instances
/// in binding order and fills the <see cref="InjectAttribute"/> fields of every bound service;
/// <see cref="InitializeServices"/> calls <see cref="IInitializable.Initialize"/> in binding order; disposing the
/// world (or the container) calls <see cref="IDisposable.Dispose"/> on bound services in reverse binding order.
/// Once attached to a world, objects constructed later (instantiated prefabs) get their fields filled before Awake.
/// </summary>
public sealed class DiContainer : IDisposable
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_injectFields = new();

    private readonly List<Binding> _bindings = new();
    private readonly Dictionary<Type, Binding> _byType = new();
    private readonly Dictionary<Type, List<Binding>> _ambiguous = new();
    private readonly Action<IReadOnlyList<GameObject>> _onConstructed;
    private readonly Action<World> _onDisposing;
    private World? _world;
    private bool _resolved;
    private bool _initialized;
    private bool _disposed;

    public DiContainer()
    {
        _onConstructed = InjectConstructed;
        _onDisposing = _ => Dispose();
    }

    internal sealed class Binding(Type type)
    {
        public Type Type { get; } = type;
        public object? Instance;
    }

    /// <summary>The bound types in binding order.</summary>
    public IEnumerable<Type> BoundTypes => _bindings.Select(b => b.Type);

    /// <summary>Binds <typeparamref name="T"/> and every interface it implements to one instance (created by the container unless given).</summary>
    public BindingBuilder<T> Bind<T>() where T : class => new(AddBinding(typeof(T), null));

    /// <summary>Binds <paramref name="instance"/> as the single instance of its own type unless that type is already bound.</summary>
    public void BindInstanceIfNotBound(object instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (!_byType.ContainsKey(instance.GetType()))
        {
            AddBinding(instance.GetType(), instance);
        }
    }

    public bool IsBound(Type type) => _byType.ContainsKey(type) || _ambiguous.ContainsKey(type);

    private Binding AddBinding(Type type, object? instance)
    {
        if (_resolved)
        {
            throw new InjectionException($"Can't bind {type.Name}: the container's bindings are closed.");
        }
        if (_byType.ContainsKey(type))
        {
            throw new InjectionException($"{type.Name} is bound twice.");
        }
        var binding = new Binding(type) { Instance = instance };
        _bindings.Add(binding);
        _byType[type] = binding;
        foreach (var contract in type.GetInterfaces())
        {
            if (contract == typeof(IInitializable) || contract == typeof(IDisposable) || contract == typeof(IInstaller))
            {
                continue;
            }
            if (_ambiguous.TryGetValue(contract, out var list))
            {
                list.Add(binding);
            }
            else if (_byType.Remove(contract, out var other))
            {
                _ambiguous[contract] = [other, binding];
            }
            else
            {
                _byType[contract] = binding;
            }
        }
        return binding;
    }

    /// <summary>The single instance bound to <paramref name="type"/>.</summary>
    public object Resolve(Type type)
    {
        if (_byType.TryGetValue(type, out var binding))
        {
            return binding.Instance ??= Create(binding.Type);
        }
        if (_ambiguous.TryGetValue(type, out var list))
        {
            throw new InjectionException($"{type.Name} is implemented by several bound types ({string.Join(", ", list.Select(b => b.Type.Name))}).");
        }
        throw new InjectionException($"{type.Name} is not bound.");
    }

    public T Resolve<T>() where T : class => (T)Resolve(typeof(T));

    private static object Create(Type type)
    {
        if (type.IsAbstract || typeof(Component).IsAssignableFrom(type))
        {
            throw new InjectionException($"{type.Name} can't be created by the container: bind it to an instance.");
        }
        try
        {
            return Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            throw new InjectionException($"{type.Name} has no parameterless constructor for the container to call.");
        }
    }

    /// <summary>Closes the bindings, creates the container-made instances in binding order and fills every bound service's marked fields.</summary>
    public void ResolveServices()
    {
        if (_resolved)
        {
            return;
        }
        _resolved = true;
        foreach (var binding in _bindings)
        {
            binding.Instance ??= Create(binding.Type);
        }
        foreach (var binding in _bindings)
        {
            Inject(binding.Instance!);
        }
    }

    /// <summary>
    /// Calls <see cref="IInitializable.Initialize"/> once on every bound service that has it, in binding order. One
    /// that throws stops the rest with a <see cref="ServiceInitializationException"/> naming it.
    /// </summary>
    public void InitializeServices()
    {
        ResolveServices();
        if (_initialized)
        {
            return;
        }
        _initialized = true;
        foreach (var binding in _bindings)
        {
            if (binding.Instance is IInitializable initializable)
            {
                try
                {
                    initializable.Initialize();
                }
                catch (Exception e) when (e is not (InjectionException or ServiceInitializationException))
                {
                    // Outside every callback: the host gets one line naming the service, never a raw crash.
                    throw new ServiceInitializationException(initializable, e);
                }
            }
        }
    }

    /// <summary>Fills every <see cref="InjectAttribute"/> field of <paramref name="target"/>; an unbound field type is a set-up error.</summary>
    public void Inject(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        foreach (var field in InjectFields(target.GetType()))
        {
            object value;
            try
            {
                value = Resolve(field.FieldType);
            }
            catch (InjectionException e)
            {
                throw new InjectionException($"Can't fill {field.DeclaringType!.Name}.{field.Name} of {target.GetType().Name}: {e.Message}");
            }
            field.SetValue(target, value);
        }
    }

    /// <summary>Fills the marked fields of every component of <paramref name="go"/> and its children, inactive ones included.</summary>
    public void InjectGameObject(GameObject go)
    {
        foreach (var component in go.Components)
        {
            Inject(component);
        }
        foreach (var child in go.Transform.Children)
        {
            InjectGameObject(child.GameObject);
        }
    }

    /// <summary>
    /// Makes this the container of <paramref name="world"/>: objects built there later are injected before their
    /// Awake, and disposing the world disposes the bound services.
    /// </summary>
    public void AttachTo(World world)
    {
        if (_world is not null)
        {
            throw new InvalidOperationException("The container is already attached to a world.");
        }
        _world = world;
        world.Constructed += _onConstructed;
        world.Disposing += _onDisposing;
    }

    private void InjectConstructed(IReadOnlyList<GameObject> objects)
    {
        foreach (var go in objects)
        {
            if (go.IsTemplate || go.IsDestroyed)
            {
                continue;
            }
            foreach (var component in go.Components)
            {
                try
                {
                    Inject(component);
                }
                catch (InjectionException e)
                {
                    Log.Error($"'{go.Name}': {e.Message}");
                }
            }
        }
    }

    /// <summary>Calls <see cref="IDisposable.Dispose"/> once on the bound services that have it, last bound first.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        if (_world is not null)
        {
            _world.Constructed -= _onConstructed;
            _world.Disposing -= _onDisposing;
        }
        for (var i = _bindings.Count - 1; i >= 0; i--)
        {
            if (_bindings[i].Instance is IDisposable disposable and not DiContainer)
            {
                try
                {
                    disposable.Dispose();
                }
                catch (Exception e)
                {
                    Log.Error($"Disposing {_bindings[i].Type.Name} failed: {e.Message}");
                }
            }
        }
    }

    private static FieldInfo[] InjectFields(Type type) => s_injectFields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var c = t; c is not null && c != typeof(object); c = c.BaseType)
        {
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(InjectAttribute), false))
                {
                    fields.Add(f);
                }
            }
        }
        return fields.ToArray();
    });
}
