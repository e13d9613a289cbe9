using System.Numerics;
using Phalanx.Platform;

namespace Pool;

/// <summary>
/// The one pool: parks finished objects in first-in first-out queues keyed by object name and hands them out again
/// instead of creating new copies. Parked objects are never destroyed.
/// </summary>
public sealed class PoolManager : Behaviour
{
    private readonly Dictionary<string, Queue<PoolObject>> _objects = new();

    /// <summary>The pool in use in the current world: the last one created there.</summary>
    public static PoolManager? Instance => WorldInstance<PoolManager>.Current;

    protected override void Awake() => WorldInstance<PoolManager>.Set(GameObject.World ?? World.Current, this);

    protected override void OnDestroy()
    {
        if (GameObject.World is { } world)
        {
            WorldInstance<PoolManager>.Clear(world, this);
        }
    }

    /// <summary>Number of objects parked under a key (0 for an unknown key).</summary>
    public int CountParked(string groupKey) => _objects.TryGetValue(groupKey, out var queue) ? queue.Count : 0;

    /// <summary>Pre-creates copies at the origin under the parent and parks each through its Push.</summary>
    public void Load(PoolObject template, int count, Transform? parent)
    {
        for (var i = 0; i < count; i++)
        {
            var created = CreateObject(template, Vector3.Zero, Quaternion.Identity, parent);
            created.Push();
        }
    }

    public void Push(string groupKey, PoolObject value)
    {
        value.OnPush();
        if (!_objects.TryGetValue(groupKey, out var queue))
        {
            queue = new Queue<PoolObject>();
            _objects.Add(groupKey, queue);
        }
        queue.Enqueue(value);
    }

    public T PopOrCreate<T>(T template, Transform? parent) where T : PoolObject =>
        PopOrCreate(template, Vector3.Zero, Quaternion.Identity, parent);

    public T PopOrCreate<T>(T template, Vector3 position, Quaternion rotation, Transform? parent) where T : PoolObject
    {
        var item = Pop<T>(template.Group);
        if (item is null || !item.IsAlive())
        {
            item = CreateObject(template, position, rotation, parent);
        }
        else
        {
            item.SetTransform(position, rotation, parent);
        }
        item.OnPop();
        return item;
    }

    /// <summary>Parks every element from index 0 upward, then empties the list; a missing list does nothing.</summary>
    public void ClearList<T>(List<T>? list) where T : PoolObject
    {
        if (list is null)
        {
            return;
        }
        for (var i = 0; i < list.Count; i++)
        {
            list[i].Push();
        }
        list.Clear();
    }

    /// <summary>Removes the item from the list and parks it; nothing happens for a missing list or a missing or destroyed item.</summary>
    public void HideObject<T>(T? item, List<T>? list) where T : PoolObject
    {
        if (list is null || !item.IsAlive())
        {
            return;
        }
        list.Remove(item);
        item.Push();
    }

    private T? Pop<T>(string groupKey) where T : PoolObject
    {
        if (!_objects.TryGetValue(groupKey, out var queue) || queue.Count < 1)
        {
            return null;
        }
        var parked = queue.Dequeue();
        // A queue shared by templates of different kinds is a set-up error.
        return (T)parked;
    }

    private static T CreateObject<T>(T template, Vector3 position, Quaternion rotation, Transform? parent) where T : PoolObject
    {
        var copy = EngineObject.Instantiate(template, position, rotation, parent);
        copy.GameObject.Name = template.GameObject.Name;
        return copy;
    }
}
