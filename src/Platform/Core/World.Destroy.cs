/*
 * Ends the life of objects and of the world itself. Destroy requests collect in a queue that
 * ProcessDestroys empties as the last act of a frame step, after which destroyed behaviours are
 * swept from the callback lists. Dispose bypasses the queue and destroys the roots directly, then
 * disposes the registered services.
 */
namespace Phalanx.Platform;

public sealed partial class World
{
    internal void QueueDestroy(EngineObject obj) => _destroyQueue.Add(obj);

    internal void Unregister(Behaviour behaviour)
    {
        // RunStarts adds a behaviour to the callback lists after setting _started, so one that
        // never started needs no sweep.
        if (behaviour._started)
        {
            _listsDirty = true;
        }
    }

    private void ProcessDestroys()
    {
        while (_destroyQueue.Count > 0)
        {
            // Destroys requested by OnDestroy callbacks are handled in the same pass.
            _destroyNow.AddRange(_destroyQueue);
            // The batch is copied and the queue emptied first, so callbacks can add requests
            // without disturbing the loop below.
            _destroyQueue.Clear();
            foreach (var obj in _destroyNow)
            {
                obj.DestroyNow();
            }
            _destroyNow.Clear();
        }
        if (_listsDirty)
        {
            _update.RemoveAll(static b => b.IsDestroyed);
            _fixedUpdate.RemoveAll(static b => b.IsDestroyed);
            _lateUpdate.RemoveAll(static b => b.IsDestroyed);
            _listsDirty = false;
        }
    }

    /// <summary>Called once when the world is disposed, before objects are torn down (the injection container hooks here).</summary>
    public event Action<World>? Disposing;

    /// <summary>Tears the scene down: Disposing handlers first, then every object (OnDisable, OnDestroy), then services.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        MakeCurrent();
        try
        {
            Disposing?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Error($"Scene teardown failed: {e}");
        }
        var throwing = ThrowOnCallbackException;
        // With rethrowing off, a failing callback is logged and the teardown continues.
        ThrowOnCallbackException = false;
        for (var i = _roots.Count - 1; i >= 0; i--)
        {
            // Destroying one root may remove others, so the index is checked again.
            if (i < _roots.Count)
            {
                _roots[i].DestroyNow();
            }
        }
        ThrowOnCallbackException = throwing;
        _destroyQueue.Clear();
        // Reverse order disposes later registrations before the earlier ones they may depend on.
        for (var i = _disposables.Count - 1; i >= 0; i--)
        {
            try
            {
                _disposables[i].Dispose();
            }
            catch (Exception e)
            {
                Log.Error($"Disposing {_disposables[i].GetType().Name} failed: {e}");
            }
        }
        _disposed = true;
        if (t_current == this)
        {
            t_current = null;
        }
    }
}
