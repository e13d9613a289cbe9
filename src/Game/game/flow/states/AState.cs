using Phalanx.Platform;

namespace States;

/// <summary>Base of the game states: components on the state manager's object that orchestrate a level.</summary>
public abstract class AState : Behaviour
{
    protected GameStatesManager? Manager { get; private set; }

    /// <summary>The state's key in the manager's map.</summary>
    public abstract new State Name { get; }

    /// <summary>Called when this state becomes the top; <paramref name="from"/> is the previous top, or none for the first state.</summary>
    public abstract void Enter(AState? from);

    /// <summary>Called when this state stops being the top.</summary>
    public abstract void Exit(AState to);

    public virtual void Tick()
    {
    }

    public virtual void FixedTick()
    {
    }

    public virtual void LateTick()
    {
    }

    public virtual void Initialize(GameStatesManager manager) => Manager = manager;
}
