using SDL;

namespace BeatDeck.Desktop.Audio;

/// <summary>Brings up SDL's audio subsystem once for playback and recording.</summary>
internal static class SdlAudio
{
    private static int s_users;

    /// <summary>Initialises audio (ref-counted); false with <paramref name="error"/> when SDL or its native library is missing.</summary>
    public static bool Acquire(out string error)
    {
        error = "";
        try
        {
            if (!SDL3.SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
            {
                error = SDL3.SDL_GetError() ?? "unknown SDL error";
                return false;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or TypeInitializationException)
        {
            error = "the SDL3 native library could not be loaded (" + ex.Message + ")";
            return false;
        }
        Interlocked.Increment(ref s_users);
        return true;
    }

    public static void Release()
    {
        if (Interlocked.Decrement(ref s_users) >= 0) SDL3.SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        else Interlocked.Increment(ref s_users);
    }

    public static string Driver => SDL3.SDL_GetCurrentAudioDriver() ?? "none";
}
