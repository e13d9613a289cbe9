using System.Numerics;
using Phalanx.Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Phalanx.Platform.Raylib.Rendering;

/// <summary>
/// Draws a world's <see cref="DebugDraw"/> lines and wire spheres over the scene, as the camera sees them (no depth
/// test: the debug view stays visible through walls). F4 switches the collecting on and off.
/// </summary>
internal static class DebugDrawRenderer
{
    public const KeyboardKey ToggleKey = KeyboardKey.F4;
    private const int CircleSegments = 24;

    public static void Draw(World world, Camera camera, int height)
    {
        var draw = DebugDraw.For(world);
        if (RL.IsKeyPressed(ToggleKey))
        {
            draw.Enabled = !draw.Enabled;
        }
        if (!draw.Enabled)
        {
            return;
        }
        foreach (var line in draw.Lines)
        {
            Segment(camera, height, line.From, line.To, SceneRenderer.ToRaylib(line.Color));
        }
        foreach (var sphere in draw.Spheres)
        {
            var colour = SceneRenderer.ToRaylib(sphere.Color);
            for (var axis = 0; axis < 3; axis++)
            {
                var previous = sphere.Center + OnCircle(axis, 0f) * sphere.Radius;
                for (var i = 1; i <= CircleSegments; i++)
                {
                    var next = sphere.Center + OnCircle(axis, i * MathF.Tau / CircleSegments) * sphere.Radius;
                    Segment(camera, height, previous, next, colour);
                    previous = next;
                }
            }
        }
    }

    private static Vector3 OnCircle(int axis, float angle)
    {
        var (s, c) = MathF.SinCos(angle);
        return axis switch { 0 => new Vector3(0f, c, s), 1 => new Vector3(c, 0f, s), _ => new Vector3(c, s, 0f) };
    }

    private static void Segment(Camera camera, int height, Vector3 from, Vector3 to, Raylib_cs.Color colour)
    {
        var a = camera.WorldToScreenPoint(from);
        var b = camera.WorldToScreenPoint(to);
        if (a.Z <= 0f || b.Z <= 0f)
        {
            return;
        }
        // Screen space has y up; the drawing API's has y down.
        RL.DrawLineV(new Vector2(a.X, height - a.Y), new Vector2(b.X, height - b.Y), colour);
    }
}
