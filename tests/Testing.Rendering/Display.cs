using Phalanx.Platform.Raylib.Hosting;
using Xunit;

namespace Phalanx.Testing.Rendering;

/// <summary>Tests that open a window ask here first: without a display they are reported as skipped, with the reason.</summary>
public static class Display
{
    /// <summary>Skips the running test (declared <c>[SkippableFact]</c> or <c>[SkippableTheory]</c>) when no window can open.</summary>
    public static void Require()
    {
        var available = DisplayCheck.IsAvailable(out var reason);
        Skip.IfNot(available, $"{reason} Run under xvfb-run to draw frames.");
    }
}
