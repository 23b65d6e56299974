namespace BeatDeck.Engine.Storage;

/// <summary>
/// Opening files that the user names (a script, a microphone file, an output file): a folder, a device or a file
/// far too large is refused with a message in plain words, never read or waited on.
/// </summary>
public static class InputFile
{
    /// <summary>Opens for reading; a folder says so rather than "access denied", and a pipe, a device or a socket is refused before it is opened.</summary>
    public static FileStream OpenRead(string path, int bufferSize = 4096)
    {
        SafeFile.RequireRegular(path);
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize);
    }

    /// <summary>Creates or replaces a file to write (shared for reading); a folder says so rather than "access denied".</summary>
    public static FileStream Create(string path)
    {
        RefuseFolder(path);
        return new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
    }

    /// <summary>
    /// The whole file as text, at most <paramref name="maxBytes"/> long (a pipe or a device is refused
    /// by <see cref="OpenRead"/>). Bytes that are not UTF-8 are kept so they can be shown (<see cref="Printable.DecodeKeepingBytes"/>).
    /// </summary>
    public static string ReadText(string path, int maxBytes)
    {
        using var file = OpenRead(path);
        if (file.CanSeek && file.Length > maxBytes) throw TooLarge(path, maxBytes);
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int n;
        while (buffer.Length <= maxBytes && (n = file.Read(chunk, 0, chunk.Length)) > 0)
        {
            // A seekable file of no length that still gives bytes is a device (/dev/zero, /dev/urandom).
            if (file.CanSeek && file.Length == 0) throw new IOException($"{path} is a device, not a file");
            buffer.Write(chunk, 0, n);
        }
        if (buffer.Length > maxBytes) throw TooLarge(path, maxBytes);
        var bytes = buffer.GetBuffer().AsSpan(0, (int)buffer.Length);
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        return Printable.DecodeKeepingBytes(bytes);
    }

    /// <summary>A folder where a file is named is refused in plain words rather than "access denied".</summary>
    public static void RefuseFolder(string path)
    {
        if (Directory.Exists(path)) throw new IOException($"{path} is a folder, not a file");
    }

    private static IOException TooLarge(string path, int maxBytes) =>
        new($"{path} is larger than {(maxBytes >= 1 << 20 ? $"{maxBytes >> 20} MB" : $"{maxBytes} bytes")}");
}
