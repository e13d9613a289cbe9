namespace _3_Scripts.Gameplay.Units.Controllers;

/// <summary>The enemy crowd waiting at the end of the track.</summary>
public sealed class EnemyUnitsController : UnitsController
{
    public void Load(int count)
    {
    }

    public void TransformToQueue()
    {
    }

    public void ResetAnimations()
    {
    }
}
