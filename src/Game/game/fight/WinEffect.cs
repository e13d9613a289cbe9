using System.Collections;
using Phalanx.Platform;
using Phalanx.Platform.Assets;
using Phalanx.Platform.Input;
using Phalanx.Platform.Rendering;

namespace Gameplay;

/// <summary>Plays a set of particle effects one after another, in repeated cycles; space starts it, escape stops it.</summary>
public sealed class WinEffect : Behaviour
{
    /// <summary>Seconds between starting one effect and the next (also after the last one of a cycle).</summary>
    [ValueRange(0, 60)]
    public float delay;
    [ValueRange(0, 1000)]
    public int cycles;

    /// <summary>Extra pause after each cycle, in seconds.</summary>
    [ValueRange(0, 60)]
    public float cyclesDelay;
    public ParticleSystem[] effects = [];

    public void Activate() => StartCoroutine(ActivationWaiter());

    /// <summary>Stops every running sequence and hides every effect.</summary>
    public void Deactivate()
    {
        StopAllCoroutines();
        foreach (var effect in effects)
        {
            effect.GameObject.SetActive(false);
        }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Space))
        {
            Activate();
        }
        else if (Input.GetKeyDown(Key.Escape))
        {
            Deactivate();
        }
    }

    private IEnumerator ActivationWaiter()
    {
        var wait = new WaitForSeconds(delay);
        for (var cycle = 0; cycle < cycles; cycle++)
        {
            foreach (var effect in effects)
            {
                effect.GameObject.SetActive(true);
                effect.Play(withChildren: true);
                yield return wait;
            }
            yield return new WaitForSeconds(cyclesDelay);
        }
    }
}
