/*
 * Computes fingerprints for the chosen library items and formats them as one text, which goes
 * either to standard output or into a table file. Run checks all arguments first, then selects and
 * computes, and only then touches the disk, so an exception while rendering leaves an existing
 * table as it was. Messages go to the error writer, which keeps printed output clean for piping.
 */
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Storage;
using BeatDeck.Sounds;

namespace BeatDeck.Desktop;

/// <summary>
/// `beatdeck fingerprints [--only PREFIX]... [--write [FILE]]`: every library item's fingerprint (or
/// those under any PREFIX given), printed or written as the committed table.
/// </summary>
public static class FingerprintsCommand
{
    public const string Usage = "usage: beatdeck fingerprints [--only PREFIX]... [--write [FILE]]  (FILE: " + LibraryFingerprints.TablePath + ")";

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error, SoundLibrary.DefaultRenderer);

    /// <summary>Exit code 0 when printed or written, 2 on bad arguments, 1 when the table cannot be written.</summary>
    internal static int Run(string[] args, TextWriter stdout, TextWriter err, Func<SoundRecipe, AudioClip> renderer)
    {
        // Several --only options add up, unlike a single value that the last one would replace.
        var prefixes = new List<string>();
        string? file = null;
        bool write = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a == "--only")
            {
                if (i + 1 >= args.Length || args[i + 1].Length == 0) return Bad(err, "--only needs a path prefix");
                string prefix = args[++i];
                prefixes.Add(prefix);
                if (PlainName.PathProblem(prefix, prefix: true) is { } problem)
                    return Bad(err, $"--only: {PlainName.Shown(prefix)} is not a library path prefix ({problem})");
            }
            else if (a == "--write")
            {
                write = true;
                // The file name is optional: the next argument counts as one only if it does not
                // start with a dash. In "--write --only kits" the file stays null and --only is
                // read as an option.
                if (i + 1 < args.Length && !args[i + 1].StartsWith('-')) file = args[++i];
            }
            else if (a is "--help" or "-h")
            {
                stdout.WriteLine(Usage);
                return 0;
            }
            else return Bad(err, $"unexpected argument {a}");
        }
        // A partial table written over the whole one would silently drop every other item's pin.
        if (write && prefixes.Count > 0) return Bad(err, "--write takes the whole library; --only is for printing");

        // No prefix selects everything. An item that matches two prefixes still appears once,
        // since this filters the catalogue and keeps its order.
        var items = Catalogue.AllItems
            .Where(it => prefixes.Count == 0 || prefixes.Any(p => it.Path.StartsWith(p, StringComparison.Ordinal))).ToArray();
        if (items.Length == 0) return Bad(err, "no item path starts with " + string.Join(" or ", prefixes.Select(p => $"\"{p}\"")));
        string text = LibraryFingerprints.Format(LibraryFingerprints.Compute(items, renderer));
        if (!write)
        {
            stdout.Write(text);
            return 0;
        }

        string target = file ?? LibraryFingerprints.TablePath;
        try
        {
            string full = Path.GetFullPath(target);
            // The default path is relative, so it resolves against the current directory, and a
            // missing folder there suggests the wrong one. A file named by the user skips this
            // check; if its folder is missing, the write throws and the catch below reports it.
            if (file is null && !Directory.Exists(Path.GetDirectoryName(full)))
            {
                err.WriteLine($"fingerprints: {target} is not here; run from the repository's root or name the file");
                return 1;
            }
            // Written beside the target and then moved over it, so a write that fails halfway
            // leaves the old table whole. The .part file can stay behind then, and the next run
            // overwrites it.
            string temp = full + ".part";
            File.WriteAllText(temp, text);
            File.Move(temp, full, overwrite: true);
            err.WriteLine($"fingerprints: wrote {items.Length} items to {target}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            err.WriteLine($"fingerprints: cannot write {target}: {e.Message}");
            return 1;
        }
    }

    private static int Bad(TextWriter err, string message)
    {
        err.WriteLine($"fingerprints: {message}");
        err.WriteLine(Usage);
        return 2;
    }
}
