/*
 * Turns the text of an automation script into a list of typed commands that ScriptRunner plays in
 * order. Control runs from ParseFile through Parse, which splits the text into lines, to
 * ParseLine, which has Tokenize cut a line into words and then picks a command by the first word.
 * Parse stamps the finished command with its line, so a failure during play can point back to the
 * script. Only the form of a command is checked here; whether a named object, option or app verb
 * exists is found out during play. The first bad line throws ScriptSyntaxException, so a caller
 * gets the whole script or nothing.
 */
using System.Globalization;
using System.Text;
using BeatDeck.Engine.Storage;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Engine.Automation;

/// <summary>One command of an automation script, with the line it came from.</summary>
public abstract record ScriptCommand
{
    /// <summary>
    /// Counted from 1 and set by Parse, not by ParseLine; a command built directly in code keeps 0
    /// and an empty Line.
    /// </summary>
    public int LineNumber { get; init; }
    public string Line { get; init; } = "";
}

/// <summary>
/// The parser lets through only finite values from 0 up; 0 lets no frame run.
/// </summary>
public sealed record WaitSeconds(double Seconds) : ScriptCommand;
public sealed record WaitFrames(int Frames) : ScriptCommand;
public sealed record Tap(string Name) : ScriptCommand;
/// <summary>
/// The button stays down across the following commands until a Release, which may name another
/// object: press A, release B.
/// </summary>
public sealed record Press(string Name) : ScriptCommand;
public sealed record Release(string Name) : ScriptCommand;
public sealed record Hover(string Name) : ScriptCommand;
public sealed record Unhover : ScriptCommand;
/// <summary>Fractions of the object's rectangle, top-left origin.</summary>
public sealed record Drag(string Name, float X1, float Y1, float X2, float Y2, int Steps) : ScriptCommand;
/// <summary>
/// Down in one frame and up in the next, unlike KeyDown, which leaves the key held.
/// </summary>
public sealed record PressKey(Key Key, KeyModifiers Modifiers = KeyModifiers.None) : ScriptCommand;
/// <summary>A command the app registers on the runner (new-beat, open-beat FILE, save-beat FILE).</summary>
public sealed record AppCommand(string Verb, string Argument) : ScriptCommand;
/// <summary>A key held from this command until its <see cref="KeyUp"/>: its character and where it sits on a US keyboard.</summary>
public sealed record KeyDown(Key Key, KeyPosition Position) : ScriptCommand;
public sealed record KeyUp(Key Key, KeyPosition Position) : ScriptCommand;
/// <summary>
/// Index counts from 0; its upper end is checked during play, when the drop-down's options are
/// known.
/// </summary>
public sealed record Select(string Name, int Index) : ScriptCommand;
public sealed record DoubleClick(string Name) : ScriptCommand;
/// <summary>Wheel notches over the object: positive scrolls down (the wheel turned towards the user), negative up.</summary>
public sealed record Scroll(string Name, int Notches) : ScriptCommand;
/// <summary>A file dropped on the object's centre, as the window hands over a file dragged onto it.</summary>
public sealed record DropFile(string Name, string Path) : ScriptCommand;
public sealed record TypeText(string Text) : ScriptCommand;
public sealed record Screenshot(string File) : ScriptCommand;
public sealed record Dump(string File) : ScriptCommand;
/// <summary>
/// The whole text must match, case included; an empty Text expects an empty label or input.
/// </summary>
public sealed record ExpectText(string Name, string Text) : ScriptCommand;
public sealed record ExpectShown(string Name, bool Shown) : ScriptCommand;
public sealed record ExpectLog(string Text) : ScriptCommand;
public sealed record Quit : ScriptCommand;

/// <summary>
/// The message escapes the line and the reason for printing, while the properties below keep them
/// as given.
/// </summary>
public sealed class ScriptSyntaxException(int lineNumber, string line, string reason)
    : Exception($"line {lineNumber}: {Printable.Escape(line)}\n  {Printable.Escape(reason)}")
{
    public int LineNumber { get; } = lineNumber;
    public string Line { get; } = line;
    public string Reason { get; } = reason;
}

/// <summary>
/// Reads automation scripts: one command a line, <c>#</c> starts a comment, names with spaces in
/// double quotes.
/// </summary>
public static class ScriptParser
{
    public const int DefaultDragSteps = 10;
    /// <summary>
    /// Each notch takes a frame of its own during play, so this also caps one scroll command at
    /// 1000 frames.
    /// </summary>
    public const int MaxScrollNotches = 1000;

    /// <summary>Larger than any script a person writes; a bigger file is a mistake, not a script.</summary>
    public const int MaxFileBytes = 16 << 20;

    public static IReadOnlyList<ScriptCommand> ParseFile(string path) => Parse(InputFile.ReadText(path, MaxFileBytes));

    /// <summary>
    /// Stops at the first bad line by throwing; an empty text gives an empty list.
    /// </summary>
    public static IReadOnlyList<ScriptCommand> Parse(string text)
    {
        var list = new List<ScriptCommand>();
        // Any of CR LF, LF or a lone CR ends a line.
        var lines = text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string raw = lines[n];
            // Checked before any parsing, so comment lines must be readable text too.
            if (!Printable.IsText(raw)) throw new ScriptSyntaxException(n + 1, raw.Trim(), "not a line of text (control characters or bytes that are not UTF-8)");
            var cmd = ParseLine(raw, n + 1);
            // Blank and comment-only lines give no command but still count in n, so the numbers
            // match the file. The copy made by "with" keeps the command's own record type.
            if (cmd != null) list.Add(cmd with { LineNumber = n + 1, Line = raw.Trim() });
        }
        return list;
    }

    /// <summary>
    /// Gives null for a line with nothing but white space or a comment; all other lines give a
    /// command or throw.
    /// </summary>
    private static ScriptCommand? ParseLine(string raw, int lineNumber)
    {
        List<string> t;
        // Where each token begins. The offsets also hold for the raw line, because StripComment
        // only cuts off its end.
        List<int> starts;
        try
        {
            (t, starts) = Tokenize(raw);
        }
        catch (FormatException ex)
        {
            // Tokenize knows neither the line's number nor its full context, so its error is
            // wrapped here to carry both.
            throw new ScriptSyntaxException(lineNumber, raw.Trim(), ex.Message);
        }
        if (t.Count == 0) return null;

        ScriptSyntaxException Bad(string reason) => new(lineNumber, raw.Trim(), reason);

        void Count(int min, int max, string usage)
        {
            // The command word is not an argument, hence the - 1: "tap Play" has two tokens and
            // passes Count(1, 1).
            if (t.Count - 1 < min || t.Count - 1 > max) throw Bad($"usage: {usage}");
        }

        // Text arguments run to the end of the line (a quoted one may keep outer spaces).
        string Rest(int index)
        {
            if (index >= t.Count) return "";
            // A single token comes back without its quotes, outer spaces kept: type "  a " types
            // the spaces too.
            if (index == t.Count - 1) return t[index];
            // Several tokens are sliced from the line itself, so inner spacing and any quote marks
            // stay as written instead of being rejoined with single spaces.
            return StripComment(raw)[starts[index]..].Trim();
        }

        float Fraction(string s)
        {
            // NaN and infinities are refused, but there is no range check: a value below 0 or
            // above 1 gives a point outside the object.
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
                throw Bad($"not a number: '{s}'");
            return f;
        }

        switch (t[0])
        {
            case "wait":
            {
                Count(1, 1, "wait 2.5s | wait 30f");
                string a = t[1];
                // The suffix decides the unit: "2.5s" is read as 2.5 seconds. "30" has no suffix
                // and "-1s" fails the >= 0 test, so both fall through to the error.
                if (a.EndsWith('s') && double.TryParse(a[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out double s)
                    && double.IsFinite(s) && s >= 0)
                    return new WaitSeconds(s);
                // NumberStyles.None takes digits only, so a sign, a fraction or a number too large
                // for int is refused.
                if (a.EndsWith('f') && int.TryParse(a[..^1], NumberStyles.None, CultureInfo.InvariantCulture, out int f))
                    return new WaitFrames(f);
                throw Bad($"expected seconds (2.5s) or frames (30f), got '{a}'");
            }
            case "tap": Count(1, 1, "tap NAME"); return new Tap(t[1]);
            case "press": Count(1, 1, "press NAME"); return new Press(t[1]);
            case "release": Count(1, 1, "release NAME"); return new Release(t[1]);
            case "hover": Count(1, 1, "hover NAME"); return new Hover(t[1]);
            case "unhover": Count(0, 0, "unhover"); return new Unhover();
            case "drag":
            {
                Count(5, 6, "drag NAME X1 Y1 X2 Y2 [STEPS]");
                int steps = DefaultDragSteps;
                // Seven tokens are the command, its five required arguments and STEPS. With six,
                // the test stops at the count and steps keeps its default.
                if (t.Count == 7 && (!int.TryParse(t[6], NumberStyles.None, CultureInfo.InvariantCulture, out steps) || steps < 1 || steps > 10_000))
                    throw Bad($"STEPS must be a whole number from 1 to 10000, got '{t[6]}'");
                return new Drag(t[1], Fraction(t[2]), Fraction(t[3]), Fraction(t[4]), Fraction(t[5]), steps);
            }
            case "key":
            case "keydown":
            case "keyup":
            {
                Count(1, 1, t[0] + " KEY (space, enter, escape, plus, minus, a-z, 0-9; chords for key: ctrl+z, ctrl+shift+z)");
                // Chords belong to "key" alone; "keydown ctrl+z" goes on to ParseKey as one name
                // and is refused there.
                if (t[0] == "key" && t[1].Length > 1 && t[1].Contains('+'))
                {
                    var (ck, mods) = KeyChords.Parse(t[1], ParseKey);
                    if (ck == Key.None) throw Bad($"unknown chord '{t[1]}' (modifiers ctrl, shift, alt joined with + before the key: ctrl+z)");
                    return new PressKey(ck, mods);
                }
                var k = ParseKey(t[1]);
                if (k == Key.None) throw Bad($"unknown key '{t[1]}' (space, enter, escape, plus, minus, a-z, 0-9)");
                // Held keys carry their position from here on; for "key" the runner looks it up
                // when it sends the press.
                var at = KeyPositions.OnUsLayout(k);
                return t[0] == "key" ? new PressKey(k) : t[0] == "keydown" ? new KeyDown(k, at) : new KeyUp(k, at);
            }
            case "select":
            {
                Count(2, 2, "select NAME INDEX");
                // Digits only, so a negative index cannot reach the runner, which relies on that
                // and tests just the upper end.
                if (!int.TryParse(t[2], NumberStyles.None, CultureInfo.InvariantCulture, out int index))
                    throw Bad($"INDEX must be a whole number from 0 up, got '{t[2]}'");
                return new Select(t[1], index);
            }
            case "doubleclick": Count(1, 1, "doubleclick NAME"); return new DoubleClick(t[1]);
            case "drop": Count(2, 2, "drop NAME FILE"); return new DropFile(t[1], t[2]);
            case "scroll":
            {
                Count(2, 2, "scroll NAME N");
                // A sign is allowed because it gives the direction: 3 scrolls down three notches,
                // -3 scrolls up three.
                if (!int.TryParse(t[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) || n == 0 || Math.Abs(n) > MaxScrollNotches)
                    throw Bad($"N must be a whole number of notches from -{MaxScrollNotches} to {MaxScrollNotches}, not 0 (positive scrolls down), got '{t[2]}'");
                return new Scroll(t[1], n);
            }
            case "type":
                // Also refuses type "" and a line whose text is all comment, since both leave
                // nothing to type.
                if (t.Count < 2 || Rest(1).Length == 0) throw Bad("usage: type TEXT");
                return new TypeText(Rest(1));
            case "screenshot":
                Count(1, 1, "screenshot FILE.png");
                if (!t[1].EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw Bad("the screenshot file must end in .png");
                return new Screenshot(t[1]);
            case "dump": Count(1, 1, "dump FILE.json"); return new Dump(t[1]);
            case "expect-text":
                if (t.Count < 2) throw Bad("usage: expect-text NAME TEXT");
                // With no text after the name, Rest gives "", so the line checks that the object's
                // text is empty.
                return new ExpectText(t[1], Rest(2));
            case "expect-shown":
                Count(2, 2, "expect-shown NAME true|false");
                return t[2] switch
                {
                    "true" => new ExpectShown(t[1], true),
                    "false" => new ExpectShown(t[1], false),
                    _ => throw Bad($"expected true or false, got '{t[2]}'"),
                };
            case "expect-log":
                if (t.Count < 2) throw Bad("usage: expect-log TEXT");
                return new ExpectLog(Rest(1));
            case "quit": Count(0, 0, "quit"); return new Quit();
            // App verbs are only listed and counted here; the code that runs them is looked up in
            // the runtime's ScriptVerbs during play.
            case "new-beat": Count(0, 0, "new-beat"); return new AppCommand(t[0], "");
            case "open-beat": Count(1, 1, "open-beat FILE"); return new AppCommand(t[0], t[1]);
            case "save-beat": Count(1, 1, "save-beat FILE"); return new AppCommand(t[0], t[1]);
            // AppCommand holds one string, so the arguments are joined with U+001F, which keeps
            // spaces in a file name intact; the handler must split on the same character. Seven is
            // the full form: FILE, --bars, N, --loop, --stems, DIR, --layers. The options
            // themselves are not checked here.
            case "bounce": Count(1, 7, "bounce FILE.wav [--bars N] [--loop] [--stems DIR [--layers]]"); return new AppCommand(t[0], string.Join('\u001f', t.Skip(1)));
            default:
                throw Bad($"unknown command '{t[0]}'");
        }
    }

    /// <summary>The key names scripts use: space, enter, escape, plus, minus, backspace, delete, a–z, 0–9, f1–f12.</summary>
    public static Key ParseKey(string name)
    {
        // Names are matched in any letter case; an unknown name gives Key.None, which the caller
        // must turn into an error.
        switch (name.ToLowerInvariant())
        {
            case "space": return Key.Space;
            case "enter": return Key.Enter;
            case "escape": return Key.Escape;
            case "plus": return Key.Plus;
            case "minus": return Key.Minus;
            case "backspace": return Key.Backspace;
            case "delete": return Key.Delete;
            case "comma": return Key.Comma;
        }
        if (name.Length == 1)
        {
            char c = char.ToLowerInvariant(name[0]);
            // Counts on the Key members for letters, and likewise those for digits, being
            // consecutive: 'c' is Key.A + 2.
            if (c is >= 'a' and <= 'z') return Key.A + (c - 'a');
            if (c is >= '0' and <= '9') return Key.D0 + (c - '0');
        }
        // A lone "f" has length 1 and was taken as the letter above. "f12" gives Key.F1 + 11,
        // while "f13" is out of range and ends as Key.None.
        if (name.Length is 2 or 3 && name[0] is 'f' or 'F'
            && int.TryParse(name.AsSpan(1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int f)
            && f is >= 1 and <= 12)
            return Key.F1 + (f - 1);
        return Key.None;
    }

    private static string StripComment(string raw)
    {
        // A # opens a comment only outside quotes and at the start of the line or after white
        // space: "tap Pad#1" is kept whole, "tap Pad #1" is cut after "Pad ".
        bool quoted = false;
        for (int i = 0; i < raw.Length; i++)
        {
            char c = raw[i];
            // Tracks quotes so that a # between them stays text.
            if (c == '"') quoted = !quoted;
            else if (c == '#' && !quoted && (i == 0 || char.IsWhiteSpace(raw[i - 1]))) return raw[..i];
        }
        return raw;
    }

    /// <summary>Splits on white space; "double quotes" keep spaces (\" and \\ inside them).</summary>
    private static (List<string> Tokens, List<int> Starts) Tokenize(string raw)
    {
        // Comments go first, so the loop below sees only the part of the line that counts.
        var line = StripComment(raw);
        var tokens = new List<string>();
        var starts = new List<int>();
        int i = 0;
        while (i < line.Length)
        {
            if (char.IsWhiteSpace(line[i])) { i++; continue; }
            // For a quoted token this is the offset of its opening quote, so a slice from here
            // includes the quote.
            starts.Add(i);
            var sb = new StringBuilder();
            // A quote opens a quoted token only at the token's start; inside a bare word it is an
            // ordinary character.
            if (line[i] == '"')
            {
                i++;
                bool closed = false;
                while (i < line.Length)
                {
                    char c = line[i++];
                    // Only \" and \\ are escapes; another backslash stays, so "C:\beats" reads as
                    // written. A quoted path that ends in a backslash must double it, or the
                    // closing quote is taken as text.
                    if (c == '\\' && i < line.Length && (line[i] == '"' || line[i] == '\\')) { sb.Append(line[i++]); continue; }
                    if (c == '"') { closed = true; break; }
                    sb.Append(c);
                }
                if (!closed) throw new FormatException("a quote is not closed");
                // Refuses "a"b rather than guessing whether one token or two was meant.
                if (i < line.Length && !char.IsWhiteSpace(line[i])) throw new FormatException("a closing quote must be followed by a space");
            }
            else
            {
                while (i < line.Length && !char.IsWhiteSpace(line[i])) sb.Append(line[i++]);
            }
            // Added even when empty, so "" counts as an argument.
            tokens.Add(sb.ToString());
        }
        return (tokens, starts);
    }
}
