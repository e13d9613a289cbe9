using System.Runtime.InteropServices;

namespace Phalanx.Platform.Storage;

// The C library calls behind SafeFile on Linux: open/openat with the flags .NET does not expose (no following a
// link, never blocking on a FIFO), statx on the opened descriptor and the descriptor's real path from /proc.
public static partial class SafeFile
{
    private static partial class Native
    {
        // open(2) flags: the generic ones are the same on every Linux; O_DIRECTORY and O_NOFOLLOW differ on arm.
        internal const int ReadOnly = 0x0;
        internal const int WriteOnly = 0x1;
        internal const int ReadWrite = 0x2;
        internal const int Create = 0x40;
        internal const int Exclusive = 0x80;
        internal const int NoControllingTty = 0x100;
        internal const int Append = 0x400;
        internal const int NonBlock = 0x800;
        internal const int CloseOnExec = 0x80000;

        internal static readonly bool IsArm = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm;
        internal static readonly int Directory = IsArm ? 0x4000 : 0x10000;
        internal static readonly int NoFollow = IsArm ? 0x8000 : 0x20000;

        internal const int AtEmptyPath = 0x1000;
        internal const uint StatxType = 0x1;
        internal const uint StatxSize = 0x200;

        // errno values (the same on x86-64 and arm64).
        internal const int NoEntry = 2;
        internal const int NoDeviceOrAddress = 6;
        internal const int WouldBlock = 11;
        internal const int Exists = 17;
        internal const int NotDirectory = 20;
        internal const int Loop = 40;

        // st_mode file types.
        internal const int TypeMask = 0xF000;
        internal const int TypeRegular = 0x8000;
        internal const int TypeDirectory = 0x4000;
        internal const int TypeFifo = 0x1000;
        internal const int TypeCharDevice = 0x2000;
        internal const int TypeBlockDevice = 0x6000;
        internal const int TypeSocket = 0xC000;

        [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        internal static partial int Open(string path, int flags, int mode);

        [LibraryImport("libc", EntryPoint = "openat", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        internal static partial int OpenAt(int dirFd, string path, int flags, int mode);

        [LibraryImport("libc", EntryPoint = "mkdirat", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        internal static partial int MkdirAt(int dirFd, string path, int mode);

        [LibraryImport("libc", EntryPoint = "renameat", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        internal static partial int RenameAt(int oldDirFd, string oldPath, int newDirFd, string newPath);

        [LibraryImport("libc", EntryPoint = "unlinkat", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        internal static partial int UnlinkAt(int dirFd, string path, int flags);

        [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        internal static unsafe partial int Statx(int dirFd, string path, int flags, uint mask, byte* buffer);

        [LibraryImport("libc", EntryPoint = "readlink", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        internal static unsafe partial nint ReadLink(string path, byte* buffer, nint size);

        [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
        internal static partial int Fsync(int fd);

        [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
        internal static partial int Close(int fd);

        /// <summary>The descriptor's file type (st_mode &amp; S_IFMT) and size, from statx (its layout is the same on every architecture).</summary>
        internal static unsafe bool TryTypeAndSize(int fd, out int type, out long size)
        {
            var buffer = stackalloc byte[256];
            if (Statx(fd, string.Empty, AtEmptyPath, StatxType | StatxSize, buffer) != 0)
            {
                type = 0;
                size = 0;
                return false;
            }
            type = *(ushort*)(buffer + 28) & TypeMask;
            size = *(long*)(buffer + 40);
            return true;
        }

        /// <summary>Where the descriptor really is (every link resolved), from /proc; null where /proc can't say.</summary>
        internal static unsafe string? RealPathOf(int fd)
        {
            const int size = 4096;
            var buffer = stackalloc byte[size];
            var n = ReadLink(FormattableString.Invariant($"/proc/self/fd/{fd}"), buffer, size);
            if (n <= 0 || n >= size)
            {
                return null;
            }
            return System.Text.Encoding.UTF8.GetString(buffer, (int)n);
        }
    }
}
