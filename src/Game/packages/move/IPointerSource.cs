using System.Numerics;

namespace Controllers;

/// <summary>The primary pointer as the input components read it once a frame.</summary>
public interface IPointerSource
{
    bool WentDown { get; }

    bool Held { get; }

    bool WentUp { get; }

    /// <summary>Pixels, origin at the lower left, y up; z is 0.</summary>
    Vector3 Position { get; }
}
