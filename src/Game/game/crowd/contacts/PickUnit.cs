using Phalanx.Platform;

namespace _3_Scripts.Gameplay.Units;

/// <summary>A neutral unit waiting on the track; the first crowd that touches it takes it in.</summary>
public sealed class PickUnit : Behaviour
{
    public bool IsPicked { get; private set; }

    public void Pick() => IsPicked = true;

    public void Reset()
    {
        IsPicked = false;
        GameObject.SetActive(true);
    }
}
