using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Phalanx.Platform.Storage;

/// <summary>
/// Opens a file to append to without ever waiting on it: a FIFO (or a device that blocks) standing in the file's
/// place is refused with an <see cref="IOException"/> at once instead of hanging the game in the open. On Linux
/// the file is opened non-blocking; elsewhere a plain append stream is used.
/// </summary>
public static partial class AppendOnlyFile
{
    // Linux open(2) flags (the same on x86-64 and arm64).
    private const int WriteOnly = 0x1;
    private const int Create = 0x40;
    private const int Append = 0x400;
    private const int NonBlock = 0x800;
    private const int CloseOnExec = 0x80000;
    private const int NoDeviceOrAddress = 6; // ENXIO: a FIFO with no reader
    private const int Mode0644 = 0x1A4;

    public static FileStream Open(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        }
        var fd = Native.Open(path, WriteOnly | Create | Append | NonBlock | CloseOnExec, Mode0644);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            throw errno == NoDeviceOrAddress
                ? new IOException($"'{path}' is a FIFO or another special file, not a regular file; nothing is written to it.")
                : new IOException($"'{path}' can't be opened to append ({Marshal.GetPInvokeErrorMessage(errno)}).");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            return new FileStream(handle, FileAccess.Write, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static partial class Native
    {
        [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        internal static partial int Open(string path, int flags, int mode);
    }
}
