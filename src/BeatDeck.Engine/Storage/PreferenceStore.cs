using System.Globalization;
using System.Text;

namespace BeatDeck.Engine.Storage;

/// <summary>
/// The persistent key-value store of strings: one JSON object in "preferences.json" in the data
/// folder. Every change is written at once, atomically (temp file, flush to disk, rename), so a
/// crash never leaves half a file and never loses a change. Nothing here throws at a caller.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";

    private readonly DataFolder _folder;
    private readonly Logger _log;
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public PreferenceStore(DataFolder folder, Logger log)
    {
        _folder = folder;
        _log = log;
        Load();
    }

    /// <summary>Times the store was written to disk.</summary>
    public int SaveCount { get; private set; }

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
        string tmp = path + ".tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        try
        {
            var bytes = Encoding.UTF8.GetBytes(Json.Serialize(_values));
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
            SaveCount++;
            return true;
        }
        catch (Exception ex)
        {
            _log.Write($"Error: could not save preferences: {ex.Message}");
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    private void Load()
    {
        string path;
        try
        {
            path = FilePath;
            if (!File.Exists(path)) return;
        }
        catch (Exception ex)
        {
            _log.Write($"Error: could not read preferences: {ex.Message}");
            return;
        }
        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception ex)
        {
            _log.Write($"Error: could not read preferences: {ex.Message}");
            return;
        }
        if (Json.Parse(text) is Dictionary<string, object?> table)
        {
            foreach (var (k, v) in table)
            {
                if (v is string s) _values[k] = s;
                else if (v != null) _values[k] = Json.Serialize(v);
            }
            return;
        }
        var aside = path + ".bad-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside, overwrite: false);
            _log.Write($"Preferences file did not parse; moved aside to {System.IO.Path.GetFileName(aside)}");
        }
        catch (Exception ex)
        {
            _log.Write($"Preferences file did not parse and could not be moved aside: {ex.Message}");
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
