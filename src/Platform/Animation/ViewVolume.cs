using System.Numerics;
using Phalanx.Platform.Rendering;

namespace Phalanx.Platform.Animation;

/// <summary>The main camera's view volume for one frame, as six planes; without a camera it is not active.</summary>
internal struct ViewVolume
{
    private Vector4 _left, _right, _bottom, _top, _near, _far;

    public bool Active { get; private set; }

    public void Update(World world)
    {
        Active = false;
        Camera? main = null;
        var cameras = RenderRegistry.Of(world).ActiveCameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.GameObject.Tag == Camera.MainCameraTag)
            {
                main = c;
                break;
            }
            main ??= c;
        }
        if (main is null)
        {
            return;
        }
        var m = main.ViewMatrix * main.GetProjectionMatrix(main.Aspect);
        // Row vectors: clip = (p, 1) * m, so each plane is the fourth column plus or minus one of the others.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = Plane(c4 + c1);
        _right = Plane(c4 - c1);
        _bottom = Plane(c4 + c2);
        _top = Plane(c4 - c2);
        _near = Plane(c4 + c3);
        _far = Plane(c4 - c3);
        Active = true;
    }

    /// <summary>Whether a sphere reaches into the volume.</summary>
    public readonly bool Sees(Vector3 center, float radius) =>
        Side(_left, center) >= -radius && Side(_right, center) >= -radius && Side(_bottom, center) >= -radius &&
        Side(_top, center) >= -radius && Side(_near, center) >= -radius && Side(_far, center) >= -radius;

    private static Vector4 Plane(Vector4 p)
    {
        var length = new Vector3(p.X, p.Y, p.Z).Length();
        return length > 0f ? p / length : p;
    }

    private static float Side(Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
}
