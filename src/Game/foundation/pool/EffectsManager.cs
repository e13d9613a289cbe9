using Phalanx.Platform;
using Phalanx.Platform.Injection;
using Phalanx.Platform.Rendering;

namespace Pool;

/// <summary>Shows and hides the level-complete effect.</summary>
public sealed class EffectsManager : Behaviour, IInitializable
{
    public ParticleSystem? completeEffect;
    public Transform? container;

    /// <summary>An empty settings record bound by the gameplay settings installer.</summary>
    [Serializable]
    public sealed class Settings
    {
    }

    public void Initialize()
    {
    }

    public void ShowCompleteEffect()
    {
        if (completeEffect.IsAlive())
        {
            completeEffect.GameObject.SetActive(true);
        }
    }

    public void HideCompleteEffect()
    {
        if (completeEffect.IsAlive())
        {
            completeEffect.GameObject.SetActive(false);
        }
    }
}
