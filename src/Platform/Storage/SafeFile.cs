using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Phalanx.Platform.Storage;

/// <summary>A file refused because of what it is or where it leads (a link out of its folder, a FIFO, a device, too large).</summary>
public sealed class UnsafeFileException(string message) : IOException(message);

/// <summary>
/// Opens the files of the game's own folders (the data folder, the asset folder, a screenshot's folder) so that what
/// stands in a file's place can neither steer nor stall the game: a link leading out of the folder, a FIFO, a
/// device or a socket is refused, by a check on what was opened rather than on the name before opening, and reads
/// are capped. Every path is a file inside <c>folder</c> (relative to it, or absolute and inside it).
/// </summary>
/// <remarks>
/// On Linux the file is opened non-blocking (a FIFO never stalls the open), its type is read from the opened
/// descriptor and its real location from <c>/proc/self/fd</c>. Writes and appends never follow a link at all: every
/// folder on the way from <c>folder</c> is opened without following links, the last name too, and a new file is made
/// under a fresh temporary name and renamed into place, so a link standing at the target is replaced, never written
/// through. Elsewhere the same checks are made on the names just before opening.
/// </remarks>
public static partial class SafeFile
{
    /// <summary>The most a read takes unless the caller says less: 64 MiB.</summary>
    public const long DefaultMaxBytes = 64L << 20;

    private static int s_tempCounter;

    private static bool UseNative => OperatingSystem.IsLinux();

    /// <summary>
    /// The whole content of the regular file at <paramref name="path"/> inside <paramref name="folder"/>; links are
    /// followed only while they stay inside the folder. Throws <see cref="FileNotFoundException"/> for a missing file,
    /// <see cref="UnsafeFileException"/> for a refused one (a link out of the folder, not a regular file, more than
    /// <paramref name="maxBytes"/>) and another <see cref="IOException"/> when reading fails.
    /// </summary>
    public static byte[] ReadAll(string folder, string path, long maxBytes = DefaultMaxBytes)
    {
        var full = Inside(folder, path, out _);
        if (!UseNative)
        {
            return ReadPortable(folder, full, maxBytes);
        }
        var fd = Native.Open(full, Native.ReadOnly | Native.NonBlock | Native.NoControllingTty | Native.CloseOnExec, 0);
        if (fd < 0)
        {
            throw OpenError(Marshal.GetLastPInvokeError(), full);
        }
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        var size = CheckOpened(fd, RealFolder(folder), full);
        if (size > maxBytes)
        {
            throw TooLarge(full, maxBytes);
        }
        return ReadCapped(handle, full, size, maxBytes);
    }

    /// <summary>
    /// Checks, without reading it, that <paramref name="path"/> inside <paramref name="folder"/> is a regular file
    /// there (links followed only while they stay inside); returns its size. Throws as <see cref="ReadAll"/> does.
    /// </summary>
    public static long Examine(string folder, string path)
    {
        var full = Inside(folder, path, out _);
        if (!UseNative)
        {
            var real = RealPath(full);
            if (!IsInside(real, RealPath(Path.GetFullPath(folder))))
            {
                throw new UnsafeFileException($"'{full}' leads outside its folder through a link (to '{real}'); it is never read.");
            }
            var info = new FileInfo(real);
            return info.Exists ? info.Length : throw new FileNotFoundException($"'{full}' does not exist.", full);
        }
        var fd = Native.Open(full, Native.ReadOnly | Native.NonBlock | Native.NoControllingTty | Native.CloseOnExec, 0);
        if (fd < 0)
        {
            throw OpenError(Marshal.GetLastPInvokeError(), full);
        }
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        return CheckOpened(fd, RealFolder(folder), full);
    }

    /// <summary>
    /// Replaces the file at <paramref name="path"/> inside <paramref name="folder"/> atomically: the bytes go to a new
    /// file of this process's own (never an existing name, never through a link), are flushed to disk and renamed
    /// over the target; the folder is synced so the rename survives a power loss. Folders on the way are created. A
    /// folder on the way that is a link is refused. On any failure (a full disk, a read-only folder) the target is
    /// untouched, the temporary file is removed and an <see cref="IOException"/> (or
    /// <see cref="UnauthorizedAccessException"/>) says why.
    /// </summary>
    public static void WriteAtomic(string folder, string path, ReadOnlySpan<byte> bytes)
    {
        var full = Inside(folder, path, out var relative);
        if (!UseNative)
        {
            WritePortable(full, bytes);
            return;
        }
        var name = Path.GetFileName(full);
        var dirFd = OpenFolderOf(folder, relative);
        try
        {
            string temp;
            int fd;
            while (true)
            {
                temp = TempName(name, Interlocked.Increment(ref s_tempCounter));
                fd = Native.OpenAt(dirFd, temp, Native.WriteOnly | Native.Create | Native.Exclusive | Native.NoFollow | Native.CloseOnExec | Native.NoControllingTty, 0x1A4);
                if (fd >= 0)
                {
                    break;
                }
                var errno = Marshal.GetLastPInvokeError();
                // Whatever holds the name (a file, a link someone placed) is left alone: the next name is tried.
                if (errno != Native.Exists)
                {
                    throw OpenError(errno, Path.Combine(Path.GetDirectoryName(full)!, temp));
                }
            }
            try
            {
                using (var handle = new SafeFileHandle(fd, ownsHandle: true))
                {
                    RandomAccess.Write(handle, bytes, 0);
                    RandomAccess.FlushToDisk(handle);
                }
                if (Native.RenameAt(dirFd, temp, dirFd, name) != 0)
                {
                    throw OpenError(Marshal.GetLastPInvokeError(), full);
                }
            }
            catch
            {
                _ = Native.UnlinkAt(dirFd, temp, 0);
                throw;
            }
            _ = Native.Fsync(dirFd);
        }
        finally
        {
            _ = Native.Close(dirFd);
        }
    }

    /// <summary>
    /// Opens the regular file at <paramref name="path"/> inside <paramref name="folder"/> to append to, creating it
    /// (and the folders on the way) when missing. A link in its place or on the way, a FIFO, a device or a socket is
    /// refused at once (never waited on) with an <see cref="UnsafeFileException"/>.
    /// </summary>
    public static FileStream OpenAppend(string folder, string path)
    {
        var full = Inside(folder, path, out var relative);
        if (!UseNative)
        {
            RefuseLinkPortable(full);
            return new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.Read);
        }
        var handle = OpenInFolder(folder, relative, full, Native.WriteOnly | Native.Create | Native.Append);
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

    /// <summary>
    /// Opens (creating when missing) the regular file at <paramref name="path"/> inside <paramref name="folder"/> for
    /// reading and writing, with no link followed on the way and nothing but a regular file accepted: for a file the
    /// caller locks or rewrites in place.
    /// </summary>
    public static SafeFileHandle OpenReadWrite(string folder, string path)
    {
        var full = Inside(folder, path, out var relative);
        if (!UseNative)
        {
            RefuseLinkPortable(full);
            return File.OpenHandle(full, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        return OpenInFolder(folder, relative, full, Native.ReadWrite | Native.Create);
    }

    /// <summary>The temporary name the <paramref name="n"/>th atomic write of this process uses beside <paramref name="name"/>.</summary>
    internal static string TempName(string name, int n) => FormattableString.Invariant($".{name}.{Environment.ProcessId}.{n}.tmp");

    /// <summary>The number the next atomic write's first temporary name takes (for tests that place something there).</summary>
    internal static int NextTempNumber => Volatile.Read(ref s_tempCounter) + 1;

    /// <summary>Whether <paramref name="path"/> names an entry (a file, a folder, a link, even a dangling one).</summary>
    public static bool EntryExists(string path) =>
        File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;

    private static SafeFileHandle OpenInFolder(string folder, string relative, string full, int access)
    {
        var dirFd = OpenFolderOf(folder, relative);
        try
        {
            var name = relative.Contains(Path.DirectorySeparatorChar, StringComparison.Ordinal) ? Path.GetFileName(full) : relative;
            var fd = Native.OpenAt(dirFd, name, access | Native.NoFollow | Native.NonBlock | Native.NoControllingTty | Native.CloseOnExec, 0x1A4);
            if (fd < 0)
            {
                throw OpenError(Marshal.GetLastPInvokeError(), full);
            }
            var handle = new SafeFileHandle(fd, ownsHandle: true);
            try
            {
                _ = CheckOpened(fd, realFolder: null, full);
            }
            catch
            {
                handle.Dispose();
                throw;
            }
            return handle;
        }
        finally
        {
            _ = Native.Close(dirFd);
        }
    }

    /// <summary>
    /// The folder holding <paramref name="relative"/>, opened from <paramref name="folder"/> one name at a time without
    /// following a link, each folder made when missing. The caller closes the descriptor.
    /// </summary>
    private static int OpenFolderOf(string folder, string relative)
    {
        var root = Path.GetFullPath(folder);
        // The folder itself is where the player or the host put it; a link there is their choice.
        var fd = Native.Open(root, Native.ReadOnly | Native.Directory | Native.CloseOnExec, 0);
        if (fd < 0 && Marshal.GetLastPInvokeError() == Native.NoEntry)
        {
            Directory.CreateDirectory(root);
            fd = Native.Open(root, Native.ReadOnly | Native.Directory | Native.CloseOnExec, 0);
        }
        if (fd < 0)
        {
            throw OpenError(Marshal.GetLastPInvokeError(), root);
        }
        if (!relative.Contains(Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return fd;
        }
        var parts = relative.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        var current = root;
        for (var i = 0; i < parts.Length - 1; i++)
        {
            current = Path.Combine(current, parts[i]);
            _ = Native.MkdirAt(fd, parts[i], 0x1ED);
            var next = Native.OpenAt(fd, parts[i], Native.ReadOnly | Native.Directory | Native.NoFollow | Native.CloseOnExec, 0);
            var errno = Marshal.GetLastPInvokeError();
            _ = Native.Close(fd);
            if (next < 0)
            {
                throw errno is Native.Loop or Native.NotDirectory
                    ? new UnsafeFileException($"'{current}' is a link or not a folder; nothing is written through it.")
                    : OpenError(errno, current);
            }
            fd = next;
        }
        return fd;
    }

    /// <summary>Checks the opened descriptor is a regular file (inside <paramref name="realFolder"/> when given); returns its size.</summary>
    private static long CheckOpened(int fd, string? realFolder, string full)
    {
        if (!Native.TryTypeAndSize(fd, out var type, out var size))
        {
            throw new IOException($"'{full}' can't be examined ({Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}).");
        }
        if (type != Native.TypeRegular)
        {
            throw new UnsafeFileException($"'{full}' is {Describe(type)}, not a regular file; it is never read or written.");
        }
        if (realFolder is not null)
        {
            // Where the opened file really is: a link on the way or in its place may have led anywhere.
            var real = Native.RealPathOf(fd) ?? RealPath(full);
            if (!IsInside(real, realFolder))
            {
                throw new UnsafeFileException($"'{full}' leads outside its folder through a link (to '{real}'); it is never read.");
            }
        }
        return size;
    }

    private static byte[] ReadCapped(SafeFileHandle handle, string full, long size, long maxBytes)
    {
        // The size is a hint only (a file may grow while read; some report none): read to the end, never past the cap.
        var buffer = new byte[(int)Math.Min(Math.Max(size, 4096), maxBytes + 1)];
        var total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes)
                {
                    throw TooLarge(full, maxBytes);
                }
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, maxBytes + 1));
            }
            var n = RandomAccess.Read(handle, buffer.AsSpan(total), total);
            if (n == 0)
            {
                break;
            }
            total += n;
        }
        if (total > maxBytes)
        {
            throw TooLarge(full, maxBytes);
        }
        return total == buffer.Length ? buffer : buffer[..total];
    }

    private static UnsafeFileException TooLarge(string full, long maxBytes) =>
        new($"'{full}' is larger than {SizeText(maxBytes)}; it is never read.");

    private static string SizeText(long bytes) =>
        bytes >= 1 << 20 ? FormattableString.Invariant($"{bytes >> 20} MiB") : FormattableString.Invariant($"{bytes} bytes");

    private static string Describe(int type) => type switch
    {
        Native.TypeDirectory => "a folder",
        Native.TypeFifo => "a FIFO",
        Native.TypeCharDevice or Native.TypeBlockDevice => "a device",
        Native.TypeSocket => "a socket",
        _ => "a special file",
    };

    private static Exception OpenError(int errno, string full) => errno switch
    {
        Native.NoEntry => new FileNotFoundException($"'{full}' does not exist.", full),
        Native.Loop => new UnsafeFileException($"'{full}' is a link (or a link loop); it is never followed."),
        Native.NoDeviceOrAddress => new UnsafeFileException($"'{full}' is a FIFO or a device, not a regular file; it is never read or written."),
        Native.NotDirectory => new UnsafeFileException($"a name on the way to '{full}' is not a folder."),
        13 or 1 => new UnauthorizedAccessException($"'{full}' can't be opened ({Marshal.GetPInvokeErrorMessage(errno)})."),
        _ => new IOException($"'{full}' can't be opened ({Marshal.GetPInvokeErrorMessage(errno)})."),
    };

    /// <summary>The full path of <paramref name="path"/>, which must lie inside <paramref name="folder"/>.</summary>
    private static string Inside(string folder, string path, out string relative)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (path.Contains('\0', StringComparison.Ordinal))
        {
            throw new UnsafeFileException($"the file name '{path.Replace("\0", "\\0", StringComparison.Ordinal)}' holds a NUL character.");
        }
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(path, root);
        relative = Path.GetRelativePath(root, full);
        if (relative == "." || relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative))
        {
            throw new UnsafeFileException($"'{path}' is not a file inside '{root}'.");
        }
        return full;
    }

    /// <summary>The folder's real location (every link resolved), or its full path when it does not exist yet.</summary>
    private static string RealFolder(string folder)
    {
        var root = Path.GetFullPath(folder);
        if (UseNative)
        {
            var fd = Native.Open(root, Native.ReadOnly | Native.Directory | Native.CloseOnExec, 0);
            if (fd >= 0)
            {
                try
                {
                    if (Native.RealPathOf(fd) is { } real)
                    {
                        return real;
                    }
                }
                finally
                {
                    _ = Native.Close(fd);
                }
            }
        }
        return RealPath(root);
    }

    internal static bool IsInside(string path, string root) =>
        root == "/" || path.StartsWith(Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>The path with every link on the way resolved, from the names (where the handle can't say).</summary>
    internal static string RealPath(string full)
    {
        var root = Path.GetPathRoot(full)!;
        var current = root;
        foreach (var part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (info.LinkTarget is not null && info.ResolveLinkTarget(true) is { } target)
            {
                current = RealPath(Path.GetFullPath(target.FullName));
            }
        }
        return current;
    }

    private static byte[] ReadPortable(string folder, string full, long maxBytes)
    {
        var real = RealPath(full);
        if (!IsInside(real, RealPath(Path.GetFullPath(folder))))
        {
            throw new UnsafeFileException($"'{full}' leads outside its folder through a link (to '{real}'); it is never read.");
        }
        var info = new FileInfo(real);
        if (!info.Exists)
        {
            throw new FileNotFoundException($"'{full}' does not exist.", full);
        }
        // A FIFO, device or socket reports no length here: never opened (reading a FIFO would wait forever).
        if (info.Length == 0)
        {
            return [];
        }
        if (info.Length > maxBytes)
        {
            throw TooLarge(full, maxBytes);
        }
        using var handle = File.OpenHandle(real, FileMode.Open, FileAccess.Read, FileShare.Read);
        return ReadCapped(handle, full, info.Length, maxBytes);
    }

    private static void WritePortable(string full, ReadOnlySpan<byte> bytes)
    {
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, FormattableString.Invariant($".{Path.GetFileName(full)}.{Environment.ProcessId}.{Interlocked.Increment(ref s_tempCounter)}.{Guid.NewGuid():N}.tmp"));
        try
        {
            using (var handle = File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(handle, bytes, 0);
                RandomAccess.FlushToDisk(handle);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left behind under a hidden name; it hides nothing.
            }
            throw;
        }
    }

    private static void RefuseLinkPortable(string full)
    {
        if (new FileInfo(full).LinkTarget is not null)
        {
            throw new UnsafeFileException($"'{full}' is a link; it is never followed.");
        }
    }
}
