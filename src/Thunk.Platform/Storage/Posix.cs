using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Thunk.Platform;

/// <summary>
/// The few POSIX calls the preferences store makes itself: on Linux, .NET's own flush returns normally
/// when fsync fails, folders cannot be opened to sync them, and a FIFO blocks the managed open.
/// Only Linux (x64, Arm64) and macOS flag values are known; elsewhere <see cref="Available"/> is false.
/// </summary>
internal static unsafe partial class Posix
{
    public const int EPERM = 1;
    public const int ENOENT = 2;
    public const int EIO = 5;
    public const int EACCES = 13;
    public const int EINVAL = 22;

    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const uint StatxSize = 0x200;
    private const uint StatxMode = 0x2;
    private const uint StatxOwner = 0x8;
    private const int AtCurrentFolder = -100;
    private const int StatxOwnerOffset = 20;
    private const int TypeMask = 0xF000;
    private const int RegularFile = 0x8000;
    private const int DirectoryType = 0x4000;
    private const int StatxBytes = 256;
    private const int StatxModeOffset = 28;
    private const int StatxSizeOffset = 40;

    private static readonly (int ReadOnly, int ReadWrite, int Create, int NoFollow, int Directory, int NonBlocking, int CloseOnExec)? Flags = FlagsOfThisSystem();

    /// <summary>EWOULDBLOCK: the lock is held by another.</summary>
    public static int WouldBlock => OperatingSystem.IsMacOS() ? 35 : 11;

    /// <summary>The calls below can be made on this system.</summary>
    public static bool Available => Flags is not null;

    /// <summary>fsync(2) of an open file; returns 0 or the errno.</summary>
    public static int Sync(SafeFileHandle file)
    {
        bool added = false;
        try
        {
            file.DangerousAddRef(ref added);
            return fsync((int)file.DangerousGetHandle()) == 0 ? 0 : Marshal.GetLastPInvokeError();
        }
        finally
        {
            if (added)
                file.DangerousRelease();
        }
    }

    /// <summary>Opens a folder O_RDONLY|O_DIRECTORY and fsyncs it; returns 0 or the errno.</summary>
    public static int SyncFolder(string folder)
    {
        var f = Flags!.Value;
        int fd = open(folder, f.ReadOnly | f.Directory | f.CloseOnExec, 0);
        if (fd < 0)
            return Marshal.GetLastPInvokeError();
        int error = fsync(fd) == 0 ? 0 : Marshal.GetLastPInvokeError();
        close(fd);
        return error;
    }

    /// <summary>
    /// Opens a file for reading without waiting (a FIFO would block an ordinary open); returns the handle,
    /// or null with the errno.
    /// </summary>
    public static SafeFileHandle? OpenForReading(string path, out int error)
    {
        var f = Flags!.Value;
        int fd = open(path, f.ReadOnly | f.NonBlocking | f.CloseOnExec, 0);
        error = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        return fd < 0 ? null : new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>Whether an open file is a regular file, and its length; Linux only (statx), else null.</summary>
    public static (bool Regular, long Length)? Describe(SafeFileHandle file)
    {
        if (!OperatingSystem.IsLinux())
            return null;
        byte* buffer = stackalloc byte[StatxBytes];
        bool added = false;
        try
        {
            file.DangerousAddRef(ref added);
            if (statx((int)file.DangerousGetHandle(), "", AtEmptyPath, StatxType | StatxSize, buffer) != 0)
                return null;
        }
        finally
        {
            if (added)
                file.DangerousRelease();
        }
        int mode = *(ushort*)(buffer + StatxModeOffset);
        long length = *(long*)(buffer + StatxSizeOffset);
        return ((mode & TypeMask) == RegularFile, length);
    }

    /// <summary>The owner and permission bits of what is at path (a link followed); Linux only (statx), else null.</summary>
    public static (uint Owner, int Mode)? Ownership(string path)
    {
        if (!OperatingSystem.IsLinux())
            return null;
        byte* buffer = stackalloc byte[StatxBytes];
        if (statx(AtCurrentFolder, path, 0, StatxMode | StatxOwner, buffer) != 0)
            return null;
        return (*(uint*)(buffer + StatxOwnerOffset), *(ushort*)(buffer + StatxModeOffset) & 0xFFF);
    }

    /// <summary>Whether this process may make entries in the folder (access W_OK|X_OK); 0 or the errno.</summary>
    public static int CanWriteIn(string folder) => access(folder, 2 | 1) == 0 ? 0 : Marshal.GetLastPInvokeError();

    /// <summary>Whether what is at path (a link followed) is a device, a FIFO or a socket, not a file or a folder; Linux only, else false.</summary>
    public static bool IsSpecial(string path)
    {
        if (!OperatingSystem.IsLinux())
            return false;
        byte* buffer = stackalloc byte[StatxBytes];
        if (statx(AtCurrentFolder, path, 0, StatxType, buffer) != 0)
            return false;
        int type = *(ushort*)(buffer + StatxModeOffset) & TypeMask;
        return type is not (RegularFile or DirectoryType);
    }

    /// <summary>The user this process acts as.</summary>
    public static uint EffectiveUser => geteuid();

    /// <summary>
    /// Takes an advisory lock (flock) on the lock file at path, created if need be (a symlink there is
    /// refused). Returns the open lock file, which holds the lock until it is closed, or null with the errno
    /// (<see cref="WouldBlock"/>: another holds it).
    /// </summary>
    public static SafeFileHandle? TryLock(string path, out int error)
    {
        var f = Flags!.Value;
        int fd = open(path, f.ReadWrite | f.Create | f.NoFollow | f.CloseOnExec, 0b110_100_100);
        if (fd < 0)
        {
            error = Marshal.GetLastPInvokeError();
            return null;
        }
        if (flock(fd, LockExclusive | LockNonBlocking) != 0)
        {
            error = Marshal.GetLastPInvokeError();
            close(fd);
            return null;
        }
        error = 0;
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>The system's text for an errno.</summary>
    public static string ErrorText(int error) => Marshal.GetPInvokeErrorMessage(error);

    private static (int, int, int, int, int, int, int)? FlagsOfThisSystem()
    {
        if (OperatingSystem.IsLinux())
        {
            bool arm = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm;
            if (!arm && RuntimeInformation.ProcessArchitecture is not (Architecture.X64 or Architecture.X86))
                return null;
            // O_RDONLY, O_RDWR, O_CREAT, O_NOFOLLOW, O_DIRECTORY, O_NONBLOCK, O_CLOEXEC
            return (0, 2, 0x40, arm ? 0x8000 : 0x20000, arm ? 0x4000 : 0x10000, 0x800, 0x80000);
        }
        if (OperatingSystem.IsMacOS())
            return (0, 2, 0x200, 0x100, 0x100000, 0x4, 0x1000000);
        return null;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc")]
    private static partial uint geteuid();

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int access(string path, int mode);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags, int mode);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int flock(int fd, int operation);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int directory, string path, int flags, uint mask, byte* buffer);
}
