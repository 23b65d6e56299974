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

/// <summary>Appends lines to a file, flushing each so nothing is lost on a crash.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();

    public FileLogSink(string path)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
    }

    public void Write(string line)
    {
        lock (_gate) _writer.WriteLine(line);
    }

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }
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

/// <summary>A set of sinks.</summary>
public sealed class Logger
{
    private ILogSink[] _sinks = Array.Empty<ILogSink>();

    public void AddSink(ILogSink sink) => _sinks = [.. _sinks, sink];

    public void RemoveSink(ILogSink sink) => _sinks = _sinks.Where(s => s != sink).ToArray();

    public IReadOnlyList<ILogSink> Sinks => _sinks;

    public void Write(string line)
    {
        foreach (var s in _sinks) s.Write(line);
    }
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
}
