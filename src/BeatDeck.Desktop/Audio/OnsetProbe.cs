using System.Diagnostics;
using System.Globalization;

namespace BeatDeck.Desktop.Audio;

/// <summary>
/// Measures press-to-sound from outside: with BEATDECK_ONSETS=FILE set, every start of sound after
/// silence in what the device is handed is written to FILE as the monotonic clock's nanoseconds
/// (the clock of <see cref="Stopwatch"/> on Linux, CLOCK_MONOTONIC), so a tool that presses keys and
/// notes that clock can pair each press with the sound it made. The audio thread only stores
/// timestamps in a ring; a thread of the probe's own writes them.
/// </summary>
internal sealed class OnsetProbe : IDisposable
{
    public const string Variable = "BEATDECK_ONSETS";
    // Above the quietest attack of a note's first block, far above an idle mix (exact zeros).
    private const float Threshold = 1e-4f;
    // A sound must follow this many silent frames to count as a new start.
    private const int SilentFrames = 2048;

    private readonly long[] _ring = new long[256];
    private long _written, _read;
    private long _silent = SilentFrames;
    private readonly string _path;
    private readonly Thread _writer;
    private volatile bool _stop;

    private OnsetProbe(string path)
    {
        _path = path;
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "BeatDeck onset probe" };
        _writer.Start();
    }

    /// <summary>The probe the environment asks for, or null.</summary>
    public static OnsetProbe? FromEnvironment() =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } path ? new OnsetProbe(path) : null;

    /// <summary>
    /// Audio thread: <paramref name="block"/> (interleaved stereo) was rendered starting at
    /// <paramref name="startTicks"/> and is handed to the device now.
    /// </summary>
    public void Scan(ReadOnlySpan<float> block, long startTicks, int sampleRate)
    {
        int frames = block.Length / 2;
        for (int f = 0; f < frames; f++)
        {
            float l = Math.Abs(block[2 * f]), r = Math.Abs(block[2 * f + 1]);
            if (l < Threshold && r < Threshold)
            {
                _silent++;
                continue;
            }
            if (_silent >= SilentFrames)
            {
                long at = startTicks + (long)((double)f / sampleRate * Stopwatch.Frequency);
                long w = _written;
                if (w - Volatile.Read(ref _read) < _ring.Length)
                {
                    _ring[w % _ring.Length] = at;
                    Volatile.Write(ref _written, w + 1);
                }
            }
            _silent = 0;
        }
    }

    private void WriteLoop()
    {
        using var file = new StreamWriter(_path, append: false) { AutoFlush = true };
        double toNs = 1e9 / Stopwatch.Frequency;
        while (!_stop)
        {
            long w = Volatile.Read(ref _written);
            for (long i = _read; i < w; i++)
                file.WriteLine(((long)(_ring[i % _ring.Length] * toNs)).ToString(CultureInfo.InvariantCulture));
            Volatile.Write(ref _read, w);
            Thread.Sleep(20);
        }
    }

    public void Dispose()
    {
        _stop = true;
        _writer.Join();
    }
}
