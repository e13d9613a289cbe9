using System.Numerics;
using Phalanx.Platform;

namespace Packages.Cam.Scripts;

/// <summary>Moves its object along an axis as the crowd's wall changes height; one zoom runs at a time.</summary>
public sealed class CameraZoomLauncher : Behaviour
{
    public Vector3 direction;

    public void Run(float percent)
    {
    }

    public void Reset() => Transform.LocalPosition = Vector3.Zero;
}
