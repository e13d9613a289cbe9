using System.Collections;
using Phalanx.Platform;
using Phalanx.Platform.Rendering;

namespace Packages.FSM.Components;

/// <summary>Recolours one renderer's own material: the normal, counter and obstacle-zone colours, and a timed fade to the death colour.</summary>
public sealed class Painter : Behaviour
{
    /// <summary>Seconds of game time the fade to <see cref="deadColor"/> takes.</summary>
    public float smoothPaintDuration;
    public Color32 defaultColor;
    public Color32 counterColor;
    public Color32 deadColor;
    public Color32 inZoneColor;
    public MeshRenderer? renderer;

    public void PaintInObstacleZone() => Apply(inZoneColor);

    public void PaintOutObstacleZone() => Apply(defaultColor);

    public void Paint() => Apply(counterColor);

    public void Reset() => Apply(defaultColor);

    public void PaintSmooth() => StartCoroutine(PaintWaiter());

    /// <summary>A new fade from the default to the death colour; the caller starts it. It ends on exactly the death colour.</summary>
    public IEnumerator PaintWaiter()
    {
        var from = (Color)defaultColor;
        var to = (Color)deadColor;
        var t = 0f;
        do
        {
            t += Time.DeltaTime / smoothPaintDuration;
            var c = Color.Lerp(from, to, Mathx.Clamp01(t));
            var (r, g, b, a) = c.ToBytes();
            ApplyColor(Color.FromBytes(r, g, b, a));
            yield return null;
        }
        while (t < 1f);
    }

    private void Apply(Color32 color) => ApplyColor(color);

    private void ApplyColor(Color color)
    {
        if (renderer.IsAlive())
        {
            renderer!.Color = color;
        }
    }
}
