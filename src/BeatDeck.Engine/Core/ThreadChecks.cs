namespace BeatDeck.Engine;

/// <summary>A call made on a thread it must never run on (see <see cref="ThreadChecks"/>).</summary>
public sealed class ThreadCheckException(string message) : InvalidOperationException(message);

/// <summary>
/// Assertions that code runs on its thread: main-thread-only calls (scene changes, mixer sets, clip
/// loads) on the runtime's main thread and never inside the audio render, audio-thread code only
/// inside it. On in Debug builds; the test run switches them on at start; otherwise each check is
/// one test of a flag.
/// </summary>
public static class ThreadChecks
{
#if DEBUG
    private static bool s_enabled = true;
#else
    private static bool s_enabled;
#endif

    [ThreadStatic] private static int t_audio;

    public static bool Enabled
    {
        get => Volatile.Read(ref s_enabled);
        set => Volatile.Write(ref s_enabled, value);
    }

    /// <summary>True while the calling thread renders the mix.</summary>
    public static bool OnAudioThread => t_audio > 0;

    internal static void EnterAudio() => t_audio++;

    internal static void ExitAudio() => t_audio--;

    /// <summary>
    /// Throws unless the caller is the current runtime's main thread (the one that made it current
    /// or runs its frames), outside the audio render.
    /// </summary>
    public static void MainThread(string what)
    {
        if (!s_enabled) return;
        if (t_audio > 0) throw new ThreadCheckException(what + " was called on the audio thread; it belongs to the main thread");
        var runtime = Runtime.CurrentOrNull;
        int me = Environment.CurrentManagedThreadId;
        if (runtime != null && runtime.MainThreadId != me)
            throw new ThreadCheckException($"{what} was called on thread {me}; it belongs to the main thread ({runtime.MainThreadId})");
    }

    /// <summary>Throws unless the caller is inside the audio render.</summary>
    public static void AudioThread(string what)
    {
        if (!s_enabled) return;
        if (t_audio == 0) throw new ThreadCheckException(what + " ran outside the audio render; it belongs to the audio thread");
    }
}
