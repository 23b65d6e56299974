using System.Text;

namespace BeatDeck.Engine.Storage;

/// <summary>
/// The one check for a name that becomes a path inside a folder the app owns (a channel's
/// recording, a recorder file, an item of the library, the shipped tutorial page): only a plain
/// file name is taken, so a stored or typed name can never reach a file outside that folder.
/// </summary>
public static class PlainName
{
    /// <summary>Longest name in UTF-8 bytes that file systems take for one component.</summary>
    public const int MaxBytes = 255;

    /// <summary>Null for a plain file name; otherwise why it is not one.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "the name is empty";
        if (name is "." or "..") return "the name points at a folder";
        foreach (char c in name)
        {
            if (c is '/' or '\\') return "the name holds a folder separator";
            if (c == ':') return "the name holds a drive or stream separator";
            if (char.IsControl(c)) return "the name holds a control character";
        }
        if (Path.IsPathRooted(name)) return "the name is a rooted path";
        if (Encoding.UTF8.GetByteCount(name) > MaxBytes) return $"the name is longer than {MaxBytes} bytes";
        return null;
    }

    public static bool IsPlain(string? name) => Problem(name) == null;

    /// <summary>The file <paramref name="name"/> + <paramref name="extension"/> in <paramref name="folder"/>, or null when the name is not plain.</summary>
    public static string? PathIn(string folder, string? name, string extension = "")
    {
        if (!IsPlain(name) || !IsPlain(name + extension)) return null;
        return Path.Join(folder, name + extension);
    }

    /// <summary>
    /// A "/"-separated path such as a library prefix ("drums/10"): every part plain; a trailing "/"
    /// is allowed when <paramref name="prefix"/> is true.
    /// </summary>
    public static string? PathProblem(string? path, bool prefix = false)
    {
        if (string.IsNullOrEmpty(path)) return "the path is empty";
        var parts = path.Split('/');
        for (int i = 0; i < parts.Length; i++)
        {
            if (prefix && i == parts.Length - 1 && parts[i].Length == 0 && i > 0) break;
            if (Problem(parts[i]) is { } p) return p.Replace("the name", "a part of the path", StringComparison.Ordinal);
        }
        return null;
    }

    /// <summary>The name as it can be shown in a log line, in quotes, control characters escaped.</summary>
    public static string Shown(string? name) => "\"" + Printable.Escape(name ?? "") + "\"";
}
