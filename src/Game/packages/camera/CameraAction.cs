using Phalanx.Platform;

namespace Packages.Cam.Scripts;

/// <summary>
/// A pluggable piece of camera behaviour. The controller runs it from its start-up, per-frame and per-physics-step
/// lists; one action may sit in several lists. Every operation does nothing unless a subclass says otherwise.
/// </summary>
public abstract class CameraAction : Behaviour
{
    public virtual void Initialize(CameraController controller)
    {
    }

    public virtual void Tick(CameraController controller)
    {
    }

    public virtual void Reset()
    {
    }
}
