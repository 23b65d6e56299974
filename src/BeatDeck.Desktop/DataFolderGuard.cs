using BeatDeck.Engine;
using BeatDeck.Engine.Storage;

namespace BeatDeck.Desktop;

/// <summary>The lock on the data folder for one run of the app, taken before anything in the folder is read.</summary>
public sealed class DataFolderGuard : IDisposable
{
    private readonly DataFolderLock _lock;

    private DataFolderGuard(DataFolderLock held) => _lock = held;

    /// <summary>
    /// Null, with the reason on <paramref name="stderr"/> and in <paramref name="refusal"/>, when the
    /// folder cannot be locked: another run holds it, or it cannot be locked at all. The app does not
    /// start then; two copies writing one folder would lose each other's work.
    /// </summary>
    public static DataFolderGuard? Take(string? dataDir, TextWriter stderr, out string? refusal)
    {
        string folder = Path.GetFullPath(string.IsNullOrEmpty(dataDir) ? DataFolder.DefaultPath() : dataDir);
        var held = DataFolderLock.TryTake(folder, out var problem);
        if (held != null)
        {
            refusal = null;
            return new DataFolderGuard(held);
        }
        refusal = problem != null
            ? $"{problem}; BeatDeck does not start without it, so that no second copy can write there too. Pick another folder with --data-dir"
            : $"BeatDeck is already running with this data folder ({Printable.Escape(folder)}); close it first or pick another with --data-dir";
        stderr.WriteLine($"beatdeck: {refusal}");
        return null;
    }

    public void Dispose() => _lock.Dispose();
}
