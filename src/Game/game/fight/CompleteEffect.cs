using System.Numerics;
using Phalanx.Platform;

namespace Gameplay;

/// <summary>An effect object shown above a target at the end of a level.</summary>
public sealed class CompleteEffect : Behaviour
{
    /// <summary>Height above the target at which the effect stands.</summary>
    public float offsetY;

    public void Show(Transform target)
    {
        Place(target);
        GameObject.SetActive(true);
    }

    public void Hide() => GameObject.SetActive(false);

    private void Place(Transform target) => Transform.Position = target.Position + Vector3.UnitY * offsetY;
}
