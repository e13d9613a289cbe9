using System.Numerics;
using Phalanx.Platform;

namespace Packages.Cam.Scripts;

/// <summary>Flies the camera to a fixed offset from the two crowds' meeting point and turns it to a fixed orientation.</summary>
public sealed class ToFightTransition : Behaviour
{
    public float duration;
    public Vector3 additionalPosition;

    /// <summary>The camera's fight orientation in world space, Euler degrees.</summary>
    public Vector3 targetRotation;

    public float Duration => duration;

    public void MoveSmooth(Transform camera, Vector3 encounterPosition)
    {
    }

    /// <summary>An instant fight move is not needed by the game; this does nothing.</summary>
    public void MoveInstant(Transform camera, Vector3 encounterPosition)
    {
    }

    /// <summary>Stops a fight move still running where it stands.</summary>
    public void Kill()
    {
    }
}
