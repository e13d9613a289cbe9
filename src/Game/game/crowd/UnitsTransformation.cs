using Phalanx.Platform;

namespace _3_Scripts.Gameplay.Units;

/// <summary>Arranges the units of one crowd.</summary>
public sealed class UnitsTransformation : Behaviour
{
    /// <summary>Raised after every wall placement with the wall's height progression.</summary>
    public event Action<float>? Transformed;

    private void InvokeTransformed(float progression) => Transformed?.Invoke(progression);
}
