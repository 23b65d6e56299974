using BeatDeck.Engine;

namespace BeatDeck.App.Recorder;

/// <summary>
/// Sharing a recording on the desktop: its folder opens in the file manager and the file goes on
/// the clipboard (its path as text and its URI), ready to paste into a mail, a chat or a folder.
/// </summary>
public static class ShareSheet
{
    public static void Share(string path, string type, string title)
    {
        _ = title;
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full) ?? full;
        string uri = new Uri(full).AbsoluteUri;
        Application.OpenUrl(new Uri(Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar).AbsoluteUri);
        Application.Clipboard.SetFile(full, uri);
        Log.Write($"Shared {full} ({type}): its folder is open and the file is on the clipboard");
    }
}
