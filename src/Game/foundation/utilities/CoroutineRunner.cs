using System.Collections;
using Phalanx.Platform;

namespace Others;

/// <summary>Runs timed routines for code that has no component of its own; the last one created is <see cref="Instance"/>.</summary>
public sealed class CoroutineRunner : Behaviour
{
    public static CoroutineRunner? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Calls <paramref name="callback"/> (if any) after <paramref name="delay"/> seconds of scaled game time.</summary>
    public Coroutine Wait(float delay, Action? callback) => StartCoroutine(WaitResult(delay, callback));

    private static IEnumerator WaitResult(float delay, Action? callback)
    {
        yield return new WaitForSeconds(delay);
        callback?.Invoke();
    }

    public Coroutine Run(IEnumerator routine) => StartCoroutine(routine);

    /// <summary>Stops a routine started here; a missing one is ignored.</summary>
    public void Stop(Coroutine? routine) => StopCoroutine(routine);
}
