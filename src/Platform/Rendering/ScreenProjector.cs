using System.Numerics;

namespace Phalanx.Platform.Rendering;

/// <summary>
/// A camera's world-to-screen mapping taken once, for projecting many points in a frame: the same result as
/// <see cref="Camera.WorldToScreenPoint"/> (x, y pixels from the lower left, z the distance in front of the
/// camera) without rebuilding the camera's matrices for every point. Take a new one when the camera or the screen
/// has changed.
/// </summary>
public readonly struct ScreenProjector
{
    private readonly Matrix4x4 _viewProjection;
    private readonly Vector3 _position;
    private readonly Vector3 _forward;
    private readonly Vector2 _pixels;

    public ScreenProjector(Camera camera)
    {
        _viewProjection = camera.ViewProjectionMatrix;
        var t = camera.Transform;
        _position = t.Position;
        _forward = t.Forward;
        _pixels = new Vector2(camera.PixelWidth, camera.PixelHeight);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), _viewProjection);
        var w = MathF.Abs(clip.W) < 1e-7f ? 1e-7f : clip.W;
        var depth = Vector3.Dot(world - _position, _forward);
        return new Vector3((clip.X / w + 1f) * 0.5f * _pixels.X, (clip.Y / w + 1f) * 0.5f * _pixels.Y, depth);
    }
}
