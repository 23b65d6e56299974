using BeatDeck.Engine;
using BeatDeck.Engine.Audio;

namespace BeatDeck.App.Recorder;

/// <summary>What sharing did: whether the folder opened (and why not), and the path put on the clipboard.</summary>
public readonly record struct ShareResult(bool FolderOpened, string Reason, string Path);

/// <summary>
/// Sharing a recording on the desktop: its folder opens in the file manager and the file goes on
/// the clipboard (its path as text and its URI), ready to paste into a mail, a chat or a folder.
/// </summary>
public static class ShareSheet
{
    public static ShareResult Share(string path, string type)
    {
        string full = System.IO.Path.GetFullPath(path);
        string folder = System.IO.Path.GetDirectoryName(full) ?? full;
        // The one file-URL rule, so a folder whose name holds "%41" or "#" is the folder named.
        string folderUrl = AudioClipLoader.FileUrl(folder).TrimEnd('/') + "/";
        bool opened = Application.TryOpenUrl(folderUrl, out var reason);
        Application.Clipboard.SetFile(full, AudioClipLoader.FileUrl(full));
        Log.Write(opened
            ? $"Shared {full} ({type}): its folder is open and the file is on the clipboard"
            : $"Shared {full} ({type}): its folder could not be opened ({reason}); the file is on the clipboard");
        return new ShareResult(opened, reason, Printable.Escape(full));
    }
}
