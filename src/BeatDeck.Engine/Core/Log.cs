using System.Text;

namespace BeatDeck.Engine;

/// <summary>Receives log lines exactly as written.</summary>
public interface ILogSink
{
    void Write(string line);
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(string line) => Console.Out.WriteLine(line);
}

/// <summary>Appends lines to a file, each written through at once so nothing is lost on a crash.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly FileStream _file;
    private readonly object _gate = new();

    /// <summary>Opens (or creates) the file for appending; a folder at the path is refused in plain words.</summary>
    public FileLogSink(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        Storage.InputFile.RefuseFolder(path);
        var dir = System.IO.Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Unbuffered: a line either reached the file or failed in Write, never waits in a buffer
        // that would fail again when the sink is closed.
        _file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
        Path = path;
    }

    public string Path { get; }

    public void Write(string line)
    {
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        lock (_gate) _file.Write(bytes);
    }

    public void Dispose()
    {
        lock (_gate) _file.Dispose();
    }

    public override string ToString() => $"the log file {Path}";
}

/// <summary>Keeps every line; tests read it.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<string> _lines = new();

    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public void Write(string line)
    {
        lock (_lines) _lines.Add(line);
    }

    public bool Contains(string text) => Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }
}

/// <summary>
/// A set of sinks. Writing a line never fails: a sink that throws (a full disk, a closed pipe)
/// is reported once on <see cref="Errors"/> and then left out, and the other sinks go on.
/// </summary>
public sealed class Logger
{
    private ILogSink[] _sinks = Array.Empty<ILogSink>();

    /// <summary>Where a failing sink is reported (standard error unless replaced).</summary>
    public TextWriter? Errors { get; set; }

    public void AddSink(ILogSink sink) => _sinks = [.. _sinks, sink];

    public void RemoveSink(ILogSink sink) => _sinks = _sinks.Where(s => s != sink).ToArray();

    public IReadOnlyList<ILogSink> Sinks => _sinks;

    public void Write(string line)
    {
        foreach (var s in _sinks)
        {
            try
            {
                s.Write(line);
            }
            catch (Exception ex)
            {
                Drop(s, ex);
            }
        }
    }

    private void Drop(ILogSink sink, Exception ex)
    {
        var before = _sinks;
        if (Interlocked.CompareExchange(ref _sinks, before.Where(x => x != sink).ToArray(), before) != before) return;
        try
        {
            var errors = Errors ?? Console.Error;
            errors.WriteLine($"beatdeck: cannot write to {Describe(sink)} ({ex.Message}); it gets no more log lines");
        }
        catch (Exception)
        {
            // Nowhere left to say it; the app goes on without that sink.
        }
    }

    private static string Describe(ILogSink sink) => sink switch
    {
        FileLogSink f => f.ToString(),
        ConsoleLogSink => "standard output",
        _ => "a log sink",
    };
}

/// <summary>The engine's log: plain lines, kept exactly as given. Not for the audio thread.</summary>
public static class Log
{
    /// <summary>Used when no runtime is current (command-line tools, start-up).</summary>
    public static Logger Global { get; } = CreateGlobal();

    private static Logger CreateGlobal()
    {
        var l = new Logger();
        l.AddSink(new ConsoleLogSink());
        return l;
    }

    public static void Write(string line) => (Runtime.CurrentOrNull?.Logger ?? Global).Write(line);

    /// <summary>
    /// A line the user must see even when nobody reads the log (a recording lost while closing):
    /// written to the log and to standard error (the logger's error writer).
    /// </summary>
    public static void Alert(string line)
    {
        var logger = Runtime.CurrentOrNull?.Logger ?? Global;
        logger.Write(line);
        try
        {
            (logger.Errors ?? Console.Error).WriteLine("beatdeck: " + line);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            // Standard error is gone; the log has it.
        }
    }
}
