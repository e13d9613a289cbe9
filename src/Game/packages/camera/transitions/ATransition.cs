using Phalanx.Platform;

namespace Packages.Cam.Scripts;

/// <summary>Moves a camera to its viewpoint on a target, at once or over time.</summary>
public abstract class ATransition : Behaviour
{
    public abstract void MoveInstant(Transform camera, Transform target);

    public abstract void MoveSmooth(Transform camera, Transform target);
}
