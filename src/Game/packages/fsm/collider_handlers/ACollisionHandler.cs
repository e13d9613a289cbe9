using Phalanx.Platform.Physics;

namespace Gameplay.Units.ColliderHandlers;

/// <summary>Base of a character's solid-contact handlers; true claims the contact.</summary>
public abstract class ACollisionHandler
{
    public virtual bool EnterHandler(Collision collision) => false;

    public virtual bool ExitHandler(Collision collision) => false;
}
