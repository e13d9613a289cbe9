namespace Phalanx.Platform;

/// <summary>An 8-bit RGBA colour, as asset files write it: <c>[r, g, b, a]</c> or <c>"#RRGGBBAA"</c>.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>The colour as 0..1 components (x = red ... w = alpha).</summary>
    public System.Numerics.Vector4 ToVector4() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    /// <summary>Parses <c>#RRGGBB</c> or <c>#RRGGBBAA</c>.</summary>
    public static bool TryParseHex(string text, out Color32 color)
    {
        color = default;
        if (text.Length is not (7 or 9) || text[0] != '#')
        {
            return false;
        }
        Span<byte> parts = stackalloc byte[4];
        parts[3] = 255;
        for (var i = 0; i < (text.Length - 1) / 2; i++)
        {
            if (!byte.TryParse(text.AsSpan(1 + i * 2, 2), System.Globalization.NumberStyles.AllowHexSpecifier, null, out parts[i]))
            {
                return false;
            }
        }
        color = new Color32(parts[0], parts[1], parts[2], parts[3]);
        return true;
    }

    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
