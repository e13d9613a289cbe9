using System.Numerics;

namespace Phalanx.Platform.UI;

/// <summary>A line (or lines, split at '\n') of text in its rectangle, with an optional outline.</summary>
public sealed class Text : Graphic
{
    public string text = string.Empty;
    public Font? font;

    /// <summary>Glyph height in canvas units.</summary>
    public float fontSize = 48f;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public Vector4 outlineColor = new(0f, 0f, 0f, 1f);

    /// <summary>Outline thickness in canvas units (0: no outline).</summary>
    public float outlineWidth;

    public Text()
    {
        raycastTarget = false;
    }

    /// <summary>Sets the text; a setter for code that formats numbers (one string per change, not per frame).</summary>
    public void SetText(string value) => text = value ?? string.Empty;
}
