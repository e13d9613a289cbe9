using System.Numerics;

namespace Phalanx.Platform.Rendering;

/// <summary>
/// Lines and wire spheres that engine systems and components add during a frame for a renderer to draw on top of the
/// scene. Collected only while <see cref="Enabled"/>; cleared at the start of every frame. The buffers only grow.
/// </summary>
public sealed class DebugDraw : IFrameSystem
{
    private DebugLine[] _lines = new DebugLine[256];
    private DebugSphere[] _spheres = new DebugSphere[16];
    private int _lineCount;
    private int _sphereCount;

    public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color);

    public readonly record struct DebugSphere(Vector3 Center, float Radius, Color Color);

    public static DebugDraw For(World world) => world.GetOrAddService(static w =>
    {
        var draw = new DebugDraw();
        w.AddSystem(draw, FrameStage.Input);
        return draw;
    });

    public static DebugDraw? Of(World? world) => world?.GetService<DebugDraw>();

    /// <summary>While false, nothing is collected (the adding calls return at once).</summary>
    public bool Enabled { get; set; }

    public ReadOnlySpan<DebugLine> Lines => _lines.AsSpan(0, _lineCount);

    public ReadOnlySpan<DebugSphere> Spheres => _spheres.AsSpan(0, _sphereCount);

    public void Line(Vector3 from, Vector3 to, Color color)
    {
        if (!Enabled)
        {
            return;
        }
        if (_lineCount == _lines.Length)
        {
            Array.Resize(ref _lines, _lines.Length * 2);
        }
        _lines[_lineCount++] = new DebugLine(from, to, color);
    }

    public void WireSphere(Vector3 center, float radius, Color color)
    {
        if (!Enabled)
        {
            return;
        }
        if (_sphereCount == _spheres.Length)
        {
            Array.Resize(ref _spheres, _spheres.Length * 2);
        }
        _spheres[_sphereCount++] = new DebugSphere(center, radius, color);
    }

    public void Clear()
    {
        _lineCount = 0;
        _sphereCount = 0;
    }

    public void Run(World world, FrameStage stage) => Clear();
}
