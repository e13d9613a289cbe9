namespace Phalanx.Platform.Rendering;

/// <summary>A component that registers itself with its world's <see cref="RenderRegistry"/> while it is visible.</summary>
public abstract class RenderComponent : Component
{
    // An editor field (no underscore): assets may switch a renderer off and copies keep the switch.
    private bool enabled = true;
    private bool _tracked;

    /// <summary>Where the registry keeps it, plus one (0 while not listed): removal needs no search.</summary>
    internal int RegistrySlot { get; set; }

    /// <summary>Whether the component draws (an inactive object never does).</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            enabled = value;
            OnActivationChanged();
        }
    }

    public bool IsVisible => _tracked;

    internal override void OnActivationChanged()
    {
        var world = OwningWorld;
        var visible = enabled && world is not null && !IsDestroyRequested && GameObject.ActiveInHierarchy;
        if (visible == _tracked || world is null)
        {
            return;
        }
        _tracked = visible;
        Track(RenderRegistry.Of(world), visible);
    }

    internal override void OnRemoved()
    {
        if (_tracked && OwningWorld is { } world)
        {
            _tracked = false;
            Track(RenderRegistry.Of(world), false);
        }
    }

    private protected abstract void Track(RenderRegistry registry, bool visible);
}
