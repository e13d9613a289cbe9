namespace Phalanx.Platform.Injection;

/// <summary>Says where the single instance of a bound type comes from.</summary>
public sealed class BindingBuilder<T> where T : class
{
    private readonly DiContainer.Binding _binding;

    internal BindingBuilder(DiContainer.Binding binding) => _binding = binding;

    /// <summary>The container creates the instance with the type's parameterless constructor (the default).</summary>
    public BindingBuilder<T> FromNew()
    {
        _binding.Instance = null;
        return this;
    }

    /// <summary>The given object (a scene component or any instance) is the single instance.</summary>
    public BindingBuilder<T> FromInstance(T instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        _binding.Instance = instance;
        return this;
    }

    /// <summary>Every binding is a single instance; kept so bindings read as they are meant.</summary>
    public BindingBuilder<T> AsSingle() => this;
}
