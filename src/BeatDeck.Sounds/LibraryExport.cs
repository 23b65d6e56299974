using System.Collections.Concurrent;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Storage;

namespace BeatDeck.Sounds;

/// <summary>Writes library items as 16-bit WAV files, each at &lt;root&gt;/&lt;path&gt;.wav.</summary>
public static class LibraryExport
{
    /// <summary>The items whose path starts with <paramref name="prefix"/> (case-sensitive; every item for null).</summary>
    public static LibraryItem[] Select(string? prefix) =>
        Catalogue.AllItems.Where(it => prefix is null || it.Path.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Renders and writes <paramref name="items"/> under the existing folder <paramref name="root"/>
    /// on <paramref name="threads"/> threads (0: one per core), calling <paramref name="written"/>
    /// after each file. Stops at the first failure and returns what went wrong; null when every file
    /// is written.
    /// </summary>
    public static string? WriteAll(IReadOnlyList<LibraryItem> items, string root, Func<SoundRecipe, AudioClip> renderer, Action written, int threads = 0)
    {
        string? failure = null;
        // Longest renders first and one item at a time per thread, so no core is left with a run
        // of long renders at the end.
        var longestFirst = items.OrderBy(it => CostRank(it.Category));
        Parallel.ForEach(Partitioner.Create(longestFirst, EnumerablePartitionerOptions.NoBuffering),
            new ParallelOptions { MaxDegreeOfParallelism = threads > 0 ? threads : Environment.ProcessorCount },
            (item, loop) =>
            {
                string? error = Write(item, root, renderer);
                if (error != null)
                {
                    Interlocked.CompareExchange(ref failure, error, null);
                    loop.Stop();
                    return;
                }
                written();
            });
        return failure;
    }

    /// <summary>
    /// DIR/&lt;path&gt;.wav for a "/"-separated item path. Every component must be a plain file
    /// name, so no path can reach outside <paramref name="root"/>.
    /// </summary>
    internal static string TargetFile(string root, string itemPath)
    {
        var parts = itemPath.Split('/');
        // The one plain-name rule for every part; a blank part would make a folder nobody can see.
        if (PlainName.PathProblem(itemPath) != null || parts.Any(static p => p.Trim().Length == 0))
            throw new ArgumentException($"not a safe item path: \"{itemPath}\"", nameof(itemPath));
        string full = Path.GetFullPath(Path.Combine(root, Path.Combine(parts) + ".wav"));
        string inside = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(inside, StringComparison.Ordinal))
            throw new ArgumentException($"not a safe item path: \"{itemPath}\"", nameof(itemPath));
        return full;
    }

    // Written to a temporary file and moved into place, so an interrupted export never leaves a
    // half-written WAV under the real name.
    private static string? Write(LibraryItem item, string root, Func<SoundRecipe, AudioClip> renderer)
    {
        string target;
        try
        {
            target = TargetFile(root, item.Path);
        }
        catch (ArgumentException e)
        {
            return e.Message;
        }

        AudioClip clip;
        try
        {
            clip = SoundLibrary.Render(item, renderer);
        }
        catch (Exception e)
        {
            return $"cannot render {item.Path}: {e.Message}";
        }

        string temp = target + ".part";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            using (var wav = new WavWriter(temp, clip.Frequency, clip.Channels, WavSampleFormat.Pcm16))
                wav.Write(clip.Data);
            File.Move(temp, target, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception) { /* the first error is the one to report */ }
            return $"cannot write {target}: {e.Message}";
        }
    }

    internal static int CostRank(SoundKind c) => c switch
    {
        SoundKind.Melody or SoundKind.Starter => 0,
        SoundKind.DrumRoll or SoundKind.DrumSetLoop or SoundKind.BassDrumLoop => 1,
        _ => 2,
    };
}
