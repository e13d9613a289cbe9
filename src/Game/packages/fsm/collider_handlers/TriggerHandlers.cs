using System.Diagnostics.CodeAnalysis;

namespace Packages.FSM.Scripts.ColliderHandlers;

/// <summary>A unit's holder for trigger-contact handling; it is made with the unit and holds no handler yet.</summary>
public sealed class TriggerHandlers
{
    [SuppressMessage("Style", "IDE0060", Justification = "signature fixed by the design")]
    public TriggerHandlers(UnitController unit)
    {
    }

    public ATriggerHandler? TriggerHandler { get; }
}
