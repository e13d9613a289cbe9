using System.Collections;
using Phalanx.Platform;

namespace Others;

/// <summary>Runs timed routines for code that has no component of its own; the last one created in a world is its <see cref="Instance"/>.</summary>
public sealed class CoroutineRunner : Behaviour
{
    /// <summary>The current world's runner.</summary>
    public static CoroutineRunner? Instance => WorldInstance<CoroutineRunner>.Current;

    protected override void Awake() => WorldInstance<CoroutineRunner>.Set(GameObject.World ?? World.Current, this);

    protected override void OnDestroy()
    {
        if (GameObject.World is { } world)
        {
            WorldInstance<CoroutineRunner>.Clear(world, this);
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
