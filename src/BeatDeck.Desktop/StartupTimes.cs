using System.Diagnostics;
using System.Globalization;
using BeatDeck.Engine;

namespace BeatDeck.Desktop;

/// <summary>
/// How long a start took, in the log once each: the first frame on the screen and the first block
/// of sound that was not silence, both counted from the moment the process started (the runtime's
/// own start-up included). The audio thread only stores a timestamp; the main thread writes the line.
/// </summary>
internal static class StartupTimes
{
    private static readonly long Launched = LaunchTimestamp();
    private static bool _frameLogged, _soundLogged;
    private static long _soundAt;

    /// <summary>After the window's first present (main thread).</summary>
    public static void FramePresented()
    {
        if (_frameLogged) return;
        _frameLogged = true;
        Log.Write($"Start-up: first frame shown {Seconds(Stopwatch.GetTimestamp())} s after launch");
    }

    /// <summary>After each rendered block (audio thread): remembers when the first one that is not silence was handed over.</summary>
    public static void BlockRendered(ReadOnlySpan<float> block)
    {
        if (Volatile.Read(ref _soundAt) != 0) return;
        if (block.ContainsAnyExcept(0f)) Volatile.Write(ref _soundAt, Stopwatch.GetTimestamp());
    }

    /// <summary>Once a frame (main thread): writes the first sound's line once there was one.</summary>
    public static void Report()
    {
        if (_soundLogged) return;
        long at = Volatile.Read(ref _soundAt);
        if (at == 0) return;
        _soundLogged = true;
        Log.Write($"Start-up: first sound {Seconds(at)} s after launch");
    }

    private static string Seconds(long timestamp) =>
        ((timestamp - Launched) / (double)Stopwatch.Frequency).ToString("0.000", CultureInfo.InvariantCulture);

    // The process's start as a stopwatch timestamp: the time since then is taken now from the wall clock.
    private static long LaunchTimestamp()
    {
        long now = Stopwatch.GetTimestamp();
        try
        {
            var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
            return now - (long)(since.TotalSeconds * Stopwatch.Frequency);
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return now;
        }
    }
}
