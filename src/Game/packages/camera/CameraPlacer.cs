using System.Numerics;
using Phalanx.Platform;

namespace Packages.Cam.Scripts;

/// <summary>The rig's default world pose, captured once so every level starts from the same viewpoint.</summary>
public sealed class CameraPlacer
{
    public CameraPlacer(Transform rig)
    {
        DefaultPosition = rig.Position;
        DefaultRotation = rig.Rotation;
    }

    public Vector3 DefaultPosition { get; private set; }

    public Quaternion DefaultRotation { get; private set; }

    /// <summary>Moves the default position by <paramref name="by"/> (a screen fit that changed with the window).</summary>
    public void Shift(Vector3 by) => DefaultPosition += by;

    public void Place(Transform camera)
    {
        camera.Position = DefaultPosition;
        camera.Rotation = DefaultRotation;
    }
}
