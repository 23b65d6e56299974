using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BeatDeck.Engine;
using static SDL.SDL3;

namespace BeatDeck.Desktop.Sdl;

/// <summary>Opens web pages and file URLs in the user's browser.</summary>
internal sealed class SdlUrlOpener : IUrlOpener
{
    public bool Open(string url) => SDL_OpenURL(url);
}

internal sealed unsafe class SdlClipboard : IClipboard
{
    public string GetText() => SDL_GetClipboardText() ?? "";

    public void SetText(string text)
    {
        if (!SDL_SetClipboardText(text ?? "")) Log.Write($"Could not copy to the clipboard: {SDL_GetError()}");
    }

    // What the clipboard offers for a file, by type; SDL asks for one when something is pasted.
    private static readonly object Gate = new();
    private static Dictionary<string, (IntPtr Data, int Length)> s_offer = new();

    public void SetFile(string path, string uri)
    {
        var offer = new Dictionary<string, (IntPtr, int)>
        {
            ["text/plain;charset=utf-8"] = Native(path),
            ["text/plain"] = Native(path),
            ["text/uri-list"] = Native(uri + "\r\n"),
            // File managers on Linux paste a copied file from this.
            ["x-special/gnome-copied-files"] = Native("copy\n" + uri),
        };
        Dictionary<string, (IntPtr, int)> old;
        lock (Gate)
        {
            old = s_offer;
            s_offer = offer;
        }
        if (!SDL_SetClipboardData(&Provide, &Cleanup, IntPtr.Zero, offer.Keys.ToArray()))
        {
            Log.Write($"Could not copy to the clipboard: {SDL_GetError()}");
            SetText(path);
        }
        Free(old);
    }

    private static (IntPtr, int) Native(string text)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        var p = Marshal.AllocHGlobal(bytes.Length + 1);
        Marshal.Copy(bytes, 0, p, bytes.Length);
        ((byte*)p)[bytes.Length] = 0;
        return (p, bytes.Length);
    }

    private static void Free(Dictionary<string, (IntPtr Data, int Length)> offer)
    {
        foreach (var (data, _) in offer.Values) Marshal.FreeHGlobal(data);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static IntPtr Provide(IntPtr userdata, byte* mimeType, UIntPtr* size)
    {
        *size = 0;
        string? type = Marshal.PtrToStringUTF8((IntPtr)mimeType);
        lock (Gate)
        {
            if (type == null || !s_offer.TryGetValue(type, out var d)) return IntPtr.Zero;
            *size = (UIntPtr)d.Length;
            return d.Data;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Cleanup(IntPtr userdata)
    {
        // The offer stays until the next one replaces it; a later paste still finds it.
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

/// <summary>A desktop message box, for what a user must see although no window opens.</summary>
internal static unsafe class SdlMessageBox
{
    /// <summary>False when no box could be shown (no display); the caller has written the text to stderr as well.</summary>
    public static bool ShowError(string title, string text) =>
        SDL_ShowSimpleMessageBox(SDL.SDL_MessageBoxFlags.SDL_MESSAGEBOX_ERROR, title, text, null);
}
