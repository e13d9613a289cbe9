using System.Numerics;

namespace Phalanx.Platform.Rendering;

/// <summary>
/// Looks along its transform's forward. Screen points are pixels from the lower left (y up) with z the distance
/// in front of the camera; viewport points are the same in 0..1.
/// </summary>
public sealed class Camera : RenderComponent
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float fieldOfView = 60f;
    public bool orthographic;

    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float orthographicSize = 5f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);

    /// <summary>A gradient material drawn behind the scene instead of the flat colour; null for the colour.</summary>
    public Material? backgroundMaterial;

    /// <summary>The camera tagged "MainCamera", else the first visible camera of the current world.</summary>
    public static Camera? Main => World.CurrentOrNull is { } world ? RenderRegistry.Of(world).MainCamera : null;

    public int PixelWidth => OwningWorld?.Screen.Width ?? 1;

    public int PixelHeight => OwningWorld?.Screen.Height ?? 1;

    public float Aspect => PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f;

    /// <summary>
    /// World to the drawing API's right-handed view space (row vectors). The projection then mirrors x, so the
    /// left-handed world shows +x on the right; drawing culls front faces to match.
    /// </summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var p = t.Position;
            return Matrix4x4.CreateLookAt(p, p + t.Forward, t.Up);
        }
    }

    /// <summary>Clip-space projection (depth -1..1, x mirrored) for an aspect ratio (row vectors).</summary>
    public Matrix4x4 GetProjectionMatrix(float aspect)
    {
        var n = nearClipPlane;
        var f = farClipPlane;
        var m = new Matrix4x4();
        if (orthographic)
        {
            var h = orthographicSize;
            m.M11 = -1f / (h * aspect);
            m.M22 = 1f / h;
            m.M33 = -2f / (f - n);
            m.M43 = -(f + n) / (f - n);
            m.M44 = 1f;
        }
        else
        {
            var y = 1f / MathF.Tan(fieldOfView * MathF.PI / 360f);
            m.M11 = -y / aspect;
            m.M22 = y;
            m.M33 = (f + n) / (n - f);
            m.M34 = -1f;
            m.M43 = 2f * f * n / (n - f);
        }
        return m;
    }

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * GetProjectionMatrix(Aspect);

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-7f ? 1e-7f : clip.W;
        var depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, depth);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>The ray from the camera through a viewport point (z ignored).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        Matrix4x4.Invert(ViewProjectionMatrix, out var inverse);
        var x = viewport.X * 2f - 1f;
        var y = viewport.Y * 2f - 1f;
        var near = Vector4.Transform(new Vector4(x, y, -1f, 1f), inverse);
        var far = Vector4.Transform(new Vector4(x, y, 1f, 1f), inverse);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return new Ray(a, Vector3.Normalize(b - a));
    }

    public Ray ScreenPointToRay(Vector3 screen) =>
        ViewportPointToRay(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, 0f));

    /// <summary>The world point at a viewport point, z world units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var ray = ViewportPointToRay(viewport);
        var forward = Transform.Forward;
        var along = Vector3.Dot(ray.Direction, forward);
        var offset = Vector3.Dot(ray.Origin - Transform.Position, forward);
        return ray.Origin + ray.Direction * ((viewport.Z - offset) / along);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    private protected override void Track(RenderRegistry registry, bool visible, bool keep) =>
        RenderRegistry.Track(registry.Cameras, ref registry.ParkedCameras, this, visible, keep);
}
