namespace _3_Scripts.Gameplay.Units.Controllers;

/// <summary>The player's crowd.</summary>
public sealed class PlayerUnitsController : UnitsController
{
    public void ActivateControls()
    {
    }

    public void DeactivateControls()
    {
    }

    public void Reset()
    {
    }
}
