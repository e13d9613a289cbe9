using Phalanx.Platform;

namespace _3_Scripts.Gameplay.Units;

/// <summary>A crowd of units that moves and fights as one.</summary>
public abstract class UnitsController : Behaviour
{
    /// <summary>Raised after a unit of this crowd has died.</summary>
    public event Action? Died;

    public virtual int Count => 0;

    public virtual void StartMove()
    {
    }

    public virtual void StopMove()
    {
    }

    public virtual void ClearDead()
    {
    }

    protected void RaiseDied() => Died?.Invoke();
}
