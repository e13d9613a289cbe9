namespace Phalanx.Platform;

/// <summary>
/// The one <typeparamref name="T"/> a world names as its own (what a class's static <c>Instance</c> returns). It is
/// kept among the world's services, so the static name reads the current world's and two worlds never see each
/// other's.
/// </summary>
public static class WorldInstance<T> where T : class
{
    /// <summary>The current world's instance; null when it has none or no world is current.</summary>
    public static T? Current => World.CurrentOrNull?.GetService<Holder>()?.Value;

    /// <summary>The instance of <paramref name="world"/>, or null.</summary>
    public static T? Of(World world) => world.GetService<Holder>()?.Value;

    /// <summary>Makes <paramref name="value"/> the instance of <paramref name="world"/>, replacing any earlier one.</summary>
    public static void Set(World world, T value) => world.GetOrAddService(static _ => new Holder()).Value = value;

    /// <summary>Forgets <paramref name="value"/> if it is still the instance of <paramref name="world"/>.</summary>
    public static void Clear(World world, T value)
    {
        if (world.GetService<Holder>() is { } holder && holder.Value == value)
        {
            holder.Value = null;
        }
    }

    private sealed class Holder
    {
        public T? Value { get; set; }
    }
}
