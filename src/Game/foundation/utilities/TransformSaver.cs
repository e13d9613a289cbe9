using System.Numerics;
using Phalanx.Platform;

namespace Others;

/// <summary>
/// Remembers poses of transforms, one entry per transform: world and local saves overwrite each other,
/// so restore with the matching load.
/// </summary>
public sealed class TransformSaver
{
    private readonly Dictionary<Transform, TransformValues> _defaultValues = new();

    public sealed record TransformValues(Vector3 Position, Quaternion Rotation);

    public void Save(Transform transform) => _defaultValues[transform] = new TransformValues(transform.Position, transform.Rotation);

    public void SaveLocal(Transform transform) => _defaultValues[transform] = new TransformValues(transform.LocalPosition, transform.LocalRotation);

    /// <summary>Restores the world position, then rotation; a transform never saved is left alone.</summary>
    public void Load(Transform transform)
    {
        if (_defaultValues.TryGetValue(transform, out var v))
        {
            transform.Position = v.Position;
            transform.Rotation = v.Rotation;
        }
    }

    public void LoadLocal(Transform transform)
    {
        if (_defaultValues.TryGetValue(transform, out var v))
        {
            transform.LocalPosition = v.Position;
            transform.LocalRotation = v.Rotation;
        }
    }

    public void Save(Transform[]? transforms) => ForEach(transforms, Save);

    public void SaveLocal(Transform[]? transforms) => ForEach(transforms, SaveLocal);

    public void Load(Transform[]? transforms) => ForEach(transforms, Load);

    public void LoadLocal(Transform[]? transforms) => ForEach(transforms, LoadLocal);

    private static void ForEach(Transform[]? transforms, Action<Transform> action)
    {
        if (transforms is null)
        {
            return;
        }
        foreach (var t in transforms)
        {
            action(t);
        }
    }
}
