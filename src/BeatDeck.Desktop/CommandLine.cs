/*
 * Turns the program's arguments into one settings record, or into a single error message. Parse
 * starts from a DesktopOptions full of defaults and replaces it with a changed copy for each
 * argument it accepts, stopping at the first one it cannot use. Small helpers handle missing or
 * empty values and the window size. Nothing is opened or printed here: the caller acts on the
 * Result, and whether a named file exists is not checked.
 */
using System.Globalization;

namespace BeatDeck.Desktop;

public enum AudioOutputKind { Sdl, Null, Wav }

public enum MicrophoneKind { Default, None, Wav }

/// <summary>Where sound goes and where the microphone comes from.</summary>
public sealed record AudioOptions
{
    public AudioOutputKind Output { get; init; } = AudioOutputKind.Sdl;
    /// <summary>The file the output mix is written to (Output = Wav).</summary>
    public string? OutputFile { get; init; }
    public MicrophoneKind Microphone { get; init; } = MicrophoneKind.Default;
    /// <summary>The WAV file played as the microphone (Microphone = Wav).</summary>
    public string? MicrophoneFile { get; init; }
}

/// <summary>Everything the command line can say.</summary>
public sealed record DesktopOptions
{
    public string? DataDir { get; init; }
    /// <summary>Null: the app's first scene (or the main scene with <see cref="SkipIntro"/>).</summary>
    public string? Scene { get; init; }
    public bool Headless { get; init; }
    /// <summary>Quit after this many frames (null: run until the window closes or a script quits).</summary>
    public int? Frames { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>
    /// Tells an explicit "--size 1280x720" from the default, which Width and Height alone cannot
    /// show.
    /// </summary>
    public bool SizeGiven { get; init; }
    public string? LogFile { get; init; }
    public string? ScriptFile { get; init; }
    public bool Help { get; init; }
    /// <summary>
    /// Starts as an instance, not null, because Parse copies it with changes when it meets --audio
    /// or --mic.
    /// </summary>
    public AudioOptions Audio { get; init; } = new();
    public bool SkipIntro { get; init; }
    public string? TutorialsUrl { get; init; }
    public int? Seed { get; init; }
    /// <summary>A ".beatdeck" file to open (a file manager passes it as the one plain argument).</summary>
    public string? OpenFile { get; init; }
}

/// <summary>Parses the command line; a bad one gives a message for stderr and exit code 2.</summary>
public static class CommandLine
{
    /// <summary>
    /// The largest width or height accepted, inclusive; the error message for --size quotes it too.
    /// </summary>
    public const int MaxDimension = 16384;

    public const string Usage = """
        usage: beatdeck [options] [FILE.beatdeck]
               beatdeck export-library DIR [--only PREFIX]
               beatdeck audio-soak [options]     (audio-soak --help lists them)
               beatdeck key-table [--write FILE] (the key table of README, from the action table)

          --data-dir DIR         keep preferences and recordings in DIR
          --scene NAME           start in scene NAME
          --headless             no window, no audio device; each frame advances exactly 1/60 s
          --frames N             quit after N frames
          --size WxH             window (or headless frame) size in pixels (default 1280x720)
          --log FILE             also append the log to FILE
          --script FILE          run an automation script
          --audio sdl|null|wav:FILE   sound output: the audio device, none, or a WAV file
          --mic default|none|wav:FILE microphone: the default recording device, none, or a WAV file
          --skip-intro           start at the main screen with the cover gone
          --tutorials-url URL    the address the Tutorials button opens
          --seed N               seed of the random source
          --help                 this text
          --version              the version of BeatDeck
        """;

    /// <summary>
    /// Parse fills exactly one of the two: Options on success, Error on failure.
    /// </summary>
    public readonly record struct Result(DesktopOptions? Options, string? Error);

    /// <summary>
    /// Later options override earlier ones, except the file to open, which may be given only once.
    /// </summary>
    public static Result Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? inline = null;
            int eq = a.IndexOf('=');
            // Splits "--size=800x600" into the name and an inline value at the first equals sign,
            // so "--log=a=b" keeps "a=b" as its value. The double dash is required, which leaves a
            // plain file name containing "=" whole. With eq > 2 the name has at least one
            // character, so "--=x" stays unsplit and ends as an unknown option.
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = a[(eq + 1)..];
                a = a[..eq];
            }

            // Prefers the inline value; otherwise it takes the next argument and moves i past it.
            // That argument is taken even if it starts with a dash, which is what lets "--seed -5"
            // work. Null means there was nothing left to take, while "--log=" gives an empty
            // string.
            string? Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }

            string? err = null;
            switch (a)
            {
                case "--help":
                case "-h":
                    o = o with { Help = true };
                    break;
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--skip-intro":
                    o = o with { SkipIntro = true };
                    break;
                case "--data-dir":
                    // The lambda assigns to the captured o, and NonEmpty calls it only for a
                    // usable value, so a rejected one leaves the options as they were.
                    err = NonEmpty(a, Value(), v => o = o with { DataDir = v });
                    break;
                case "--scene":
                    err = NonEmpty(a, Value(), v => o = o with { Scene = v });
                    break;
                case "--log":
                    err = NonEmpty(a, Value(), v => o = o with { LogFile = v });
                    break;
                case "--script":
                    err = NonEmpty(a, Value(), v => o = o with { ScriptFile = v });
                    break;
                case "--tutorials-url":
                    err = NonEmpty(a, Value(), v => o = o with { TutorialsUrl = v });
                    break;
                case "--frames":
                {
                    var v = Value();
                    // Digits only, so a sign or a space is rejected, as are 0 and a number too
                    // large for an int.
                    if (v == null) err = Missing(a);
                    else if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        err = $"--frames: expected a whole number of frames from 1 up, got '{v}'";
                    else o = o with { Frames = n };
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    // Unlike --frames, this allows a leading sign, so negative seeds are valid.
                    if (v == null) err = Missing(a);
                    else if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                        err = $"--seed: expected a whole number, got '{v}'";
                    else o = o with { Seed = n };
                    break;
                }
                case "--size":
                {
                    var v = Value();
                    if (v == null) err = Missing(a);
                    else if (!TryParseSize(v, out int w, out int h))
                        err = $"--size: expected WIDTHxHEIGHT in pixels (1 to {MaxDimension} each), got '{v}'";
                    else o = o with { Width = w, Height = h, SizeGiven = true };
                    break;
                }
                case "--audio":
                {
                    var v = Value();
                    // Each choice sets the kind and the file together, so "--audio wav:a.wav
                    // --audio null" leaves no file name behind. "wav:" is 4 characters long: the
                    // length test refuses an empty name, and v[4..] makes "out.wav" of
                    // "wav:out.wav". The words are case-sensitive.
                    if (v == null) err = Missing(a);
                    else if (v == "sdl") o = o with { Audio = o.Audio with { Output = AudioOutputKind.Sdl, OutputFile = null } };
                    else if (v == "null") o = o with { Audio = o.Audio with { Output = AudioOutputKind.Null, OutputFile = null } };
                    else if (v.StartsWith("wav:", StringComparison.Ordinal) && v.Length > 4)
                        o = o with { Audio = o.Audio with { Output = AudioOutputKind.Wav, OutputFile = v[4..] } };
                    else err = $"--audio: expected sdl, null or wav:FILE, got '{v}'";
                    break;
                }
                case "--mic":
                {
                    var v = Value();
                    // Follows the same pattern as --audio: the kind and the file change together,
                    // and "wav:" needs a name after it.
                    if (v == null) err = Missing(a);
                    else if (v == "default") o = o with { Audio = o.Audio with { Microphone = MicrophoneKind.Default, MicrophoneFile = null } };
                    else if (v == "none") o = o with { Audio = o.Audio with { Microphone = MicrophoneKind.None, MicrophoneFile = null } };
                    else if (v.StartsWith("wav:", StringComparison.Ordinal) && v.Length > 4)
                        o = o with { Audio = o.Audio with { Microphone = MicrophoneKind.Wav, MicrophoneFile = v[4..] } };
                    else err = $"--mic: expected default, none or wav:FILE, got '{v}'";
                    break;
                }
                // Accepts one plain argument with the right extension, in any letter case. A
                // second one fails the OpenFile test and falls to the default case as an
                // unexpected argument.
                case var file when !file.StartsWith('-') && file.EndsWith(".beatdeck", StringComparison.OrdinalIgnoreCase) && o.OpenFile == null:
                    // Made absolute at once, so a later change of the working directory cannot
                    // make it point elsewhere.
                    o = o with { OpenFile = Path.GetFullPath(file) };
                    break;
                default:
                    err = a.StartsWith('-') ? $"unknown option '{a}'" : $"unexpected argument '{a}'";
                    break;
            }
            // Flags never call Value, so an inline value such as "--headless=no" would otherwise
            // be dropped unnoticed and the flag switched on. The or-pattern belongs to a as a
            // whole, so the first two conditions hold for all four names.
            if (err == null && inline != null && a is "--help" or "-h" or "--headless" or "--skip-intro")
                err = $"{a} takes no value";
            // Gives up the options gathered so far; only the first error is reported.
            if (err != null) return new Result(null, err);
        }
        return new Result(o, null);
    }

    private static string Missing(string option) => $"{option}: a value is missing";

    /// <summary>
    /// Returns the error message, or null once set has stored the value. Missing and empty get
    /// different messages: "--log" at the end of the line is missing its value, "--log=" has an
    /// empty one.
    /// </summary>
    private static string? NonEmpty(string option, string? v, Action<string> set)
    {
        if (v == null) return Missing(option);
        if (v.Length == 0) return $"{option}: the value is empty";
        set(v);
        return null;
    }

    private static bool TryParseSize(string v, out int w, out int h)
    {
        // Both need a value here because the && chain below can stop before either TryParse has
        // run.
        w = h = 0;
        // Either letter case separates the sides. "800X600" gives two parts, while "800" gives one
        // and "1x2x3" three, and both of those are refused.
        var parts = v.Split('x', 'X');
        // Both sides must be plain digits within 1 to MaxDimension. On false, w and h may already
        // hold parsed numbers, so use them only after true.
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= 1 and <= MaxDimension && h is >= 1 and <= MaxDimension;
    }
}
