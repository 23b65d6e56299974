namespace BeatDeck.Engine.Storage;

/// <summary>
/// One app per data folder. On Linux and macOS the lock is held on the folder itself (an
/// exclusive advisory lock on an open handle of the folder): nothing in it can be deleted, made
/// read-only or swapped for something else to let a second copy in, and no file is created for
/// it. Elsewhere it is "beatdeck.lock" held open without sharing, which the system also keeps from
/// being deleted while it is open. The system lets go when the process ends, however it ends, so a
/// killed run never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file where the folder itself cannot be locked (Windows).</summary>
    public const string FileName = "beatdeck.lock";

    private readonly FileStream? _file;
    private int _fd;

    private DataFolderLock(FileStream? file, int fd)
    {
        _file = file;
        _fd = fd;
    }

    /// <summary>True while this lock holds the folder.</summary>
    public bool Held => _file != null || _fd >= 0;

    /// <summary>
    /// Takes the lock on <paramref name="folder"/> (created if missing). Null when it cannot be
    /// taken: <paramref name="problem"/> is null when another run holds it, otherwise why the folder
    /// could not be locked at all. Either way the app must not start on that folder.
    /// </summary>
    public static DataFolderLock? TryTake(string folder, out string? problem)
    {
        problem = null;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"Could not lock the data folder {Printable.Escape(folder)}: {ex.Message}";
            return null;
        }
        if (Posix.Supported)
        {
            int fd = Posix.LockFolder(folder, out int errno);
            if (fd >= 0) return new DataFolderLock(null, fd);
            if (errno != Posix.WouldBlock) problem = $"Could not lock the data folder {Printable.Escape(folder)}: {Posix.Describe(errno)}";
            return null;
        }
        string path = Path.Combine(folder, FileName);
        try
        {
            // No sharing: a second open fails, and the file cannot be deleted or renamed while open.
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1), -1);
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"Could not lock the data folder {Printable.Escape(folder)}: {ex.Message}";
            return null;
        }
    }

    // A sharing or lock violation on Windows.
    private static bool IsHeldElsewhere(IOException ex) => ex.GetType() == typeof(IOException) && (ex.HResult & 0xFFFF) is 32 or 33;

    public void Dispose()
    {
        _file?.Dispose();
        if (_fd >= 0) Posix.Close(_fd);
        _fd = -1;
    }
}
