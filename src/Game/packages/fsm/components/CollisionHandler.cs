namespace Packages.FSM.Components;

/// <summary>A unit's holder for solid-contact handling; it holds nothing yet.</summary>
public sealed class CollisionHandler
{
}
