namespace Phalanx.Platform;

/// <summary>The places in a frame where engine systems run, in frame order.</summary>
public enum FrameStage
{
    /// <summary>Start of the frame: devices are sampled.</summary>
    Input,

    /// <summary>After sampling: the game's device rules (keys or a gamepad standing in for the pointer) apply.</summary>
    InputRules,

    /// <summary>After the device rules: the UI event system delivers the pointer to the screen controls.</summary>
    UiEvents,

    /// <summary>Inside each fixed step, after every FixedUpdate: the physics step and its contact callbacks.</summary>
    Physics,

    /// <summary>After Update and the timed routines.</summary>
    Tweens,

    /// <summary>After the tweens, before LateUpdate: animators pose their bones.</summary>
    Animation,

    /// <summary>After LateUpdate: drawing.</summary>
    Render,

    /// <summary>After drawing, before the end-of-frame destroys.</summary>
    EndOfFrame,
}

/// <summary>An engine service that runs at one or more <see cref="FrameStage"/>s of every frame.</summary>
public interface IFrameSystem
{
    void Run(World world, FrameStage stage);
}
