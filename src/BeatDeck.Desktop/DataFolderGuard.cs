using BeatDeck.Engine.Storage;

namespace BeatDeck.Desktop;

/// <summary>The lock on the data folder for one run of the app, taken before anything in the folder is read.</summary>
public sealed class DataFolderGuard : IDisposable
{
    private readonly DataFolderLock _lock;

    private DataFolderGuard(DataFolderLock held, string? warning)
    {
        _lock = held;
        Warning = warning;
    }

    /// <summary>Why the folder could not be locked (the run goes on); null when it is held.</summary>
    public string? Warning { get; }

    /// <summary>Null, with the reason on <paramref name="stderr"/>, when another run holds the folder.</summary>
    public static DataFolderGuard? Take(string? dataDir, TextWriter stderr)
    {
        string folder = Path.GetFullPath(string.IsNullOrEmpty(dataDir) ? DataFolder.DefaultPath() : dataDir);
        var held = DataFolderLock.TryTake(folder, out var warning);
        if (held == null)
        {
            stderr.WriteLine($"beatdeck: BeatDeck is already running with this data folder ({folder}); close it first or pick another with --data-dir");
            return null;
        }
        return new DataFolderGuard(held, warning);
    }

    public void Dispose() => _lock.Dispose();
}
