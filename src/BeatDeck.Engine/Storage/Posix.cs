using System.Runtime.InteropServices;

namespace BeatDeck.Engine.Storage;

/// <summary>
/// The few libc calls .NET does not offer: a file's type without opening it (opening a pipe blocks),
/// syncing a folder after a rename, and an advisory lock on a folder. Linux and macOS only.
/// </summary>
internal static partial class Posix
{
    public const int SIfMt = 0xF000, SIfReg = 0x8000, SIfDir = 0x4000, SIfIfo = 0x1000, SIfChr = 0x2000, SIfBlk = 0x6000, SIfSock = 0xC000;

    private const int AtFdCwd = -100;
    private const uint StatxType = 1;
    private const int FSetFd = 2, FdCloExec = 1;
    private const int LockEx = 2, LockNb = 4;

    public static bool Supported => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    /// <summary>EWOULDBLOCK: a lock someone else holds.</summary>
    public static int WouldBlock => OperatingSystem.IsMacOS() ? 35 : 11;

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, byte[] buf);

    [LibraryImport("libc", EntryPoint = "stat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int stat_arm64(string path, byte[] buf);

    [LibraryImport("libc", EntryPoint = "stat$INODE64", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int stat_x64(string path, byte[] buf);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int flock(int fd, int operation);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fcntl(int fd, int cmd, int arg);

    /// <summary>The type bits of what <paramref name="path"/> names (links followed), or -1 with errno when it cannot be looked at.</summary>
    public static int FileType(string path, out int errno)
    {
        var buf = new byte[512];
        int rc;
        int offset;
        if (OperatingSystem.IsLinux())
        {
            // statx has one layout on every Linux architecture; stx_mode is the u16 at 28.
            rc = statx(AtFdCwd, path, 0, StatxType, buf);
            offset = 28;
        }
        else
        {
            // struct stat on 64-bit macOS: dev_t (4 bytes), then mode_t (2 bytes).
            rc = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? stat_x64(path, buf) : stat_arm64(path, buf);
            offset = 4;
        }
        errno = rc == 0 ? 0 : Marshal.GetLastPInvokeError();
        return rc == 0 ? BitConverter.ToUInt16(buf, offset) & SIfMt : -1;
    }

    /// <summary>Writes a folder's entries to disk, so a rename into it survives a power cut; false when it could not.</summary>
    public static bool SyncFolder(string folder)
    {
        int fd = open(folder, 0);
        if (fd < 0) return false;
        try
        {
            return fsync(fd) == 0;
        }
        finally
        {
            close(fd);
        }
    }

    /// <summary>
    /// Opens <paramref name="folder"/> and takes an exclusive advisory lock on it, not inherited by
    /// programs the app starts. Returns the descriptor, or -1 with errno (<see cref="WouldBlock"/>: held elsewhere).
    /// </summary>
    public static int LockFolder(string folder, out int errno)
    {
        int fd = open(folder, 0);
        if (fd < 0)
        {
            errno = Marshal.GetLastPInvokeError();
            return -1;
        }
        fcntl(fd, FSetFd, FdCloExec);
        if (flock(fd, LockEx | LockNb) != 0)
        {
            errno = Marshal.GetLastPInvokeError();
            close(fd);
            return -1;
        }
        errno = 0;
        return fd;
    }

    public static void Close(int fd) => close(fd);

    /// <summary>The system's words for an errno.</summary>
    public static string Describe(int errno) => Marshal.GetPInvokeErrorMessage(errno);
}
