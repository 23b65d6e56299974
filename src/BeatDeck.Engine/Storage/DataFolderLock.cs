namespace BeatDeck.Engine.Storage;

/// <summary>
/// One app per data folder: the lock file "beatdeck.lock" held open with an exclusive lock for as
/// long as the app runs. The system lets go of it when the process ends, however it ends, so a
/// killed run never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "beatdeck.lock";

    private readonly FileStream? _file;

    private DataFolderLock(FileStream? file) => _file = file;

    /// <summary>True while this lock holds the folder (false when the folder could not be locked at all).</summary>
    public bool Held => _file != null;

    /// <summary>
    /// Takes the lock on <paramref name="folder"/> (created if missing). Null when another run holds
    /// it. A folder that cannot be locked for another reason gives an unheld lock and a
    /// <paramref name="warning"/>: the app still starts, as it would without the lock.
    /// </summary>
    public static DataFolderLock? TryTake(string folder, out string? warning)
    {
        warning = null;
        string path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            // FileShare.None is an exclusive advisory lock on Unix (flock) and a sharing lock on Windows.
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1));
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            warning = $"Could not lock the data folder {folder}: {ex.Message}";
            return new DataFolderLock(null);
        }
    }

    // EWOULDBLOCK from flock (11 on Linux, 35 on macOS); a sharing or lock violation on Windows.
    private static bool IsHeldElsewhere(IOException ex) =>
        ex.GetType() == typeof(IOException) && (OperatingSystem.IsWindows()
            ? (ex.HResult & 0xFFFF) is 32 or 33
            : ex.HResult == (OperatingSystem.IsMacOS() ? 35 : 11));

    public void Dispose() => _file?.Dispose();
}
