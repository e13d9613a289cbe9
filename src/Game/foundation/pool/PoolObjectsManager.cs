using System.Numerics;
using Phalanx.Platform;

namespace Pool;

/// <summary>A small base for managers that place pooled objects under a container of their own.</summary>
public class PoolObjectsManager
{
    protected Transform? container;

    public T Create<T>(T template, Vector3 position, Quaternion rotation) where T : PoolObject =>
        PoolManager.Instance!.PopOrCreate(template, position, rotation, container);

    /// <summary>Like the unscaled variant, then gives the object the local scale.</summary>
    public T Create<T>(T template, Vector3 position, Quaternion rotation, Vector3 scale) where T : PoolObject
    {
        var item = Create(template, position, rotation);
        item.CachedTransform.LocalScale = scale;
        return item;
    }

    public void Hide<T>(ref List<T> items, T item) where T : PoolObject => PoolManager.Instance!.HideObject(item, items);

    public virtual void Clear()
    {
    }

    public virtual void Reset()
    {
    }
}
