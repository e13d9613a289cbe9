using Phalanx.Platform;

namespace Packages.Cam.Scripts;

/// <summary>The camera rig.</summary>
public sealed class CameraController : Behaviour
{
    public void StartFollow()
    {
    }

    public void StopFollow()
    {
    }

    public void Reset()
    {
    }

    /// <summary>Starts the move to the fight view and returns how many seconds it takes.</summary>
    public float MoveToFight() => 0f;
}
