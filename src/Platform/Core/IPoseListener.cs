namespace Phalanx.Platform;

/// <summary>Told when a transform's world pose may have changed since the physics layer last read or set it.</summary>
internal interface IPoseListener
{
    void OnPoseChanged(Transform transform);
}
