/*
 * Turns the arguments into a set of library items, renders them to files on a worker task and
 * reports progress on the error writer meanwhile. Arguments and the item selection are checked
 * before the folder is created, so a bad command line leaves nothing on disk. The worker bumps a
 * counter in Progress, which the calling thread polls and draws. The export's result is a failure
 * text or null, and that decides the exit code.
 */
using System.Diagnostics;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Storage;
using BeatDeck.Sounds;

namespace BeatDeck.Desktop;

/// <summary>`beatdeck export-library DIR [--only PREFIX]`: every item as a 16-bit WAV at DIR/&lt;path&gt;.wav.</summary>
public static class ExportLibraryCommand
{
    public const string Usage = "usage: beatdeck export-library DIR [--only PREFIX]";

    /// <summary>
    /// The redrawn bar needs a terminal, so redirected error output gets plain lines instead.
    /// </summary>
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
                // Steps over the value so the loop does not take it for the folder. When --only is
                // repeated, the last one wins.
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

        // A null prefix, when --only was not given, goes through as it is. The result must not be
        // empty past the next check, because Progress divides by the item count.
        var items = LibraryExport.Select(prefix);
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
        // Rendering runs off this thread so that the loop below can redraw about every 100 ms
        // until the task ends.
        var work = Task.Run(() => LibraryExport.WriteAll(items, root, renderer, progress.Done, threads));
        while (!work.Wait(100)) progress.Draw();
        // Drawn once more because files may have finished since the last poll; on a terminal this
        // also ends the bar's line before the next message.
        progress.Draw(final: true);

        if (work.Result is { } failure)
        {
            err.WriteLine($"export-library: {failure}");
            return 1;
        }
        err.WriteLine($"export-library: wrote {items.Length} files to {root} in {clock.Elapsed.TotalSeconds:0.0} s");
        return 0;
    }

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
        /// <summary>
        /// Raised from the worker side and read by Draw, hence Interlocked and Volatile; the two
        /// fields below belong to Draw alone.
        /// </summary>
        private int _done;
        private int _lastTenth;
        /// <summary>
        /// Starts at -1 so that the first draw shows an empty bar even with 0 files done.
        /// </summary>
        private int _lastDrawn = -1;

        public void Done() => Interlocked.Increment(ref _done);

        public void Draw(bool final = false)
        {
            int done = Volatile.Read(ref _done);
            if (interactive)
            {
                if (done != _lastDrawn)
                {
                    // Multiplied as long so a large count cannot overflow, then rounded down: 50
                    // of 200 gives 7 filled cells and 23 dots.
                    int filled = (int)((long)done * Width / total);
                    err.Write($"\rexport-library [{new string('#', filled)}{new string('.', Width - filled)}] {done}/{total}");
                    _lastDrawn = done;
                }
                if (final) err.WriteLine();
                return;
            }
            // 57 of 200 is tenth 2. A jump over several tenths between polls prints a single line.
            int tenth = (int)((long)done * 10 / total);
            if (tenth > _lastTenth)
            {
                _lastTenth = tenth;
                err.WriteLine($"export-library: {done}/{total}");
            }
        }
    }
}
