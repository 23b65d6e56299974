using System.Text;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Shell;

/// <summary>
/// Every key and gesture of the app, one row each: its name, where it is live, what it does and its
/// default keys. Builders bind from these rows (<c>keys.Bind(ActionTable.Randomize, button, window)</c>),
/// README's key table is written from them (<see cref="Markdown"/>, the <c>key-table</c> command) and a
/// control's tooltip names the keys bound to it while they are live. Rows with only a gesture are
/// done by the controls themselves (sliders, drop-down lists, the pads' file drop) and listed here so the
/// table is the whole story.
/// </summary>
public static class ActionTable
{
    private static readonly KeyTrigger[] EveryKey = Run(Key.None + 1, Enum.GetValues(typeof(Key)).Length - 1);

    // Plain loops: query operators over the key type are compiled at start, not ahead of time.
    private static KeyTrigger[] Run(Key first, int count)
    {
        var keys = new KeyTrigger[count];
        for (int i = 0; i < count; i++) keys[i] = first + i;
        return keys;
    }

    public static readonly KeyAction SkipCard = new("SkipCard", "title and logo cards",
        "on to the next card at once (otherwise they wait 13 s and 6 s)", EveryKey)
    { Gesture = "any key, a click", KeySeparator = "" };

    public static readonly KeyAction EnterCover = new("EnterCover", "cover", "enter (the cover fades out over a second)", Key.Enter, Key.Space)
    { Gesture = "a click" };

    public static readonly KeyAction ShowWindow = new("ShowWindow", "main screen",
        "show the window of the tab in that place (F1 the first, Workspace; F5 Record), as a click on its tab, also a tab in the More list (not under the cover)",
        Run(Key.F1, Key.F12 - Key.F1 + 1))
    { KeySeparator = KeyNames.Run };

    public static readonly KeyAction CloseList = new("CloseList", "the More list of tabs, Workspace browser, drum pad picker, effect lists, Beat menu", "close", Key.Escape);

    public static readonly KeyAction Transport = new("Transport", "main screen, outside a text field",
        "the top bar's Transport: play or stop everything (layers, pattern, slots) on the one bar clock", Key.Space);

    public static readonly KeyAction TapTempo = new("TapTempo", "main screen, outside a text field and the keyboard's keys",
        "tap tempo: the mean of the last four taps (a tap after 2 s starts afresh)", Key.T);

    public static readonly KeyAction Randomize = new("Randomize", "Workspace", "the top bar's Randomize", Key.R);

    public static readonly KeyAction PadChannel = new("PadChannel", "Pads, Samples",
        "press a channel pad while held (play, or record in Record mode)",
        Run(Key.D1, 8))
    { KeySeparator = KeyNames.Run };

    public static readonly KeyAction DrumPadKey = new("DrumPadKey", "Instruments, Drum pads",
        "play drum pad 1–8 (as a press on it)",
        Run(Key.D1, 8))
    { KeySeparator = KeyNames.Run };

    public static readonly KeyAction SequencerPlay = new("SequencerPlay", "Pads scene alone, Sequencer", "play–pause", Key.Space);

    public static readonly KeyAction SequencerStop = new("SequencerStop", "Pads, Sequencer", "stop and go back to the start", Key.Enter);

    public static readonly KeyAction TempoUp = new("TempoUp", "Pads, Sequencer",
        "tempo up by 5 BPM (held: repeat); the mouse wheel over the tempo field does the same", Key.Plus);

    public static readonly KeyAction TempoDown = new("TempoDown", "Pads, Sequencer", "tempo down by 5 BPM (held: repeat)", Key.Minus);

    public static readonly KeyAction PaintCells = new("PaintCells", "Pads, Sequencer", "paints the cells crossed with the state the first one took")
    { Gesture = "drag across the grid" };

    public static readonly KeyAction KeyboardNote = new("KeyboardNote", "Instruments, Keys",
        "the keyboard's notes C5–B6 (by key position), while held",
        KeyPosition.Z, KeyPosition.S, KeyPosition.X, KeyPosition.D, KeyPosition.C, KeyPosition.V,
        KeyPosition.G, KeyPosition.B, KeyPosition.H, KeyPosition.N, KeyPosition.J, KeyPosition.M,
        KeyPosition.Q, KeyPosition.D2, KeyPosition.W, KeyPosition.D3, KeyPosition.E, KeyPosition.R,
        KeyPosition.D5, KeyPosition.T, KeyPosition.D6, KeyPosition.Y, KeyPosition.D7, KeyPosition.U)
    { KeySeparator = " " };

    public static readonly KeyAction ListKeys = new("ListKeys", "open drop-down list", "move, pick, close", Key.Up, Key.Down, Key.Enter, Key.Escape);

    public static readonly KeyAction SliderGestures = new("SliderGestures", "sliders", "step the value, back to its start value")
    { Gesture = "wheel, double click" };

    public static readonly KeyAction DropOnPad = new("DropOnPad", "any pad",
        "it becomes the channel's sound, as a microphone take would (\"sN.wav\": mono or stereo, 16-bit, at the engine's rate, trimmed, at most 6 s); read on a worker, the pad's ring filling as it is read")
    { Gesture = "drop an audio file on it (WAV, AIFF, FLAC, MP3, Ogg Vorbis)" };

    // Chords are bound on the event system's chord table; their keys are written as the gesture.
    public static readonly KeyAction UndoEdit = new("UndoEdit", "main screen", "undo the last edit of the beat (the top bar's ↶)")
    { Gesture = "Ctrl+Z (Cmd+Z on macOS)" };

    public static readonly KeyAction RedoEdit = new("RedoEdit", "main screen", "redo what was undone (the top bar's ↷)")
    { Gesture = "Ctrl+Shift+Z, Ctrl+Y" };

    public static readonly KeyAction SaveBeat = new("SaveBeat", "main screen", "save the beat to its file (the Beat menu's Save)")
    { Gesture = "Ctrl+S" };

    public static readonly KeyAction OpenSettings = new("OpenSettings", "main screen", "open or close the settings")
    { Gesture = "Ctrl+, (Cmd+, on macOS), the gear on the top bar" };

    public static readonly KeyAction CloseSettings = new("CloseSettings", "settings", "close", Key.Escape);

    public static readonly KeyAction OpenBounce = new("OpenBounce", "main screen", "open or close the Bounce panel")
    { Gesture = "Ctrl+B (Cmd+B on macOS), the top bar's Bounce" };

    public static readonly KeyAction CloseBounce = new("CloseBounce", "Bounce panel", "close", Key.Escape);

    /// <summary>Every row, in the order the key table lists them.</summary>
    public static readonly IReadOnlyList<KeyAction> All =
    [
        SkipCard, EnterCover, ShowWindow, UndoEdit, RedoEdit, SaveBeat, Transport, TapTempo, Randomize, PadChannel, SequencerPlay, SequencerStop, TempoUp, TempoDown,
        PaintCells, KeyboardNote, DrumPadKey, CloseList, ListKeys, SliderGestures, DropOnPad, OpenSettings, CloseSettings, OpenBounce, CloseBounce,
    ];

    /// <summary>The key table as README shows it (a Markdown table, one line a row).</summary>
    public static string Markdown()
    {
        var sb = new StringBuilder();
        sb.Append("| where | key or gesture | what it does |\n|---|---|---|\n");
        foreach (var a in All) sb.Append($"| {a.Where} | {a.KeysText} | {a.Caption} |\n");
        return sb.ToString();
    }

    /// <summary>The heading in README under which the key table stands.</summary>
    public const string ReadmeHeading = "## Keyboard and mouse";

    /// <summary>
    /// <paramref name="readme"/> with the table under <see cref="ReadmeHeading"/> replaced by
    /// <see cref="Markdown"/> (the first run of lines starting with "|" after the heading); null when
    /// the heading or its table is missing.
    /// </summary>
    public static string? WriteInto(string readme)
    {
        string nl = readme.Contains("\r\n", StringComparison.Ordinal) ? "\r\n" : "\n";
        var lines = readme.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        int heading = lines.IndexOf(ReadmeHeading);
        if (heading < 0) return null;
        int start = lines.FindIndex(heading, l => l.StartsWith('|'));
        if (start < 0) return null;
        int end = start;
        while (end < lines.Count && lines[end].StartsWith('|')) end++;
        lines.RemoveRange(start, end - start);
        lines.InsertRange(start, Markdown().TrimEnd('\n').Split('\n'));
        return string.Join(nl, lines);
    }
}
