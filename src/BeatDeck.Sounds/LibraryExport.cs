using System.Collections.Concurrent;
using System.Diagnostics;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Storage;

namespace BeatDeck.Sounds;

/// <summary>`beatdeck export-library DIR [--only PREFIX]`: every item as a 16-bit WAV at DIR/&lt;path&gt;.wav.</summary>
public static class LibraryExport
{
    public const string Usage = "usage: beatdeck export-library DIR [--only PREFIX]";

    public static int Run(string[] args) =>
        Run(args, Console.Error, interactive: !Console.IsErrorRedirected, SoundLibrary.DefaultRenderer);

    /// <summary>Exit code 0 when every file is written, 2 on bad arguments, 1 when something cannot be written.</summary>
    internal static int Run(string[] args, TextWriter err, bool interactive, Func<SoundRecipe, AudioClip> renderer, int threads = 0)
    {
        string? dir = null, prefix = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a == "--only")
            {
                if (i + 1 >= args.Length || args[i + 1].Length == 0) return Bad(err, "--only needs a path prefix");
                prefix = args[++i];
                // A prefix becomes part of every output path, so it is library names and "/" only.
                if (PlainName.PathProblem(prefix, prefix: true) is { } problem)
                    return Bad(err, $"--only: {PlainName.Shown(prefix)} is not a library path prefix ({problem})");
            }
            else if (a is "--help" or "-h")
            {
                err.WriteLine(Usage);
                return 0;
            }
            else if (a.StartsWith('-')) return Bad(err, $"unknown option {a}");
            else if (dir is null) dir = a;
            else return Bad(err, $"unexpected argument {a}");
        }
        if (string.IsNullOrWhiteSpace(dir)) return Bad(err, "no output folder given");

        var items = Catalogue.AllItems.Where(it => prefix is null || it.Path.StartsWith(prefix, StringComparison.Ordinal)).ToArray();
        if (items.Length == 0) return Bad(err, $"no item path starts with \"{prefix}\"");

        string root;
        try
        {
            root = Path.GetFullPath(dir);
            Directory.CreateDirectory(root);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            err.WriteLine($"export-library: cannot create {dir}: {e.Message}");
            return 1;
        }

        var clock = Stopwatch.StartNew();
        var progress = new Progress(err, interactive, items.Length);
        string? failure = null;
        // Longest renders first and one item at a time per thread, so no core is left with a run
        // of long renders at the end.
        var longestFirst = items.OrderBy(it => CostRank(it.Category));
        var work = Task.Run(() => Parallel.ForEach(Partitioner.Create(longestFirst, EnumerablePartitionerOptions.NoBuffering),
            new ParallelOptions { MaxDegreeOfParallelism = threads > 0 ? threads : Environment.ProcessorCount },
            (item, loop) =>
            {
                string? error = Export(item, root, renderer);
                if (error != null)
                {
                    Interlocked.CompareExchange(ref failure, error, null);
                    loop.Stop();
                    return;
                }
                progress.Done();
            }));
        while (!work.Wait(100)) progress.Draw();
        progress.Draw(final: true);

        if (failure != null)
        {
            err.WriteLine($"export-library: {failure}");
            return 1;
        }
        err.WriteLine($"export-library: wrote {items.Length} files to {root} in {clock.Elapsed.TotalSeconds:0.0} s");
        return 0;
    }

    /// <summary>
    /// DIR/&lt;path&gt;.wav for a "/"-separated item path. Every component must be a plain file
    /// name, so no path can reach outside <paramref name="root"/>.
    /// </summary>
    internal static string TargetFile(string root, string itemPath)
    {
        var invalid = Path.GetInvalidFileNameChars();
        var parts = itemPath.Split('/');
        foreach (var part in parts)
        {
            if (part.Length == 0 || part == "." || part == ".." || part.IndexOfAny(invalid) >= 0 || part.Trim().Length == 0)
                throw new ArgumentException($"not a safe item path: \"{itemPath}\"", nameof(itemPath));
        }
        string full = Path.GetFullPath(Path.Combine(root, Path.Combine(parts) + ".wav"));
        string inside = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(inside, StringComparison.Ordinal))
            throw new ArgumentException($"not a safe item path: \"{itemPath}\"", nameof(itemPath));
        return full;
    }

    // Written to a temporary file and moved into place, so an interrupted export never leaves a
    // half-written WAV under the real name.
    private static string? Export(LibraryItem item, string root, Func<SoundRecipe, AudioClip> renderer)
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

    private static int CostRank(SoundKind c) => c switch
    {
        SoundKind.Melody or SoundKind.Starter => 0,
        SoundKind.DrumRoll or SoundKind.DrumSetLoop or SoundKind.BassDrumLoop => 1,
        _ => 2,
    };

    private static int Bad(TextWriter err, string message)
    {
        err.WriteLine($"export-library: {message}");
        err.WriteLine(Usage);
        return 2;
    }

    /// <summary>A bar redrawn in place on a terminal; a line every tenth otherwise.</summary>
    private sealed class Progress(TextWriter err, bool interactive, int total)
    {
        private const int Width = 30;
        private int _done;
        private int _lastTenth;
        private int _lastDrawn = -1;

        public void Done() => Interlocked.Increment(ref _done);

        public void Draw(bool final = false)
        {
            int done = Volatile.Read(ref _done);
            if (interactive)
            {
                if (done != _lastDrawn)
                {
                    int filled = (int)((long)done * Width / total);
                    err.Write($"\rexport-library [{new string('#', filled)}{new string('.', Width - filled)}] {done}/{total}");
                    _lastDrawn = done;
                }
                if (final) err.WriteLine();
                return;
            }
            int tenth = (int)((long)done * 10 / total);
            if (tenth > _lastTenth)
            {
                _lastTenth = tenth;
                err.WriteLine($"export-library: {done}/{total}");
            }
        }
    }
}
