namespace _3_Scripts.Gameplay.Enemies;

/// <summary>An enemy-side unit template type; behaves as any unit.</summary>
public sealed class EnemyUnit : global::Gameplay.Units.UnitController
{
}
