using BeatDeck.Engine;
using BeatDeck.Engine.Storage;

namespace BeatDeck.App.Shell;

/// <summary>
/// Where the tutorial page is: the address given on the command line, else the preference
/// "tutorialsUrl", else the page shipped with the app (assets/tutorial/tutorial.html) as a file URL.
/// </summary>
public static class TutorialPage
{
    public const string PreferenceKey = "tutorialsUrl";
    public const string ShippedFile = "assets/tutorial/tutorial.html";

    public static string Address(Runtime runtime)
    {
        var fromLaunch = runtime.Launch.TutorialsUrl;
        if (!string.IsNullOrWhiteSpace(fromLaunch)) return fromLaunch.Trim();
        var fromPrefs = runtime.Preferences.GetString(PreferenceKey);
        if (!string.IsNullOrWhiteSpace(fromPrefs)) return fromPrefs.Trim();
        return ShippedAddress(runtime.Launch.BaseDirectory);
    }

    public static string ShippedAddress(string baseDirectory) =>
        new Uri(Path.GetFullPath(Path.Combine(baseDirectory, ShippedFile))).AbsoluteUri;

    /// <summary>
    /// Only web pages and local files are handed to the browser; any other scheme could start a
    /// program. The scheme must be written out: a bare path ("/dir/x.desktop", "//host/x",
    /// "\\server\share\x.exe") also parses as a file address, and the desktop's opener runs what it names.
    /// </summary>
    public static bool IsOpenable(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return false;
        string written = uri.Scheme + ":";
        if (!address.StartsWith(written, StringComparison.OrdinalIgnoreCase)) return false;
        if (uri.Scheme == Uri.UriSchemeFile) return true;
        return (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;
    }

    /// <summary>
    /// A local file is opened only when it is a page of the app's own tutorial folder: the browser
    /// hands any other file to whatever program opens it.
    /// </summary>
    public static bool IsShippedPage(string address, string baseDirectory)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeFile || uri.IsUnc) return false;
        string docs = Path.GetFullPath(Path.Combine(baseDirectory, Path.GetDirectoryName(ShippedFile)!));
        string local = uri.LocalPath;
        return PlainName.PathIn(docs, Path.GetFileName(local)) is { } inDocs
            && string.Equals(Path.GetFullPath(local), inDocs, StringComparison.Ordinal);
    }
}
