using Phalanx.Platform;

namespace Services.Analytics;

/// <summary>Fans level progression events out to the providers on its own object (the current world's manager).</summary>
public sealed class AnalyticsManager : Behaviour
{
    private AnalyticsProvider[] _providers = Array.Empty<AnalyticsProvider>();

    protected override void Awake()
    {
        _providers = GetComponents<AnalyticsProvider>();
        WorldInstance<AnalyticsManager>.Set(GameObject.World ?? World.Current, this);
        foreach (var provider in _providers)
        {
            provider.Initialize();
        }
    }

    /// <summary>Sends the event to every provider of the current world's manager; nothing happens without one.</summary>
    public static void TrackProgressionEvent(AnalyticsProgressionEventType type, int level)
    {
        if (WorldInstance<AnalyticsManager>.Current is not { } manager)
        {
            return;
        }
        foreach (var provider in manager._providers)
        {
            // A failing provider must never stop the game.
            try
            {
                provider.TrackProgressionEvent(type, level);
            }
            catch (Exception e)
            {
                Log.Error($"Analytics provider {provider.GetType().Name} failed: {e.Message}");
            }
        }
    }

    protected override void OnDestroy()
    {
        if (GameObject.World is { } world)
        {
            WorldInstance<AnalyticsManager>.Clear(world, this);
        }
    }
}
