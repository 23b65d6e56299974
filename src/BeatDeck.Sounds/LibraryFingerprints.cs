using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using BeatDeck.Engine.Audio;

namespace BeatDeck.Sounds;

/// <summary>One item's rendering pinned: its shape and the SHA-256 of its 16-bit samples.</summary>
public readonly record struct Fingerprint(string Path, int Channels, int Rate, int Frames, string Sha256);

/// <summary>
/// The library's sound pinned item by item. The committed table is the sound as it was last meant
/// to be; a render that differs is a change of sound, and a deliberate one regenerates the table.
/// </summary>
public static class LibraryFingerprints
{
    /// <summary>The committed table, from the repository's root.</summary>
    public const string TablePath = "src/BeatDeck.Sounds/Table/LibraryFingerprints.tsv";

    /// <summary>The one command that writes the table afresh (from the repository's root).</summary>
    public const string WriteCommand = "dotnet run --project src/BeatDeck.Desktop -c Release -- fingerprints --write";

    /// <summary>
    /// SHA-256 (lowercase hex) of the clip's samples as the library holds them: 16-bit, full scale
    /// 32768, interleaved, each little-endian.
    /// </summary>
    public static string Of(AudioClip clip)
    {
        var data = clip.Data;
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> bytes = stackalloc byte[4096];
        for (int i = 0; i < data.Length;)
        {
            int n = Math.Min(bytes.Length / 2, data.Length - i);
            for (int k = 0; k < n; k++)
            {
                // A lean clip's floats are its 16-bit samples / 32768, so this gives them back exactly.
                short s = (short)Math.Clamp(MathF.Round(data[i + k] * 32768f), -32768f, 32767f);
                BinaryPrimitives.WriteInt16LittleEndian(bytes.Slice(2 * k), s);
            }
            hash.AppendData(bytes[..(2 * n)]);
            i += n;
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    /// <summary>Renders <paramref name="items"/> as the library does, on <paramref name="threads"/> threads (0: every core), in path order.</summary>
    public static Fingerprint[] Compute(IReadOnlyList<LibraryItem> items, Func<SoundRecipe, AudioClip> renderer, int threads = 0)
    {
        var found = new ConcurrentBag<Fingerprint>();
        // Longest renders first, one at a time per thread, so no core ends with a run of long ones.
        var longestFirst = items.OrderBy(it => LibraryExport.CostRank(it.Category));
        Parallel.ForEach(Partitioner.Create(longestFirst, EnumerablePartitionerOptions.NoBuffering),
            new ParallelOptions { MaxDegreeOfParallelism = threads > 0 ? threads : Environment.ProcessorCount },
            item =>
            {
                var clip = SoundLibrary.Render(item, renderer);
                found.Add(new Fingerprint(item.Path, clip.Channels, clip.Frequency, clip.Frames, Of(clip)));
            });
        return found.OrderBy(f => f.Path, StringComparer.Ordinal).ToArray();
    }

    /// <summary>The table's text: two comment lines, then one tab-separated line an item.</summary>
    public static string Format(IEnumerable<Fingerprint> prints)
    {
        var sb = new StringBuilder();
        sb.Append("# SHA-256 of each library item's 16-bit samples (little-endian, interleaved): sha256, channels, rate, frames, path\n");
        sb.Append("# Written by: ").Append(WriteCommand).Append('\n');
        foreach (var f in prints.OrderBy(f => f.Path, StringComparer.Ordinal))
            sb.Append(CultureInfo.InvariantCulture, $"{f.Sha256}\t{f.Channels}\t{f.Rate}\t{f.Frames}\t{f.Path}\n");
        return sb.ToString();
    }

    /// <summary>The table read back, by path; a line that is not a fingerprint throws <see cref="FormatException"/>.</summary>
    public static Dictionary<string, Fingerprint> Parse(string text)
    {
        var table = new Dictionary<string, Fingerprint>(StringComparer.Ordinal);
        int number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var line = raw.TrimEnd('\r');
            if (line.Length == 0 || line[0] == '#') continue;
            var cols = line.Split('\t');
            if (cols.Length != 5 || cols[0].Length != 64
                || !int.TryParse(cols[1], NumberStyles.None, CultureInfo.InvariantCulture, out int channels)
                || !int.TryParse(cols[2], NumberStyles.None, CultureInfo.InvariantCulture, out int rate)
                || !int.TryParse(cols[3], NumberStyles.None, CultureInfo.InvariantCulture, out int frames))
                throw new FormatException($"line {number} is not a fingerprint: {line}");
            if (!table.TryAdd(cols[4], new Fingerprint(cols[4], channels, rate, frames, cols[0])))
                throw new FormatException($"line {number}: {cols[4]} is listed twice");
        }
        return table;
    }

    /// <summary>
    /// What differs between the table and a rendering, one line an item ("changed", "not in the
    /// table", "not rendered"); only the paths of <paramref name="actual"/> are looked up unless
    /// <paramref name="whole"/> says the rendering covers the whole library.
    /// </summary>
    public static List<string> Differences(IReadOnlyDictionary<string, Fingerprint> table, IReadOnlyList<Fingerprint> actual, bool whole)
    {
        var lines = new List<string>();
        foreach (var f in actual)
        {
            if (!table.TryGetValue(f.Path, out var expected)) lines.Add($"not in the table: {f.Path}");
            else if (expected != f)
            {
                string shape = (expected.Channels, expected.Rate, expected.Frames) == (f.Channels, f.Rate, f.Frames)
                    ? "samples"
                    : $"{expected.Channels} ch {expected.Rate} Hz {expected.Frames} frames -> {f.Channels} ch {f.Rate} Hz {f.Frames} frames";
                lines.Add($"changed ({shape}): {f.Path}");
            }
        }
        if (whole)
        {
            var rendered = actual.Select(f => f.Path).ToHashSet(StringComparer.Ordinal);
            lines.AddRange(table.Keys.Where(p => !rendered.Contains(p)).Order(StringComparer.Ordinal).Select(p => $"not in the library any more: {p}"));
        }
        return lines;
    }
}
