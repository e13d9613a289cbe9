using Phalanx.Platform;

namespace Services.Analytics;

/// <summary>Fans level progression events out to the providers on its own object.</summary>
public sealed class AnalyticsManager : Behaviour
{
    private static AnalyticsProvider[] _providers = Array.Empty<AnalyticsProvider>();

    protected override void Awake()
    {
        _providers = GetComponents<AnalyticsProvider>();
        foreach (var provider in _providers)
        {
            provider.Initialize();
        }
    }

    public static void TrackProgressionEvent(AnalyticsProgressionEventType type, int level)
    {
        foreach (var provider in _providers)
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
        if (_providers.Length > 0 && _providers[0].GameObject == GameObject)
        {
            _providers = Array.Empty<AnalyticsProvider>();
        }
    }
}
