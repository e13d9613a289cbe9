using System.Runtime.InteropServices;

namespace Phalanx.Platform.Raylib.Hosting;

/// <summary>
/// Tells whether a window can be opened. Without a display the native window library aborts the process,
/// so the host asks first and fails with one clear line instead.
/// </summary>
public static partial class DisplayCheck
{
    private static readonly object s_gate = new();
    private static IntPtr s_probe;
    private static string? s_probeDisplay;

    public static bool IsAvailable(out string reason)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            reason = string.Empty;
            return true;
        }
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "No display found (DISPLAY is not set).";
            return false;
        }
        try
        {
            lock (s_gate)
            {
                if (s_probe == IntPtr.Zero || s_probeDisplay != display)
                {
                    var handle = XOpenDisplay(display);
                    if (handle == IntPtr.Zero)
                    {
                        reason = $"Can't open display '{display}'.";
                        return false;
                    }
                    // The connection stays open while the process lives: an X server whose last client leaves resets
                    // itself, and a window opened in the middle of that reset (the next moment, where this check was
                    // the server's only client, as under a virtual screen of its own) finds no display.
                    if (s_probe != IntPtr.Zero)
                    {
                        _ = XCloseDisplay(s_probe);
                    }
                    s_probe = handle;
                    s_probeDisplay = display;
                }
            }
        }
        catch (DllNotFoundException)
        {
            reason = "No X11 library found (libX11.so.6).";
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            reason = "The X11 library lacks XOpenDisplay.";
            return false;
        }
        reason = string.Empty;
        return true;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
