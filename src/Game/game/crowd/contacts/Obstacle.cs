using Phalanx.Platform;

namespace _3_Scripts.Gameplay;

/// <summary>
/// A track obstacle. Kill obstacles kill through their trigger; zone obstacles mark the crowd as passing their
/// zone through the trigger and kill with their solid parts.
/// </summary>
public sealed class Obstacle : Behaviour
{
    public bool triggerKill;

    public bool[] points = Array.Empty<bool>();

    public bool TriggerKill => triggerKill;

    public bool[] Points => points;
}
