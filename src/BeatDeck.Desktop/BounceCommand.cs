/*
 * Turns a beat file into a WAV file from the command line, with stem files on request. Run hands
 * the arguments to Parse, reads the beat, lets BounceRender do the rendering while a callback
 * draws the progress, and last prints the measurements of the result. An expected failure in a
 * stage ends the run with a message on stderr and an exit code, so the next stage can rely on what
 * came before. Parse and the renderer meet in BounceOptions, which Parse builds up by copying it
 * with one change per option.
 */
using System.Diagnostics;
using System.Globalization;
using BeatDeck.App.Beats;
using BeatDeck.App.Bounce;
using BeatDeck.Engine;
using BeatDeck.Engine.Storage;
using BeatDeck.Sounds;

namespace BeatDeck.Desktop;

/// <summary>
/// `beatdeck bounce BEAT.beatdeck OUT.wav [--bars N | --seconds S] [--loop] [--stems DIR] [--format 16|24|f32]
/// [--rate 44100|48000]`: the beat rendered to a WAV file as fast as the machine allows. Exit 0 when
/// written, 2 on a bad command line or a beat file that does not open, 1 when the output cannot be
/// written; a file is never left half-written under its name.
/// </summary>
public static class BounceCommand
{
    public const string Usage = "usage: beatdeck bounce BEAT.beatdeck OUT.wav [--bars N | --seconds S] [--loop] [--stems DIR [--layers]] [--format 16|24|f32] [--rate 44100|48000]";

    public static int Run(string[] args, TextWriter? stdout = null, TextWriter? stderr = null) => Run(args, stdout, stderr, null);

    /// <param name="open">Opens a part file (tests hand a disk that fills up).</param>
    internal static int Run(string[] args, TextWriter? stdout, TextWriter? stderr, Func<string, Stream>? open)
    {
        var output = stdout ?? Console.Out;
        var err = stderr ?? Console.Error;
        // When Parse succeeds both paths are non-null, which the ! marks further down count on.
        // When it fails, only the reason is used.
        if (!Parse(args, out var beatPath, out var outPath, out var options, out var stems, out var why))
        {
            err.WriteLine($"beatdeck bounce: {why}");
            err.WriteLine(Usage);
            return 2;
        }
        Beat beat;
        try
        {
            // Stays inside the try and ahead of the read, so an I/O failure here is reported the
            // same way as one from the read, with exit code 2.
            SafeFile.RequireRegular(beatPath!);
            var opened = BeatFile.Read(beatPath!);
            // Warnings do not stop the bounce. They go to stderr, which leaves stdout to the
            // progress and the summary.
            foreach (var w in opened.Warnings) err.WriteLine($"beatdeck bounce: {w}");
            beat = opened.Beat;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or BeatFormatException or InvalidDataException or NotSupportedException)
        {
            // Exception types outside the filter get no message here and leave Run as they are.
            err.WriteLine($"beatdeck bounce: {Printable.Escape(beatPath!)} does not open: {ex.Message}");
            return 2;
        }
        // Replaces the opener only when the caller gave one; otherwise the one that BounceOptions
        // starts with stays.
        if (open != null) options = options with { Open = open };
        var content = new SoundLibrary();
        // Starts after the beat has been read, so the time printed as "in all" leaves out parsing
        // and reading.
        var clock = Stopwatch.StartNew();
        // Progress redraws a single line with a carriage return, which only works on a console. A
        // redirected output or a writer passed in by the caller gets the summary alone.
        bool terminal = !Console.IsOutputRedirected && stdout == null;
        // The last percentage drawn; -1 differs from 0, so 0 % is drawn too.
        int shown = -1;
        try
        {
            var result = BounceRender.Render(beat, outPath!, options, content, p =>
            {
                // The cast cuts off the fraction: 0.459 gives 45, and further calls that still
                // give 45 write nothing.
                int pct = (int)(p * 100);
                if (!terminal || pct == shown) return;
                shown = pct;
                output.Write($"\rbouncing {pct,3} %");
            });
            // Ends the progress line, or the summary would be written over it.
            if (terminal) output.WriteLine();

            double seconds = result.Frames / (double)result.SampleRate;
            double wall = clock.Elapsed.TotalSeconds;
            // Invariant culture keeps the decimal point the same on every machine. The speed is
            // sound length over render time: 60 s rendered in 0.5 s prints 120x, and the floor of
            // 1e-6 avoids a division by zero.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{result.Path}: {seconds:0.00} s ({result.Bars:0.##} bars) at {result.SampleRate} Hz, peak {result.PeakDb:0.0} dBFS, true peak {result.TruePeakDb:0.0} dBTP, {result.Lufs:0.0} LUFS; {wall:0.00} s in all, the render {result.RenderSeconds:0.00} s ({seconds / Math.Max(result.RenderSeconds, 1e-6):0}x real time)"));
            foreach (var stem in result.Stems)
            {
                // A peak below -190 dBFS is printed as a word, not as a number.
                string peak = stem.PeakDb < -190 ? "silent" : string.Create(CultureInfo.InvariantCulture, $"peak {stem.PeakDb:0.0} dBFS");
                output.WriteLine($"  stem {stem.Name}: {stem.Path}, {peak}");
            }
            return 0;
        }
        catch (BounceException ex)
        {
            err.WriteLine($"beatdeck bounce: {ex.Message}");
            // A refusal by the renderer counts like a bad command line, while the file errors
            // below give 1.
            return 2;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            err.WriteLine($"beatdeck bounce: {Printable.Escape(outPath!)} could not be written: {ex.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Walks the arguments once, then checks the combinations, so options and paths may come in any
    /// order. A repeated option overrides the earlier one. On false, why holds the reason and the
    /// other results may be half filled.
    /// </summary>
    private static bool Parse(string[] args, out string? beat, out string? output, out BounceOptions options, out string? stems, out string why)
    {
        beat = output = stems = null;
        options = new BounceOptions();
        why = "";
        var positional = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the next argument as the option's value and moves i past it, so the loop does
            // not see it again. At the end of the line it gives null, which every caller below
            // turns into its own message.
            string? Value()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--loop":
                    options = options with { Loop = true };
                    break;
                case "--bars":
                    // NumberStyles.None allows digits only, so "+4", "-4" and " 4" fail. A number
                    // too large for an int fails as well, with the same message.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int bars) || bars < 1 || bars > BounceOptions.MaxBars)
                    {
                        why = $"--bars takes a whole number from 1 to {BounceOptions.MaxBars}";
                        return false;
                    }
                    options = options with { Bars = bars };
                    break;
                case "--seconds":
                    // Only digits and a decimal point are allowed for a number, so "2.5" passes
                    // while "-1" and "1e3" do not.
                    if (!double.TryParse(Value(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double s) || s <= 0 || s > BounceOptions.MaxSeconds)
                    {
                        why = $"--seconds takes a time above 0 and at most {BounceOptions.MaxSeconds}";
                        return false;
                    }
                    options = options with { Seconds = s };
                    break;
                case "--format":
                    var f = Value();
                    BounceFormat? format = f switch { "16" => BounceFormat.Pcm16, "24" => BounceFormat.Pcm24, "f32" => BounceFormat.Float32, _ => null };
                    if (format == null)
                    {
                        why = "--format takes 16, 24 or f32";
                        return false;
                    }
                    options = options with { Format = format.Value };
                    break;
                case "--rate":
                    var r = Value();
                    if (r is not ("44100" or "48000"))
                    {
                        why = "--rate takes 44100 or 48000";
                        return false;
                    }
                    options = options with { SampleRate = int.Parse(r, CultureInfo.InvariantCulture) };
                    break;
                case "--stems":
                    stems = Value();
                    if (stems == null)
                    {
                        why = "--stems takes a folder";
                        return false;
                    }
                    // Keeps GroupsAndLayers if --layers came first; setting Groups outright would
                    // make the result depend on the order of the two options.
                    options = options with { Stems = options.Stems == BounceStems.None ? BounceStems.Groups : options.Stems, StemsFolder = stems };
                    break;
                case "--layers":
                    // Sets no folder, so without --stems the check after the loop rejects it.
                    options = options with { Stems = BounceStems.GroupsAndLayers };
                    break;
                default:
                    // Only a double dash marks an option; a name such as "-take.wav" counts as a
                    // path.
                    if (a.StartsWith("--", StringComparison.Ordinal))
                    {
                        why = $"unknown option {Printable.Escape(a)}";
                        return false;
                    }
                    positional.Add(a);
                    break;
            }
        }
        // Waits until the loop is done, since either option may come first.
        if (options.Bars != null && options.Seconds != null)
        {
            why = "--bars and --seconds do not go together";
            return false;
        }
        if (options.Stems != BounceStems.None && options.StemsFolder == null)
        {
            why = "--layers goes with --stems DIR";
            return false;
        }
        if (positional.Count != 2)
        {
            why = "give the beat file and the WAV file to write";
            return false;
        }
        (beat, output) = (positional[0], positional[1]);
        return true;
    }
}
