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

    /// <summary>Copies <see cref="LoadAhead"/> makes in one frame, over all its requests: a unit is a whole character.</summary>
    public int copiesPerFrame = 16;

    // Copies still to make ahead, oldest request first.
    private readonly List<(PoolObject Template, Transform? Parent, int Count)> _ahead = new();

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

    /// <summary>
    /// Like <see cref="Load"/>, but the copies are made over the coming frames, <see cref="copiesPerFrame"/> a frame,
    /// so a large reserve made ahead (during the menu, before a level starts) holds up no single frame. The copies
    /// already asked for and not made yet count towards <paramref name="count"/>, so asking again for the same total
    /// adds none; until they are made, a pop of the group finds fewer parked and makes its own.
    /// </summary>
    public void LoadAhead(PoolObject template, int count, Transform? parent)
    {
        var group = template.Group;
        var missing = count - CountParked(group);
        for (var i = 0; i < _ahead.Count; i++)
        {
            if (_ahead[i].Template.Group == group)
            {
                missing -= _ahead[i].Count;
            }
        }
        if (missing > 0)
        {
            _ahead.Add((template, parent, missing));
        }
    }

    /// <summary>
    /// Makes now the copies of <paramref name="template"/>'s group still asked for ahead: for a run about to start,
    /// whose frames must copy nothing.
    /// </summary>
    public void FinishAhead(PoolObject template)
    {
        var group = template.Group;
        for (var i = _ahead.Count - 1; i >= 0; i--)
        {
            var (ahead, parent, count) = _ahead[i];
            if (ahead.Group == group)
            {
                _ahead.RemoveAt(i);
                Load(ahead, count, parent);
            }
        }
    }

    /// <summary>Copies asked for by <see cref="LoadAhead"/> and not made yet.</summary>
    public int PendingAhead
    {
        get
        {
            var total = 0;
            foreach (var request in _ahead)
            {
                total += request.Count;
            }
            return total;
        }
    }

    protected override void Update()
    {
        var budget = copiesPerFrame;
        while (budget > 0 && _ahead.Count > 0)
        {
            var (template, parent, count) = _ahead[0];
            if (template.IsDestroyRequested || (parent is not null && parent.GameObject.IsDestroyRequested))
            {
                _ahead.RemoveAt(0); // its template or its parent went with its level
                continue;
            }
            var made = Math.Min(budget, count);
            Load(template, made, parent);
            budget -= made;
            if (made == count)
            {
                _ahead.RemoveAt(0);
            }
            else
            {
                _ahead[0] = (template, parent, count - made);
            }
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
