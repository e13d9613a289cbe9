using Phalanx.Platform;

namespace Services.Analytics;

/// <summary>Passes level progression events on to one analytics service.</summary>
public abstract class AnalyticsProvider : Behaviour
{
    public abstract void Initialize();

    public abstract void TrackProgressionEvent(AnalyticsProgressionEventType type, int level);
}
