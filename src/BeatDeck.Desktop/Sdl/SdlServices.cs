using BeatDeck.Engine;
using static SDL.SDL3;

namespace BeatDeck.Desktop.Sdl;

/// <summary>Opens web pages and file URLs in the user's browser.</summary>
internal sealed class SdlUrlOpener : IUrlOpener
{
    public bool Open(string url) => SDL_OpenURL(url);
}

internal sealed class SdlClipboard : IClipboard
{
    public string GetText() => SDL_GetClipboardText() ?? "";

    public void SetText(string text)
    {
        if (!SDL_SetClipboardText(text ?? "")) Log.Write($"Could not copy to the clipboard: {SDL_GetError()}");
    }
}

/// <summary>Headless runs open nothing; the log says what would have opened.</summary>
internal sealed class LoggingUrlOpener : IUrlOpener
{
    public bool Open(string url)
    {
        Log.Write($"Open URL: {url}");
        return true;
    }
}

internal static class SdlPaths
{
    /// <summary>The per-user folder SDL picks for "BeatDeck" (null when SDL cannot make one).</summary>
    public static string? PrefPath()
    {
        var p = SDL_GetPrefPath("", "BeatDeck");
        return string.IsNullOrEmpty(p) ? null : Path.TrimEndingDirectorySeparator(p);
    }
}
