/*
 * Pins down the script language by running short texts through ScriptParser.Parse without a scene
 * or host. Good lines are compared as whole command records, so a wrong argument, default or key
 * position shows up as an inequality. Bad lines must throw a ScriptSyntaxException that carries
 * the line number, a reason and the offending text. A separate test covers line numbering when
 * blank and comment lines are skipped.
 */
using BeatDeck.Engine.Automation;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.Automation;

public class ScriptParserTests
{
    /// <summary>
    /// The rows also fix the lexical rules. A # starts a comment at the start of a word, so
    /// "Counter #1" expects empty text while "No.#1" keeps its #. Free text keeps its inner runs of
    /// spaces, and quotes keep the outer ones, as in " padded ". A drag without a step count gets
    /// DefaultDragSteps. keydown and keyup carry a position beside the key, and plus sits at
    /// KeyPosition.Equals.
    /// </summary>
    public static TheoryData<string, ScriptCommand> Good => new()
    {
        { "wait 2.5s", new WaitSeconds(2.5) },
        { "wait 0s", new WaitSeconds(0) },
        { "wait 30f", new WaitFrames(30) },
        { "tap ButtonMix", new Tap("ButtonMix") },
        { "  tap   Root/Panel/Button   # the play button", new Tap("Root/Panel/Button") },
        { "tap \"Play mode\"", new Tap("Play mode") },
        { "press SampleButton3", new Press("SampleButton3") },
        { "release SampleButton3", new Release("SampleButton3") },
        { "hover \"Key C4\"", new Hover("Key C4") },
        { "unhover", new Unhover() },
        { "drag GallerySlider 0.1 0.5 0.9 0.5", new Drag("GallerySlider", 0.1f, 0.5f, 0.9f, 0.5f, ScriptParser.DefaultDragSteps) },
        { "drag S 0 0 1 1 4", new Drag("S", 0, 0, 1, 1, 4) },
        { "key space", new PressKey(Key.Space) },
        { "key Plus", new PressKey(Key.Plus) },
        { "key q", new PressKey(Key.Q) },
        { "key 7", new PressKey(Key.D7) },
        { "key f1", new PressKey(Key.F1) },
        { "key F12", new PressKey(Key.F12) },
        { "keydown z", new KeyDown(Key.Z, KeyPosition.Z) },
        { "keyup Z", new KeyUp(Key.Z, KeyPosition.Z) },
        { "keydown 2", new KeyDown(Key.D2, KeyPosition.D2) },
        { "keyup plus", new KeyUp(Key.Plus, KeyPosition.Equals) },
        { "select GalleryDropdown 2", new Select("GalleryDropdown", 2) },
        { "doubleclick \"Row 1\"", new DoubleClick("Row 1") },
        { "drop SampleButton0 \"my kick.flac\"", new DropFile("SampleButton0", "my kick.flac") },
        { "scroll List 3", new Scroll("List", 3) },
        { "scroll List -2", new Scroll("List", -2) },
        { "type hello  world # a note", new TypeText("hello  world") },
        { "type \" padded \"", new TypeText(" padded ") },
        { "tap Card_MelodyLayer2/Browse", new Tap("Card_MelodyLayer2/Browse") },
        { "screenshot out/shot.PNG", new Screenshot("out/shot.PNG") },
        { "dump out/scene.json", new Dump("out/scene.json") },
        { "expect-text MixTempoField 112", new ExpectText("MixTempoField", "112") },
        { "expect-text Hint Tap a pad to   record  # trailing comment", new ExpectText("Hint", "Tap a pad to   record") },
        { "expect-text Title \" spaced \"", new ExpectText("Title", " spaced ") },
        { "expect-text Counter #1", new ExpectText("Counter", "") },
        { "expect-text Counter No.#1", new ExpectText("Counter", "No.#1") },
        { "expect-shown LocationBar false", new ExpectShown("LocationBar", false) },
        { "expect-log Error: no mic!", new ExpectLog("Error: no mic!") },
        { "quit", new Quit() },
    };

    [Theory, MemberData(nameof(Good))]
    public void ParsesEachCommand(string line, ScriptCommand expected)
    {
        var cmd = Assert.Single(ScriptParser.Parse(line));
        // Record equality covers LineNumber and Line too, so both are reset to the values the
        // expected commands carry; otherwise no row could match.
        Assert.Equal(expected, cmd with { LineNumber = 0, Line = "" });
    }

    [Fact]
    public void KeepsLineNumbersAndSkipsBlankAndCommentLines()
    {
        // Lines are counted before any are skipped: the comment is 1, the blank is 2, tap is 3,
        // the indented comment is 4 and wait is 5. The \r\n after tap A checks that the carriage
        // return does not end up in Line.
        var cmds = ScriptParser.Parse("# set up\n\ntap A\r\n   # nothing\nwait 1f\n");
        Assert.Equal([3, 5], cmds.Select(c => c.LineNumber));
        Assert.Equal("tap A", cmds[0].Line);
    }

    /// <summary>
    /// Several rows sit just outside a limit: f0 and f13 around the function keys, 0 and 1001 for
    /// scroll, 0 for drag steps, -1 for a select index. A wait needs its unit, and frames must be
    /// whole, so 1.5f fails. NaNs is NaN with the seconds suffix, which a plain number parse might
    /// let through. Empty quoted text is refused by type, though expect-text accepts an empty
    /// expectation.
    /// </summary>
    [Theory]
    [InlineData("jump A", "unknown command 'jump'")]
    [InlineData("wait", "usage: wait")]
    [InlineData("wait 3", "expected seconds (2.5s) or frames (30f)")]
    [InlineData("wait -1s", "expected seconds")]
    [InlineData("wait 1.5f", "expected seconds")]
    [InlineData("wait NaNs", "expected seconds")]
    [InlineData("tap", "usage: tap NAME")]
    [InlineData("tap A B", "usage: tap NAME")]
    [InlineData("tap \"A", "a quote is not closed")]
    [InlineData("hover Key C4", "usage: hover NAME")]
    [InlineData("unhover A", "usage: unhover")]
    [InlineData("drag S 0 0 1", "usage: drag")]
    [InlineData("drag S 0 0 1 x", "not a number: 'x'")]
    [InlineData("drag S 0 0 1 1 0", "STEPS must be")]
    [InlineData("key shift", "unknown key 'shift'")]
    [InlineData("key ab", "unknown key 'ab'")]
    [InlineData("key f13", "unknown key 'f13'")]
    [InlineData("key f0", "unknown key 'f0'")]
    [InlineData("keydown", "keydown KEY")]
    [InlineData("keyup shift", "unknown key 'shift'")]
    [InlineData("select D -1", "INDEX must be")]
    [InlineData("select D", "usage: select")]
    [InlineData("screenshot shot.jpg", "must end in .png")]
    [InlineData("doubleclick", "usage: doubleclick NAME")]
    [InlineData("drop SampleButton0", "usage: drop NAME FILE")]
    [InlineData("doubleclick A B", "usage: doubleclick NAME")]
    [InlineData("scroll List", "usage: scroll NAME N")]
    [InlineData("scroll List 0", "N must be a whole number")]
    [InlineData("scroll List 1.5", "N must be")]
    [InlineData("scroll List down", "N must be")]
    [InlineData("scroll List 1001", "N must be")]
    [InlineData("type", "usage: type TEXT")]
    [InlineData("type \"\"", "usage: type TEXT")]
    [InlineData("expect-shown A maybe", "expected true or false")]
    [InlineData("expect-text", "usage: expect-text")]
    [InlineData("expect-log", "usage: expect-log")]
    [InlineData("quit now", "usage: quit")]
    public void RejectsBadSyntaxNamingTheLine(string bad, string reason)
    {
        // The bad line stands between two good ones, so the expected number 2 shows that the error
        // points at the failing line and not at the first or last.
        var ex = Assert.Throws<ScriptSyntaxException>(() => ScriptParser.Parse("wait 1f\n" + bad + "\nquit"));
        Assert.Equal(2, ex.LineNumber);
        Assert.Contains(reason, ex.Reason);
        Assert.Contains(bad.Trim(), ex.Message);
    }
}
