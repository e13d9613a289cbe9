namespace Phalanx.Platform;

/// <summary>
/// The handlers of a class-wide event, kept per world: a static event adds to and removes from the current world's
/// list, and raising reads the list of the world the raiser lives in, so two worlds never hear each other.
/// <typeparamref name="TTag"/> names the event (the owning class, or a marker type where a class has several events
/// of one delegate type). Adding appends, removing takes out the last equal handler, as field-like events do.
/// </summary>
public static class WorldEvent<TTag, TDelegate> where TDelegate : Delegate
{
    /// <summary>Appends <paramref name="handler"/> to the current world's list.</summary>
    public static void Add(TDelegate? handler)
    {
        if (handler is null)
        {
            return;
        }
        var holder = World.Current.GetOrAddService(static _ => new Holder());
        holder.Handlers = (TDelegate?)Delegate.Combine(holder.Handlers, handler);
    }

    /// <summary>Takes the last equal handler out of the current world's list; nothing when no world is current.</summary>
    public static void Remove(TDelegate? handler)
    {
        if (handler is not null && World.CurrentOrNull?.GetService<Holder>() is { } holder)
        {
            holder.Handlers = (TDelegate?)Delegate.Remove(holder.Handlers, handler);
        }
    }

    /// <summary>The handlers of <paramref name="world"/>, null when it has none.</summary>
    public static TDelegate? Of(World? world) => world?.GetService<Holder>()?.Handlers;

    private sealed class Holder
    {
        public TDelegate? Handlers { get; set; }
    }
}
