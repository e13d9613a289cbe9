using System.Numerics;
using Phalanx.Platform;
using Phalanx.Platform.Rendering;

namespace Sandbox;

/// <summary>
/// Keeps a ground rectangle whole in view at any window shape: the camera on this object looks down at
/// <see cref="landscapePitch"/> in a wide window and steeper, up to <see cref="portraitPitch"/>, in a tall one, and
/// stands as near as lets the rectangle's four corners stay inside the view with <see cref="margin"/> left round
/// them (more below, <see cref="bottomMargin"/>, if asked), its middle in the middle of what is left. It re-frames whenever the window changes shape.
/// </summary>
public sealed class GroundFraming : Behaviour
{
    /// <summary>The middle of the ground rectangle, its top surface.</summary>
    public Vector3 centre;

    /// <summary>The rectangle's full width (x) and depth (z).</summary>
    public Vector2 size = new(30f, 30f);

    /// <summary>Pitch in degrees for a window as wide as 16:9 or wider.</summary>
    public float landscapePitch = 48f;

    /// <summary>Pitch in degrees for a window as tall as 9:16 or taller.</summary>
    public float portraitPitch = 66f;

    /// <summary>Share of the view kept clear round the rectangle on every side.</summary>
    public float margin = 0.03f;

    /// <summary>Share of the view kept clear below the rectangle (for text written along the bottom), at least <see cref="margin"/>.</summary>
    public float bottomMargin = 0.03f;

    /// <summary>Where the rectangle's middle sits, as a share of the view's height from the bottom.</summary>
    public float MiddleY => (MathF.Max(margin, bottomMargin) + 1f - margin) / 2f;

    private int _width;
    private int _height;

    public Camera Camera => GetComponent<Camera>() ?? throw new InvalidOperationException($"'{Name}': ground framing needs a camera on the same object.");

    protected override void Start() => Frame();

    protected override void LateUpdate()
    {
        var screen = GameObject.World!.Screen;
        if (screen.Width != _width || screen.Height != _height)
        {
            Frame();
        }
    }

    /// <summary>Places the camera for the window's present shape.</summary>
    public void Frame()
    {
        var camera = Camera;
        _width = camera.PixelWidth;
        _height = camera.PixelHeight;
        // 9:16 gives the portrait pitch, 16:9 the landscape one, in between the two are mixed.
        var t = Math.Clamp((MathF.Log(camera.Aspect) - MathF.Log(9f / 16f)) / (2f * MathF.Log(16f / 9f)), 0f, 1f);
        var degrees = portraitPitch + (landscapePitch - portraitPitch) * t;
        var pitch = degrees * MathF.PI / 180f;
        Transform.EulerAngles = new Vector3(degrees, 0f, 0f);
        var forward = Transform.Forward;
        var half = size / 2f;
        Vector3[] corners =
        [
            centre + new Vector3(-half.X, 0f, -half.Y), centre + new Vector3(half.X, 0f, -half.Y),
            centre + new Vector3(-half.X, 0f, half.Y), centre + new Vector3(half.X, 0f, half.Y),
        ];
        // The look-at point slides along the ground's depth until the rectangle sits mid-view, and the distance is
        // found for each slide by halving.
        var target = centre;
        var distance = 0f;
        for (var round = 0; round < 6; round++)
        {
            var near = 0.5f;
            var far = 1000f;
            for (var i = 0; i < 40; i++)
            {
                var d = (near + far) / 2f;
                Transform.Position = target - forward * d;
                if (Fits(camera, corners, out _))
                {
                    far = d;
                }
                else
                {
                    near = d;
                }
            }
            distance = far;
            Transform.Position = target - forward * distance;
            Fits(camera, corners, out var middleY);
            var ground = 2f * distance * MathF.Tan(camera.fieldOfView * MathF.PI / 360f) / MathF.Sin(pitch);
            target.Z += (middleY - MiddleY) * ground;
        }
        Transform.Position = target - forward * distance;
    }

    private bool Fits(Camera camera, Vector3[] corners, out float middleY)
    {
        var minX = float.MaxValue;
        var maxX = float.MinValue;
        var minY = float.MaxValue;
        var maxY = float.MinValue;
        var inFront = true;
        foreach (var corner in corners)
        {
            var v = camera.WorldToViewportPoint(corner);
            inFront &= v.Z > 0f;
            minX = MathF.Min(minX, v.X);
            maxX = MathF.Max(maxX, v.X);
            minY = MathF.Min(minY, v.Y);
            maxY = MathF.Max(maxY, v.Y);
        }
        middleY = (minY + maxY) / 2f;
        return inFront && minX >= margin && maxX <= 1f - margin && minY >= MathF.Max(margin, bottomMargin) && maxY <= 1f - margin;
    }
}
