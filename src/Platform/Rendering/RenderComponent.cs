namespace Phalanx.Platform.Rendering;

/// <summary>A component that registers itself with its world's <see cref="RenderRegistry"/> while it is visible.</summary>
public abstract class RenderComponent : Component
{
    // An editor field (no underscore): assets may switch a renderer off and copies keep the switch.
    private bool enabled = true;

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

    public bool IsVisible => RegistrySlot > 0;

    internal override void OnActivationChanged()
    {
        var world = OwningWorld;
        var visible = enabled && world is not null && !IsDestroyRequested && GameObject.ActiveInHierarchy;
        if (visible == IsVisible || world is null)
        {
            return;
        }
        Track(RenderRegistry.Of(world), visible);
    }

    internal override void OnRemoved()
    {
        if (IsVisible && OwningWorld is { } world)
        {
            Track(RenderRegistry.Of(world), false);
        }
    }

    private protected abstract void Track(RenderRegistry registry, bool visible);
}
