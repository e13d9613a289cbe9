using System.Runtime.InteropServices;

namespace Phalanx.App;

/// <summary>
/// On Windows the game is a GUI program, so a double-click opens no console window beside it; such a program starts
/// with no console, and its usage, version and error lines would go nowhere. Started from a console, it writes to
/// that one instead. Output already sent to a file or a pipe stays there.
/// </summary>
internal static class WindowsConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutputHandle = -11;
    private const int StdErrorHandle = -12;
    private const uint GenericReadWrite = 0x80000000 | 0x40000000;
    private const uint ShareReadWrite = 0x1 | 0x2;
    private const uint OpenExisting = 3;

    /// <summary>Call before anything touches <see cref="Console"/>: it takes its handles on first use.</summary>
    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows() || HasHandle(StdOutputHandle) || HasHandle(StdErrorHandle))
        {
            return;
        }
        if (!AttachConsole(AttachParentProcess))
        {
            // Not started from a console (a double-click, a shortcut): nothing to write to.
            return;
        }
        if (!HasHandle(StdOutputHandle))
        {
            // Older systems attach without filling in the standard handles: open the console's output directly.
            var output = CreateFileW("CONOUT$", GenericReadWrite, ShareReadWrite, 0, OpenExisting, 0, 0);
            if (output != 0 && output != -1)
            {
                SetStdHandle(StdOutputHandle, output);
                SetStdHandle(StdErrorHandle, output);
            }
        }
    }

    private static bool HasHandle(int which)
    {
        var handle = GetStdHandle(which);
        return handle != 0 && handle != -1;
    }

    [DllImport("kernel32.dll", SetLastError = true)]
    private static extern bool AttachConsole(int processId);

    [DllImport("kernel32.dll")]
    private static extern nint GetStdHandle(int which);

    [DllImport("kernel32.dll")]
    private static extern bool SetStdHandle(int which, nint handle);

    [DllImport("kernel32.dll", CharSet = CharSet.Unicode, SetLastError = true)]
    private static extern nint CreateFileW(string name, uint access, uint share, nint security, uint creation, uint flags, nint template);
}
