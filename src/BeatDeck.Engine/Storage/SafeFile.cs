namespace BeatDeck.Engine.Storage;

/// <summary>What a path names, looked at without opening it.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Folder,
    Pipe,
    Device,
    Socket,
    Other,
}

/// <summary>
/// The one place for the file-system rules every read and save follows: a file that is read is a
/// regular file (a pipe would block the reader, a device never ends); a file that is written is
/// created new under a temporary name, never opened through a planted link, and renamed into place
/// only where no link sits, with the folder synced after, so a file reported saved is on disk.
/// </summary>
public static class SafeFile
{
    /// <summary>What <paramref name="path"/> names, links followed.</summary>
    public static FileKind KindOf(string path)
    {
        if (Posix.Supported)
        {
            int type = Posix.FileType(path, out _);
            return type switch
            {
                -1 => FileKind.Missing,
                Posix.SIfReg => FileKind.Regular,
                Posix.SIfDir => FileKind.Folder,
                Posix.SIfIfo => FileKind.Pipe,
                Posix.SIfChr or Posix.SIfBlk => FileKind.Device,
                Posix.SIfSock => FileKind.Socket,
                _ => FileKind.Other,
            };
        }
        if (Directory.Exists(path)) return FileKind.Folder;
        if (!File.Exists(path)) return FileKind.Missing;
        return File.GetAttributes(path).HasFlag(FileAttributes.Device) ? FileKind.Device : FileKind.Regular;
    }

    /// <summary>
    /// Throws when <paramref name="path"/> exists and is not a regular file: "X is not a regular
    /// file", with what it is. A missing file is left to the open that follows, which names it.
    /// </summary>
    public static void RequireRegular(string path)
    {
        string? why = KindOf(path) switch
        {
            FileKind.Folder => "is a folder, not a file",
            FileKind.Pipe => "is not a regular file (it is a named pipe)",
            FileKind.Device => "is not a regular file (it is a device, not a file)",
            FileKind.Socket => "is not a regular file (it is a socket)",
            FileKind.Other => "is not a regular file",
            _ => null,
        };
        if (why != null) throw new IOException($"{Printable.Escape(path)} {why}");
    }

    /// <summary>True when <paramref name="path"/> itself is a symbolic link (dangling or not).</summary>
    public static bool IsLink(string path)
    {
        try
        {
            return (File.GetAttributes(path) & FileAttributes.ReparsePoint) != 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing there (File.GetAttributes does not follow the last link, so a dangling one is seen).
            return false;
        }
    }

    /// <summary>True when something, a dangling link included, sits at <paramref name="path"/>.</summary>
    public static bool Taken(string path) => File.Exists(path) || Directory.Exists(path) || IsLink(path);

    /// <summary>
    /// Creates <paramref name="path"/> new and exclusive (O_CREAT | O_EXCL: never through a link).
    /// A stale file or link of that name (ours, left by a killed run) is removed first; a folder
    /// there is refused.
    /// </summary>
    public static FileStream CreateNew(string path, int bufferSize = 1 << 16)
    {
        if (Directory.Exists(path) && !IsLink(path)) throw new IOException($"{Printable.Escape(path)} is a folder, not a file");
        // Removes the link itself, never what it points at.
        if (Taken(path)) File.Delete(path);
        return new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, bufferSize);
    }

    /// <summary>
    /// Renames the finished <paramref name="partial"/> over <paramref name="path"/> and syncs the
    /// folder. A link or a folder at <paramref name="path"/> is never replaced: the save fails
    /// (the partial file is removed by the caller) and what sits there stays as it is.
    /// </summary>
    public static void MoveIntoPlace(string partial, string path)
    {
        if (IsLink(path)) throw new IOException($"{Printable.Escape(path)} is a link; a save never replaces one or writes through it");
        if (Directory.Exists(path)) throw new IOException($"{Printable.Escape(path)} is a folder, not a file");
        File.Move(partial, path, overwrite: true);
        SyncFolderOf(path);
    }

    /// <summary>Syncs the folder that holds <paramref name="path"/>, so its new name is on disk.</summary>
    public static void SyncFolderOf(string path)
    {
        if (!Posix.Supported) return;
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder) && !Posix.SyncFolder(folder))
            throw new IOException($"could not sync the folder {Printable.Escape(folder)}");
    }
}
