/*
 * Formats each progression event as one info line in the log and keeps no state, so Initialize has
 * nothing to prepare.
 */
using Phalanx.Platform;

namespace Services.Analytics;

/// <summary>Writes every progression event to the log.</summary>
public sealed class LogAnalyticsProvider : AnalyticsProvider
{
    public override void Initialize()
    {
    }

    public override void TrackProgressionEvent(AnalyticsProgressionEventType type, int level) =>
        Log.Info($"analytics: {type} level {level}");
}
