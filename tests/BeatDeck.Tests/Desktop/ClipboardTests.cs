/*
 * Sets a file and then text on SdlClipboard and reads the result back through SDL itself, by MIME
 * type. The constructor starts SDL's video subsystem, which the clipboard belongs to, and Dispose
 * stops it again if it started.
 */
using System.Runtime.InteropServices;
using BeatDeck.Desktop.Sdl;
using static SDL.SDL3;

namespace BeatDeck.Tests.Desktop;

/// <summary>A shared file reaches SDL's clipboard as its path and as its URI, on SDL's display-less video driver.</summary>
[Collection("App")]
public sealed unsafe class ClipboardTests : IDisposable
{
    private readonly bool _video;

    public ClipboardTests()
    {
        // The hint must be set before the subsystem starts, because SDL picks its video driver at
        // that moment.
        SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "dummy");
        _video = SDL_InitSubSystem(SDL.SDL_InitFlags.SDL_INIT_VIDEO);
    }

    public void Dispose()
    {
        if (_video) SDL_QuitSubSystem(SDL.SDL_InitFlags.SDL_INIT_VIDEO);
    }

    /// <summary>
    /// Returns null when the clipboard has nothing of this type. SDL hands over a buffer the caller
    /// must free, so the bytes are copied into a string first and freed in the finally block.
    /// </summary>
    private static string? Data(string type)
    {
        UIntPtr size;
        var p = SDL_GetClipboardData(type, &size);
        if (p == IntPtr.Zero) return null;
        try { return Marshal.PtrToStringUTF8(p, (int)size); }
        finally { SDL_free(p); }
    }

    [Fact]
    public void A_file_goes_on_the_clipboard_as_text_and_as_a_uri_list()
    {
        Assert.True(_video, SDL_GetError());
        var clipboard = new SdlClipboard();
        // The spaces make path and URI differ (a space becomes %20), so mixing up the two would
        // show.
        string path = "/home/me/.local/share/BeatDeck/Mic Recording (1).wav";
        string uri = new Uri(path).AbsoluteUri;
        clipboard.SetFile(path, uri);
        Assert.Equal(path, clipboard.GetText());
        // A URI list ends its line with CR LF, while the GNOME type is the word copy, a line feed
        // and the URI with nothing after it.
        Assert.Equal(uri + "\r\n", Data("text/uri-list"));
        Assert.Equal("copy\n" + uri, Data("x-special/gnome-copied-files"));
        // A second file replaces the first.
        clipboard.SetFile("/tmp/b.wav", "file:///tmp/b.wav");
        Assert.Equal("/tmp/b.wav", clipboard.GetText());
        Assert.Equal("file:///tmp/b.wav\r\n", Data("text/uri-list"));
        clipboard.SetText("plain");
        Assert.Equal("plain", clipboard.GetText());
    }
}
