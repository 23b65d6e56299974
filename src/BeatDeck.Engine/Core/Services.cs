namespace BeatDeck.Engine;

/// <summary>Opens a web page or file URL in the user's browser.</summary>
public interface IUrlOpener
{
    /// <summary>False when the platform could not open it.</summary>
    bool Open(string url);
}

public interface IClipboard
{
    string GetText();
    void SetText(string text);

    /// <summary>Puts a file on the clipboard: its path as text, and its URI for file managers where the platform can.</summary>
    void SetFile(string path, string uri) => SetText(path);
}

/// <summary>Records URLs instead of opening them (tests, headless runs).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<(string Url, double Time)> _opened = new();

    public IReadOnlyList<(string Url, double Time)> Opened => _opened;

    /// <summary>Stands for a desktop with no program for the URL: it is recorded and reported as not opened.</summary>
    public bool Refuses { get; set; }

    public bool Open(string url)
    {
        _opened.Add((url, Runtime.CurrentOrNull?.ElapsedTime ?? 0));
        return !Refuses;
    }
}

public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";
    public string GetText() => _text;

    public void SetText(string text)
    {
        _text = text;
        FileUri = null;
    }

    /// <summary>The URI of the file last put on the clipboard, while its path is still the text.</summary>
    public string? FileUri { get; private set; }

    public void SetFile(string path, string uri)
    {
        _text = path;
        FileUri = uri;
    }
}

/// <summary>Platform facilities for components: the data folder, URLs, the clipboard.</summary>
public static class Application
{
    /// <summary>The app's private data folder (created on demand).</summary>
    public static string PersistentDataPath => Runtime.Current.DataFolder.Path;

    public static void OpenUrl(string url) => TryOpenUrl(url, out _);

    /// <summary>Opens <paramref name="url"/>; false, with the reason (also logged), when the platform could not.</summary>
    public static bool TryOpenUrl(string url, out string reason)
    {
        var rt = Runtime.Current;
        bool ok;
        reason = "";
        try
        {
            ok = rt.UrlOpener.Open(url);
        }
        catch (Exception ex)
        {
            reason = ex.Message;
            Log.Write($"Could not open {url}: {ex.Message}");
            return false;
        }
        if (!ok)
        {
            reason = "no program opened it";
            Log.Write($"Could not open {url}");
        }
        return ok;
    }

    public static IClipboard Clipboard => Runtime.Current.Clipboard;

    /// <summary>Asks the host to end the frame loop.</summary>
    public static void Quit() => Runtime.Current.QuitRequested = true;
}
