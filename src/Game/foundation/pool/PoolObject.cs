using System.Numerics;
using Phalanx.Platform;

namespace Pool;

/// <summary>Base of everything the pool parks and hands out again; the group key is the object's name.</summary>
public abstract class PoolObject : Behaviour
{
    private Transform? _transform;
    private GameObject? _sceneObject;

    /// <summary>The pool key: the object's current name.</summary>
    public string Group => SceneObject.Name;

    public Transform CachedTransform => _transform ??= Transform;

    public GameObject SceneObject => _sceneObject ??= GameObject;

    public Vector3 Position
    {
        get => CachedTransform.Position;
        set => CachedTransform.Position = value;
    }

    public Quaternion Rotation
    {
        get => CachedTransform.Rotation;
        set => CachedTransform.Rotation = value;
    }

    /// <summary>Caches the transform and the scene object; subclasses call this first.</summary>
    protected override void Awake()
    {
        _transform = Transform;
        _sceneObject = GameObject;
    }

    public virtual void OnPop() => SceneObject.SetActive(true);

    public virtual void OnPush() => SceneObject.SetActive(false);

    /// <summary>Parks this object under its current name.</summary>
    public virtual void Push() => PoolManager.Instance!.Push(SceneObject.Name, this);

    public virtual void Reset()
    {
    }

    /// <summary>Sets the parent first (keeping the world pose), then the world position, then the world rotation.</summary>
    public void SetTransform(Vector3 position, Quaternion rotation, Transform? parent)
    {
        var t = CachedTransform;
        t.SetParent(parent, true);
        t.Position = position;
        t.Rotation = rotation;
    }
}
