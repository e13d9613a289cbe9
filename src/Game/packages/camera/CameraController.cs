using Phalanx.Platform;
using Phalanx.Platform.Injection;

namespace Packages.Cam.Scripts;

/// <summary>The camera rig.</summary>
public sealed class CameraController : Behaviour, IInitializable
{
    public void Initialize()
    {
    }

    public void StartFollow()
    {
    }

    public void StopFollow()
    {
    }

    public void Reset()
    {
    }
}
