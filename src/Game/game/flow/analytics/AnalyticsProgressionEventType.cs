/*
 * Level progression stages; FileAnalyticsProvider writes their member names, so renaming one
 * changes its output.
 */
namespace Services.Analytics;

public enum AnalyticsProgressionEventType
{
    Started = 0,
    Completed = 1,
    Failed = 2,
}
