namespace Phalanx.Platform.Physics;

/// <summary>When a step is solved on several threads.</summary>
public enum PhysicsThreading
{
    /// <summary>Several threads once enough bodies are awake (<see cref="PhysicsSettings.multithreadBodyThreshold"/>).</summary>
    Auto,
    SingleThreaded,
    MultiThreaded,
}
