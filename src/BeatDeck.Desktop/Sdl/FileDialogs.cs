using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BeatDeck.Engine;
using SDL;
using static SDL.SDL3;

namespace BeatDeck.Desktop.Sdl;

/// <summary>
/// The desktop's own Open and Save dialogs for beat files, through SDL. SDL may answer on another
/// thread; the answer waits in a queue until the frame loop hands it to the app on the main thread.
/// </summary>
internal static unsafe class FileDialogs
{
    private static readonly ConcurrentQueue<(int Id, string? Path, bool Failed)> Answers = new();
    // The filter and the suggested name stay alive until SDL has answered.
    private static readonly ConcurrentDictionary<int, (Action<string?> Done, Action Unavailable, IntPtr Filter, IntPtr Location)> Waiting = new();
    private static int s_next;
    private static readonly byte* Name = Utf8("BeatDeck beat");
    private static readonly byte* Pattern = Utf8("beatdeck");

    /// <summary>Shows the dialog; <paramref name="done"/> gets the path chosen (null: cancelled), <paramref name="unavailable"/> runs when the desktop has no dialog.</summary>
    public static void Show(SDL_Window* window, bool save, string suggested, Action<string?> done, Action unavailable)
    {
        int id = Interlocked.Increment(ref s_next);
        var filter = (SDL_DialogFileFilter*)NativeMemory.Alloc((nuint)sizeof(SDL_DialogFileFilter));
        filter->name = Name;
        filter->pattern = Pattern;
        byte* location = suggested.Length > 0 ? Utf8(suggested) : null;
        Waiting[id] = (done, unavailable, (IntPtr)filter, (IntPtr)location);
        if (save) SDL_ShowSaveFileDialog(&Answer, id, window, filter, 1, location);
        else SDL_ShowOpenFileDialog(&Answer, id, window, filter, 1, location, false);
    }

    /// <summary>The desktop's folder picker, answered the same way (no filter).</summary>
    public static void ShowFolder(SDL_Window* window, string suggested, Action<string?> done, Action unavailable)
    {
        int id = Interlocked.Increment(ref s_next);
        byte* location = suggested.Length > 0 ? Utf8(suggested) : null;
        Waiting[id] = (done, unavailable, IntPtr.Zero, (IntPtr)location);
        SDL_ShowOpenFolderDialog(&Answer, id, window, location, false);
    }

    /// <summary>Hands the answers that came in to the app (main thread, once a frame).</summary>
    public static void Deliver()
    {
        while (Answers.TryDequeue(out var a))
        {
            if (!Waiting.TryRemove(a.Id, out var w)) continue;
            NativeMemory.Free((void*)w.Filter);
            NativeMemory.Free((void*)w.Location);
            if (a.Failed)
            {
                // Only the folder picker goes without a filter.
                Log.Write(w.Filter == IntPtr.Zero
                    ? $"No folder dialog on this desktop ({SDL_GetError()}); the folder is typed in"
                    : $"No file dialog on this desktop ({SDL_GetError()}); the Beat menu's own list is used");
                w.Unavailable();
            }
            else w.Done(a.Path);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Answer(IntPtr userdata, byte** files, int filter)
    {
        // Null: an error; an empty list: cancelled.
        string? path = files != null && files[0] != null ? Marshal.PtrToStringUTF8((IntPtr)files[0]) : null;
        Answers.Enqueue(((int)userdata, path, files == null));
    }

    private static byte* Utf8(string s)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(s);
        var p = (byte*)NativeMemory.Alloc((nuint)bytes.Length + 1);
        bytes.CopyTo(new Span<byte>(p, bytes.Length));
        p[bytes.Length] = 0;
        return p;
    }
}
