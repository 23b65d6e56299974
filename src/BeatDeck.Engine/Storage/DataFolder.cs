using System.Text.RegularExpressions;

namespace BeatDeck.Engine.Storage;

/// <summary>The app's private data folder; created the first time it is used.</summary>
public sealed class DataFolder(string path)
{
    /// <summary>Set by the host to the platform's per-user folder for "BeatDeck".</summary>
    public static Func<string>? DefaultPathProvider { get; set; }

    public static string DefaultPath()
    {
        var p = DefaultPathProvider?.Invoke();
        if (!string.IsNullOrEmpty(p)) return p;
        var baseDir = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(baseDir))
            baseDir = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            baseDir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        return System.IO.Path.Combine(baseDir, "BeatDeck");
    }

    private readonly string _path = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(path));

    /// <summary>Full path without a trailing separator; the folder exists once this has been read.</summary>
    public string Path
    {
        get
        {
            try
            {
                Directory.CreateDirectory(_path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Write($"Error: could not create the data folder {_path}: {ex.Message}");
            }
            return _path;
        }
    }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// Deletes the files of the folder whose whole name matches <paramref name="name"/>: work in
    /// progress of the app's own naming that a killed run left behind. Folders and every other
    /// file stay. Returns how many were removed; one log line names them.
    /// </summary>
    public int RemoveUnfinished(Regex name, Logger? log = null)
    {
        Action<string> write = log != null ? log.Write : Log.Write;
        var removed = new List<string>();
        try
        {
            foreach (var file in Directory.EnumerateFiles(_path))
            {
                var fileName = System.IO.Path.GetFileName(file);
                if (!name.IsMatch(fileName)) continue;
                try
                {
                    System.IO.File.Delete(file);
                    removed.Add(fileName);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    write($"Could not remove the unfinished file {fileName}: {ex.Message}");
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // No folder yet, or none that can be listed: nothing was left behind in it.
        }
        if (removed.Count > 0) write($"Removed {removed.Count} unfinished file(s) of a run that ended early: {string.Join(", ", removed)}");
        return removed.Count;
    }
}
