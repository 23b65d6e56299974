using System.Text;

namespace BeatDeck.Engine.Audio;

/// <summary>
/// Loads a clip (any file <see cref="Decoding.AudioDecoders"/> reads) from a local "file://" URL without blocking the frame: the file is read and
/// decoded on a worker thread and the operation completes on the main thread in a later frame.
/// Only local files are served; any other scheme completes with an error.
/// </summary>
public static class AudioClipLoader
{
    /// <summary>
    /// Starts loading; with <paramref name="lean"/> a 16-bit file at the engine's rate is held as its
    /// 16-bit samples (<see cref="LeanRead"/>), as a recording is.
    /// </summary>
    public static ClipLoadOperation Load(string url, bool lean = false)
    {
        ThreadChecks.MainThread("Loading a clip");
        var op = new ClipLoadOperation(url);
        var runtime = Runtime.CurrentOrNull;
        if (runtime == null)
        {
            op.Fail("No engine runtime is running on this thread, so the clip cannot be loaded.");
            return op;
        }
        if (!TryGetLocalPath(url, out var path, out var error))
        {
            // Still finish in a later frame, as a successful load would.
            op.Reject(error);
        }
        else if (NotRegular(path) is { } refusal)
        {
            // A pipe would hold the loader (and a headless run, which waits for it) for ever.
            op.Reject(refusal);
        }
        else
        {
            op.Begin(path, runtime.Audio.SampleRate, lean);
        }
        runtime.Track(op);
        return op;
    }

    private static string? NotRegular(string path)
    {
        // A folder gets the loader's own words.
        if (Storage.SafeFile.KindOf(path) is Storage.FileKind.Missing or Storage.FileKind.Regular or Storage.FileKind.Folder) return null;
        try
        {
            Storage.SafeFile.RequireRegular(path);
            return null;
        }
        catch (IOException ex)
        {
            return ex.Message;
        }
    }

    /// <summary>
    /// The "file://" URL of a local path, each path segment percent-escaped (UTF-8), so a folder
    /// with spaces, "#", "%" or letters beyond ASCII still names the right file when decoded.
    /// </summary>
    public static string FileUrl(string path)
    {
        string full = Path.GetFullPath(path).Replace('\\', '/');
        var sb = new StringBuilder("file://");
        if (!full.StartsWith('/')) sb.Append('/');
        var segments = full.Split('/');
        for (int i = 0; i < segments.Length; i++)
        {
            if (i > 0) sb.Append('/');
            string seg = segments[i];
            // Keep a Windows drive ("C:") as it is.
            sb.Append(i == 0 && LooksLikeDrive(seg) && seg.Length == 2 ? seg : Uri.EscapeDataString(seg));
        }
        return sb.ToString();
    }

    /// <summary>
    /// The local path a "file://" URL names. Percent-escapes are decoded; a path that exists only
    /// as written (a folder really named "a%20b") is taken as written.
    /// </summary>
    public static bool TryGetLocalPath(string? url, out string path, out string error)
    {
        path = "";
        error = "";
        if (string.IsNullOrWhiteSpace(url))
        {
            error = "No URL was given.";
            return false;
        }
        const string scheme = "file://";
        if (!url.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
        {
            int colon = url.IndexOf("://", StringComparison.Ordinal);
            error = colon > 0
                ? $"Only local files can be loaded (file:// URLs), not {url[..colon]}: {url}"
                : $"Not a file:// URL: {url}";
            return false;
        }
        string raw = url[scheme.Length..];
        if (raw.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase)) raw = raw["localhost".Length..];
        else if (raw.Length > 0 && raw[0] != '/' && !LooksLikeDrive(raw))
        {
            error = $"Only local files can be loaded, not files on another host: {url}";
            return false;
        }
        string decoded = Uri.UnescapeDataString(raw);
        // "file:///C:/x" on Windows names C:/x.
        if (OperatingSystem.IsWindows())
        {
            if (decoded.Length > 2 && decoded[0] == '/' && LooksLikeDrive(decoded[1..])) decoded = decoded[1..];
            if (raw.Length > 2 && raw[0] == '/' && LooksLikeDrive(raw[1..])) raw = raw[1..];
        }
        if (decoded.Length == 0 || decoded.IndexOf('\0') >= 0)
        {
            error = $"Not a usable file path: {url}";
            return false;
        }
        path = decoded != raw && !File.Exists(decoded) && File.Exists(raw) ? raw : decoded;
        return true;
    }

    private static bool LooksLikeDrive(string s) => s.Length >= 2 && char.IsAsciiLetter(s[0]) && s[1] == ':';
}

/// <summary>A clip load in progress; wait on it in a routine with <c>yield return op</c>.</summary>
public sealed class ClipLoadOperation : AsyncOperation
{
    private Task<(AudioClip? clip, string? error)>? _work;
    private string? _pendingError;

    internal ClipLoadOperation(string url) => Url = url;

    public string Url { get; }

    /// <summary>The loaded clip once done without error; otherwise null.</summary>
    public AudioClip? Clip { get; private set; }

    /// <summary>Why the load failed (names the file), or null after a successful load.</summary>
    public string? Error { get; private set; }

    internal void Fail(string error)
    {
        Error = error;
        Finish();
    }

    internal void Reject(string error) => _pendingError = error;

    /// <summary>Decodes on a worker, where the copy at the engine's rate is made too.</summary>
    internal void Begin(string path, int engineRate, bool lean) => _work = Task.Run(() => Decode(path, engineRate, lean));

    private static (AudioClip?, string?) Decode(string path, int engineRate, bool lean)
    {
        string file = Path.GetFileName(path);
        try
        {
            if (Directory.Exists(path)) return (null, $"Cannot load {path}: it is a folder, not a file.");
            if (!File.Exists(path)) return (null, $"File not found: {path}");
            var clip = (lean ? LeanRead.Read(path, engineRate) : null) ?? Decoding.AudioDecoders.ReadClip(path);
            clip.PreparePlayback(engineRate);
            return (clip, null);
        }
        catch (Decoding.AudioFormatException ex)
        {
            return (null, $"{file} is not a readable {ex.Kind ?? "WAV"} file: {ex.Message}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (null, $"Cannot read {path}: {ex.Message}");
        }
        catch (Exception ex)
        {
            return (null, $"Cannot load {path}: {ex.Message}");
        }
    }

    protected internal override void Step()
    {
        if (IsDone) return;
        if (_work == null)
        {
            Error = _pendingError ?? "Nothing to load.";
            Finish();
            return;
        }
        if (!_work.IsCompleted)
        {
            Progress = 0.5f;
            return;
        }
        (Clip, Error) = _work.Result;
        Finish();
    }

    /// <summary>Blocks until the worker has finished decoding (the operation still completes in a frame).</summary>
    internal bool WaitForWorker(TimeSpan timeout) => _work == null || _work.Wait(timeout);

    protected internal override void AwaitWork() => _work?.Wait();
}
