using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace BeatDeck.Engine.Storage;

/// <summary>
/// The persistent key-value store of strings: one JSON object in "preferences.json" in the data
/// folder. Every change is written at once, atomically (temp file, flush to disk, rename), so a
/// crash never leaves half a file and never loses a change. Nothing here throws at a caller.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";

    /// <summary>A store is a few short records; a file far larger than that is not one of ours.</summary>
    public const int MaxFileBytes = 4 << 20;

    private const string TempEnding = ".tmp-";
    private static readonly Regex UnfinishedName = new(@"^" + Regex.Escape(FileName + TempEnding) + "[0-9]{1,10}$", RegexOptions.CultureInvariant);

    private readonly DataFolder _folder;
    private readonly Logger _log;
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public PreferenceStore(DataFolder folder, Logger log)
    {
        _folder = folder;
        _log = log;
        folder.RemoveUnfinished(UnfinishedName, log);
        Load();
    }

    /// <summary>Times the store was written to disk.</summary>
    public int SaveCount { get; private set; }

    /// <summary>Why the last write to disk failed; null once a write succeeds (and before any fails).</summary>
    public string? SaveError { get; private set; }

    /// <summary>Raised after a key was set (key, value).</summary>
    public event Action<string, string>? Changed;

    public string FilePath => System.IO.Path.Combine(_folder.Path, FileName);

    public IReadOnlyDictionary<string, string> Values => _values;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value)
    {
        _values[key] = value ?? "";
        Changed?.Invoke(key, value ?? "");
        Save();
    }

    /// <summary>Sets (or, for a null value, removes) several keys and writes the store once. False when that write failed.</summary>
    public bool SetMany(IEnumerable<(string Key, string? Value)> values)
    {
        foreach (var (key, value) in values)
        {
            if (value == null)
            {
                _values.Remove(key);
                continue;
            }
            _values[key] = value;
            Changed?.Invoke(key, value);
        }
        return Save();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        _values.Clear();
        Save();
    }

    /// <summary>Writes the store now. False (with a log line) when the write failed.</summary>
    public bool Save()
    {
        string path = FilePath;
        string tmp = path + TempEnding + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        try
        {
            var bytes = Encoding.UTF8.GetBytes(Json.Serialize(_values));
            using (var fs = SafeFile.CreateNew(tmp, 4096))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            SafeFile.MoveIntoPlace(tmp, path);
            SaveCount++;
            SaveError = null;
            return true;
        }
        catch (Exception ex)
        {
            // The temporary file's name means nothing to a user; the preferences file and the folder do.
            string reason = ex.Message.Replace(tmp, path, StringComparison.Ordinal);
            _log.Write($"Error: could not save preferences: {reason}");
            SaveError = ex is UnauthorizedAccessException ? $"no permission to write in {_folder.Path}" : reason;
            try { if (File.Exists(tmp) && !Directory.Exists(tmp)) File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    private void Load()
    {
        string path;
        try
        {
            path = FilePath;
            if (Directory.Exists(path))
            {
                MoveAside(path, "is a folder, not a file");
                return;
            }
            if (!File.Exists(path)) return;
        }
        catch (Exception ex)
        {
            _log.Write($"Error: could not read preferences: {ex.Message}");
            return;
        }
        byte[] bytes;
        try
        {
            using var file = OpenWithoutWaiting(path);
            if (file == null)
            {
                MoveAside(path, "is a pipe or a device, not a file");
                return;
            }
            bytes = ReadAtMost(file, MaxFileBytes + 1);
        }
        catch (Exception ex)
        {
            _log.Write($"Error: could not read preferences: {ex.Message}");
            return;
        }
        if (bytes.Length > MaxFileBytes)
        {
            MoveAside(path, $"is larger than {MaxFileBytes >> 20} MB");
            return;
        }
        int bom = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
        if (Json.Parse(Encoding.UTF8.GetString(bytes, bom, bytes.Length - bom)) is Dictionary<string, object?> table)
        {
            foreach (var (k, v) in table)
            {
                if (v is string s) _values[k] = s;
                else if (v != null) _values[k] = Json.Serialize(v);
            }
            return;
        }
        MoveAside(path, "did not parse");
    }

    /// <summary>
    /// Opens the file for reading, or null when it is a pipe or a device. Opening for reading and
    /// writing never waits for a pipe's other end, so a FIFO here cannot hang the start.
    /// </summary>
    private static FileStream? OpenWithoutWaiting(string path)
    {
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, 1);
        }
        catch (UnauthorizedAccessException)
        {
            // A file we may only read; a pipe is opened by its owner, who may write it.
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
        }
        if (file.CanSeek) return file;
        file.Dispose();
        return null;
    }

    private static byte[] ReadAtMost(Stream stream, int limit)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int n;
        while (buffer.Length < limit && (n = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, limit - buffer.Length))) > 0) buffer.Write(chunk, 0, n);
        return buffer.ToArray();
    }

    /// <summary>Keeps a file that is not a store under a new name, so the app starts empty and nothing is overwritten.</summary>
    private void MoveAside(string path, string why)
    {
        var aside = path + ".bad-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside, overwrite: false);
            _log.Write($"Preferences file {why}; moved aside to {System.IO.Path.GetFileName(aside)}");
        }
        catch (Exception ex)
        {
            _log.Write($"Preferences file {why} and could not be moved aside: {ex.Message}");
        }
    }
}

/// <summary>The current runtime's preference store.</summary>
public static class Preferences
{
    private static PreferenceStore Store => Runtime.Current.Preferences;

    public static bool HasKey(string key) => Store.HasKey(key);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void Save() => Store.Save();
}
