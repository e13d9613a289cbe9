using Phalanx.Platform;

namespace Packages.Cam.Scripts;

/// <summary>Where the screen's shape lies between a wide and a tall tuned shape.</summary>
public static class ScreenFit
{
    /// <summary>Screen height over width; a portrait phone gives values above 1.</summary>
    public static float Aspect => (float)Screen.Height / Screen.Width;

    /// <summary>0 at the wide ratio or wider, 1 at the tall ratio or taller; 0 when both ratios are equal.</summary>
    public static float Fraction(float wideRatio, float tallRatio, float aspect) => Mathx.InverseLerp(wideRatio, tallRatio, aspect);

    public const float DefaultTallRatio = 2.164251f;
    public const float DefaultWideRatio = 1.778667f;
}
