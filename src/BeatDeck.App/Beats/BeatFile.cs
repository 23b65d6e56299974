using System.Globalization;
using System.IO.Compression;
using System.Text;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Storage;

namespace BeatDeck.App.Beats;

/// <summary>
/// A ".beatdeck" file: one zip with "beat.json" and each take as "takes/sN.wav". Reading never
/// trusts an entry's name or size and never writes anything; writing goes to a new temp file beside
/// the target that is renamed over it only when whole, so a failed save keeps the previous file.
/// </summary>
public static class BeatFile
{
    public const string Extension = ".beatdeck";
    public const string JsonEntry = "beat.json";
    public const string TakesFolder = "takes/";

    /// <summary>Far above a beat with eight long takes; a larger file is not one of ours.</summary>
    public const long MaxFileBytes = 256L << 20;
    public const int MaxJsonBytes = 1 << 20;
    public const int MaxTakeBytes = 32 << 20;
    public const long MaxTotalBytes = 8L * MaxTakeBytes + MaxJsonBytes;
    public const int MaxEntries = 64;

    /// <summary>A beat read from a file, and what could not be used of it (each line names the channel).</summary>
    public sealed record Opened(Beat Beat, IReadOnlyList<string> Warnings);

    public static string TakeEntry(int channel) => TakesFolder + Beat.TakeName(channel) + ".wav";

    /// <summary>Writes <paramref name="beat"/> to <paramref name="path"/>; throws IOException (or UnauthorizedAccessException) with the reason.</summary>
    public static void Write(string path, Beat beat)
    {
        if (Directory.Exists(path)) throw new IOException("a folder is in the file's place");
        var json = beat.ToJson(c => beat.Sounds[c].Take != null ? TakeEntry(c) : null);
        var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            var entry = zip.CreateEntry(JsonEntry, CompressionLevel.Optimal);
            using (var s = entry.Open()) s.Write(Encoding.UTF8.GetBytes(Json.Serialize(json)));
            for (int c = 0; c < beat.Sounds.Length; c++)
            {
                if (beat.Sounds[c].Take is not { } take) continue;
                // PCM hardly compresses; storing it keeps a save quick.
                var t = zip.CreateEntry(TakeEntry(c), CompressionLevel.NoCompression);
                using var s = t.Open();
                s.Write(take);
            }
        }
        WriteAtomically(path, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
    }

    /// <summary>Writes a new temp file beside <paramref name="path"/> (never an existing one, no link followed), flushes it to disk and renames it over the target.</summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (!Directory.Exists(folder)) throw new IOException($"the folder {folder} does not exist");
        string tmp = Path.Join(folder, "." + Path.GetFileName(path) + ".tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture)
            + "-" + Random.Shared.Next().ToString("x", CultureInfo.InvariantCulture));
        try
        {
            using (var fs = SafeFile.CreateNew(tmp))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            SafeFile.MoveIntoPlace(tmp, path);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Reads a beat file whole; throws <see cref="BeatFormatException"/> with the message for the user.</summary>
    public static Opened Read(string path)
    {
        byte[] bytes;
        try
        {
            if (Directory.Exists(path)) throw new BeatFormatException("it is a folder, not a beat file");
            if (!File.Exists(path)) throw new BeatFormatException("there is no such file");
            if (SafeFile.KindOf(path) != FileKind.Regular) throw new BeatFormatException("it is not a regular file");
            using var file = InputFile.OpenRead(path, 1 << 16);
            if (file.Length > MaxFileBytes) throw new BeatFormatException($"it is larger than {MaxFileBytes >> 20} MB");
            bytes = new byte[file.Length];
            file.ReadExactly(bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new BeatFormatException("it could not be read: " + ex.Message);
        }
        return Read(bytes);
    }

    public static Opened Read(byte[] bytes)
    {
        ZipArchive zip;
        try
        {
            zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
        }
        catch (InvalidDataException)
        {
            throw new BeatFormatException("it is not a BeatDeck file (not a zip, or cut short)");
        }
        using (zip)
        {
            var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
            long total = 0;
            if (zip.Entries.Count > MaxEntries) throw new BeatFormatException($"it holds more than {MaxEntries} entries");
            foreach (var e in zip.Entries)
            {
                if (UnsafeName(e.FullName)) throw new BeatFormatException($"it holds an entry with an unsafe name ({Printable.Escape(e.FullName)})");
                if (e.Length > MaxTakeBytes) throw new BeatFormatException($"an entry is larger than {MaxTakeBytes >> 20} MB ({Printable.Escape(e.FullName)})");
                total += e.Length;
                if (total > MaxTotalBytes) throw new BeatFormatException($"its entries are larger than {MaxTotalBytes >> 20} MB together");
                entries[e.FullName] = e;
            }
            if (!entries.TryGetValue(JsonEntry, out var jsonEntry)) throw new BeatFormatException("it has no beat.json");
            var jsonBytes = ReadEntry(jsonEntry, MaxJsonBytes);
            object? parsed = Json.Parse(DecodeUtf8(jsonBytes));
            if (parsed == null) throw new BeatFormatException("beat.json is not valid JSON");
            var beat = Beat.FromJson(parsed);
            CheckItems(beat);
            var warnings = new List<string>();
            var channels = (parsed as Dictionary<string, object?>)?.GetValueOrDefault("channels") as List<object?>;
            for (int c = 0; c < Beat.Channels; c++)
            {
                if (!beat.Sounds[c].IsTake) continue;
                string? name = (channels?[c] as Dictionary<string, object?>)?.GetValueOrDefault("take") as string;
                byte[]? take = null;
                string? why = null;
                if (name == null || !entries.TryGetValue(name, out var te)) why = "its take is missing from the file";
                else
                {
                    try
                    {
                        take = ReadEntry(te, MaxTakeBytes);
                        WavReader.Read(new MemoryStream(take, writable: false), Beat.TakeName(c));
                    }
                    catch (Exception ex) when (ex is WavFormatException or InvalidDataException or IOException or BeatFormatException)
                    {
                        take = null;
                        why = "its take cannot be read (" + Printable.Escape(ex.Message) + ")";
                    }
                }
                if (take == null)
                {
                    warnings.Add($"Pad {c + 1}: {why}; it plays its default sound");
                    beat.Sounds[c] = ChannelSound.Default(Beat.DefaultChannelSounds[c]);
                }
                else beat.Sounds[c] = beat.Sounds[c] with { Take = take };
            }
            return new Opened(beat, warnings);
        }
    }

    /// <summary>An entry name that is absolute, climbs with "..", or names a drive or a Windows path.</summary>
    public static bool UnsafeName(string name) =>
        name.Length == 0 || name.StartsWith('/') || name.Contains('\\') || name.Contains(':') || name.Contains('\0')
        || Path.IsPathRooted(name) || name.Split('/').Any(p => p == "..");

    // The declared size is not trusted: reading stops at the limit whatever the entry claims.
    private static byte[] ReadEntry(ZipArchiveEntry e, int limit)
    {
        try
        {
            using var s = e.Open();
            var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int n;
            while ((n = s.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (buffer.Length + n > limit) throw new BeatFormatException($"an entry is larger than {limit >> 20} MB ({Printable.Escape(e.FullName)})");
                buffer.Write(chunk, 0, n);
            }
            return buffer.ToArray();
        }
        catch (InvalidDataException ex)
        {
            throw new BeatFormatException($"the file is damaged ({Printable.Escape(e.FullName)}: {ex.Message})");
        }
    }

    private static string DecodeUtf8(byte[] bytes)
    {
        try
        {
            int bom = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? 3 : 0;
            return new UTF8Encoding(false, true).GetString(bytes, bom, bytes.Length - bom);
        }
        catch (DecoderFallbackException)
        {
            throw new BeatFormatException("beat.json is not UTF-8 text");
        }
    }

    /// <summary>Every sound the beat names must be in this library.</summary>
    private static void CheckItems(Beat beat)
    {
        foreach (var path in beat.Layers.Concat(beat.Melody).Concat(beat.Pads))
        {
            if (path != null && LoaderPaths.Find(path) == null)
                throw new BeatFormatException($"it uses a sound this library does not have ({Printable.Escape(path)})");
        }
    }
}
