using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Phalanx.Platform.Storage;

/// <summary>
/// One game per data folder: an advisory lock on a file in the folder, held for the whole session and let go when
/// the process ends however it ends (the system drops the lock with the process). A second game on the same folder
/// learns that it is taken, and by which process, instead of overwriting what the first one saves.
/// </summary>
public sealed partial class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name inside the data folder: a name the store owns.</summary>
    public const string FileName = "session.lock";

    private readonly SafeFileHandle _handle;

    private DataFolderLock(SafeFileHandle handle, string folder)
    {
        _handle = handle;
        Folder = folder;
    }

    public string Folder { get; }

    /// <summary>
    /// Takes the lock on <paramref name="folder"/>. Returns the held lock, or null with <paramref name="problem"/>
    /// saying why: another game holds it (<paramref name="inUse"/> is then true) or the folder can't hold a lock file
    /// (read-only, not a real folder, a link or a FIFO in the lock file's place).
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out bool inUse, out string? problem)
    {
        inUse = false;
        var full = Path.GetFullPath(folder);
        SafeFileHandle handle;
        try
        {
            handle = SafeFile.OpenReadWrite(full, FileName);
        }
        catch (IOException e) when (!OperatingSystem.IsLinux() && e is not UnsafeFileException && e is not FileNotFoundException)
        {
            // Without an advisory lock call the open itself takes the folder for this process alone.
            inUse = true;
            problem = $"the data folder '{full}' is in use by another game ({e.Message})";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var why = e is FileNotFoundException ? "no file can be made in it" : e.Message.TrimEnd('.');
            problem = $"the data folder '{full}' can't be written ({why})";
            return null;
        }
        if (OperatingSystem.IsLinux() && Flock(handle) is { } errno)
        {
            handle.Dispose();
            if (errno == WouldBlock)
            {
                inUse = true;
                problem = $"the data folder '{full}' is in use by another game{Holder(full)}";
            }
            else
            {
                problem = $"the data folder '{full}' can't be locked ({Marshal.GetPInvokeErrorMessage(errno)})";
            }
            return null;
        }
        try
        {
            // Who holds it, for the message a second game prints; the lock itself is what counts.
            var pid = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            RandomAccess.SetLength(handle, 0);
            RandomAccess.Write(handle, pid, 0);
        }
        catch (IOException)
        {
            // The lock holds without the note.
        }
        problem = null;
        return new DataFolderLock(handle, full);
    }

    public void Dispose() => _handle.Dispose();

    private const int WouldBlock = 11;

    private static int? Flock(SafeFileHandle handle)
    {
        var fd = (int)handle.DangerousGetHandle();
        return Native.Flock(fd, 2 | 4) == 0 ? null : Marshal.GetLastPInvokeError();
    }

    private static string Holder(string folder)
    {
        try
        {
            var text = Encoding.ASCII.GetString(SafeFile.ReadAll(folder, FileName, 64)).Trim();
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? $" (process {pid})" : string.Empty;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return string.Empty;
        }
    }

    private static partial class Native
    {
        [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
        internal static partial int Flock(int fd, int operation);
    }
}
