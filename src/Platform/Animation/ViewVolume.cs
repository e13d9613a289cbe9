using System.Numerics;
using Phalanx.Platform.Rendering;

namespace Phalanx.Platform.Animation;

/// <summary>The main camera's view volume for one frame; without a camera it is not active.</summary>
internal struct ViewVolume
{
    private ViewPlanes _planes;

    public bool Active { get; private set; }

    public void Update(World world)
    {
        var main = RenderRegistry.Of(world).MainCamera;
        Active = main is not null;
        if (main is not null)
        {
            _planes = new ViewPlanes(main.ViewMatrix * main.GetProjectionMatrix(main.Aspect));
        }
    }

    /// <summary>Whether a sphere reaches into the volume.</summary>
    public readonly bool Sees(Vector3 center, float radius) => _planes.Sees(center, radius);
}
