namespace Phalanx.Platform.Rendering;

/// <summary>A component that registers itself with its world's <see cref="RenderRegistry"/> while it is visible.</summary>
public abstract class RenderComponent : Component
{
    // An editor field (no underscore): assets may switch a renderer off and copies keep the switch.
    private bool enabled = true;

    /// <summary>Where the registry keeps it, plus one (0 while not listed): removal needs no search.</summary>
    internal int RegistrySlot { get; set; }

    /// <summary>Hidden while it lives on (its object switched off, a pooled one): its registry keeps room for it.</summary>
    internal bool Parked { get; set; }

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
        Track(RenderRegistry.Of(world), visible, keep: !IsDestroyRequested);
    }

    internal override void OnRemoved()
    {
        if ((IsVisible || Parked) && OwningWorld is { } world)
        {
            Track(RenderRegistry.Of(world), false, keep: false);
        }
    }

    /// <summary>
    /// Lists or unlists it in its registry's list of its kind; <paramref name="keep"/> when it is hidden but lives on,
    /// so the list keeps room for it.
    /// </summary>
    private protected abstract void Track(RenderRegistry registry, bool visible, bool keep);
}
