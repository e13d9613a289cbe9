using System.Collections;
using Phalanx.Platform;
using Phalanx.Platform.Rendering;

namespace Pool;

/// <summary>A pooled particle effect that parks itself once its play time is over.</summary>
public sealed class PoolEffect : PoolObject
{
    public ParticleSystem? particleSystem;
    private Coroutine? _waiter;

    /// <summary>Shows the effect; an effect already visible restarts from time 0. The hide timer starts again in both cases.</summary>
    public void Show()
    {
        if (SceneObject.ActiveInHierarchy)
        {
            Restart();
        }
        else
        {
            SceneObject.SetActive(true);
        }
        StartHideWaiter();
    }

    /// <summary>Stops the hide timer and parks the effect.</summary>
    public void Hide()
    {
        StopHideWaiter();
        Push();
    }

    public override void OnPop()
    {
        base.OnPop();
        StartHideWaiter();
    }

    /// <summary>Sets the effect's start colour from four 8-bit channels.</summary>
    public void UpdateColor(Color32 color)
    {
        if (particleSystem is not null)
        {
            particleSystem.StartColor = color;
        }
    }

    private void Restart()
    {
        if (particleSystem is not null)
        {
            particleSystem.Time = 0f;
        }
        StopHideWaiter();
    }

    private void StartHideWaiter() => _waiter = StartCoroutine(HideWaiter());

    private void StopHideWaiter()
    {
        if (_waiter is not null)
        {
            StopCoroutine(_waiter);
        }
    }

    private IEnumerator HideWaiter()
    {
        var duration = particleSystem?.Duration ?? 0f;
        yield return new WaitForSeconds(duration);
        Push();
    }
}
