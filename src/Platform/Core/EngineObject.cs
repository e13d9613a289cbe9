using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Phalanx.Platform;

/// <summary>
/// Base of everything that lives in a <see cref="World"/>: game objects and their components.
/// Destruction is deferred to the end of the frame; after it the object is no longer alive.
/// </summary>
public abstract class EngineObject
{
    private protected bool _destroyed;
    private protected bool _destroyQueued;

    /// <summary>The object's name; a component reports its game object's name.</summary>
    public abstract string Name { get; set; }

    /// <summary>True once the object has been destroyed (after the end of the frame in which it was asked).</summary>
    public bool IsDestroyed => _destroyed;

    /// <summary>True from the call to <see cref="Destroy(EngineObject?)"/> on.</summary>
    public bool IsDestroyRequested => _destroyQueued || _destroyed;

    /// <summary>Destroys a game object (with its children) or a component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj._destroyed || obj._destroyQueued)
        {
            return;
        }
        obj._destroyQueued = true;
        obj.OnDestroyRequested();
        obj.OwningWorld?.QueueDestroy(obj);
    }

    /// <summary>Destroys at once. Meant for teardown and tools, not for gameplay code.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj._destroyed)
        {
            return;
        }
        obj._destroyQueued = true;
        obj.DestroyNow();
    }

    /// <summary>Copies <paramref name="original"/> with its children and components into the scene.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null) =>
        ObjectCloner.Clone(original, parent, null, null);

    /// <summary>Copies <paramref name="original"/> at a world pose, optionally under a parent.</summary>
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        ObjectCloner.Clone(original, parent, position, rotation);

    /// <summary>Copies the game object of <paramref name="original"/> and returns the matching component of the copy.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component =>
        ObjectCloner.CloneComponent(original, parent, null, null);

    /// <summary>Copies the game object of <paramref name="original"/> at a world pose and returns the matching component.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component =>
        ObjectCloner.CloneComponent(original, parent, position, rotation);

    internal abstract World? OwningWorld { get; }

    internal void MarkDestroyQueued() => _destroyQueued = true;

    private protected virtual void OnDestroyRequested()
    {
    }

    internal abstract void DestroyNow();

    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>Liveness tests for optional references.</summary>
public static class EngineObjectExtensions
{
    /// <summary>False for null and for destroyed objects.</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
