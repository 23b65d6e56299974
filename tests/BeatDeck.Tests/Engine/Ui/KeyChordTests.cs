/*
 * Checks key chords at two ends: how the event system picks a binding from a key and its
 * modifiers, and how the script parser turns text such as "key ctrl+z" into a PressKey command.
 */
using BeatDeck.Engine;
using BeatDeck.Engine.Automation;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.Engine.Ui;

/// <summary>Ctrl and Alt chords go to their own bindings and never to a key's plain binding (Ctrl+Z must not play the Z note).</summary>
public class KeyChordTests
{
    /// <summary>
    /// Shift alone still counts as the plain key, so it plays the note. Ctrl+Alt has no binding of
    /// its own and must run nothing, rather than fall back to the Ctrl chord or the note.
    /// </summary>
    [Theory]
    [InlineData(KeyModifiers.Ctrl, "undo")]
    [InlineData(KeyModifiers.Ctrl | KeyModifiers.Shift, "redo")]
    [InlineData(KeyModifiers.Ctrl | KeyModifiers.Alt, "")]
    [InlineData(KeyModifiers.Shift, "note")]
    [InlineData(KeyModifiers.None, "note")]
    public void AChordReachesOnlyTheBindingOfExactlyItsModifiers(KeyModifiers mods, string expected)
    {
        var hits = new List<string>();
        using var f = UiScreen.Open(c =>
        {
            var ui = EventSystem.Current;
            ui.Keys.Bind(Key.Z, () => hits.Add("note"), c);
            ui.Chords.Bind(Key.Z, KeyModifiers.Ctrl, () => hits.Add("undo"), c);
            ui.Chords.Bind(Key.Z, KeyModifiers.Ctrl | KeyModifiers.Shift, () => hits.Add("redo"), c);
        });
        f.Ui.KeyDown(Key.Z, KeyPosition.None, mods);
        f.Ui.KeyUp(Key.Z);
        f.Step();
        Assert.Equal(expected, string.Join(",", hits));
    }

    /// <summary>
    /// The modifier CMD is read as Ctrl, even in capitals, and a key without a plus sign carries no
    /// modifiers.
    /// </summary>
    [Theory]
    [InlineData("key ctrl+z", Key.Z, KeyModifiers.Ctrl)]
    [InlineData("key ctrl+shift+z", Key.Z, KeyModifiers.Ctrl | KeyModifiers.Shift)]
    [InlineData("key CMD+y", Key.Y, KeyModifiers.Ctrl)]
    [InlineData("key z", Key.Z, KeyModifiers.None)]
    public void ScriptsWriteChordsWithPlusSigns(string line, Key key, KeyModifiers mods)
    {
        var cmd = Assert.IsType<PressKey>(Assert.Single(ScriptParser.Parse(line)));
        Assert.Equal((key, mods), (cmd.Key, cmd.Modifiers));
    }

    /// <summary>
    /// Refused are a modifier given twice, an unknown modifier, a chord without a key, and any
    /// chord on keydown, though key accepts the same ctrl+z.
    /// </summary>
    [Theory]
    [InlineData("key ctrl+ctrl+z")]
    [InlineData("key hyper+z")]
    [InlineData("key ctrl+")]
    [InlineData("keydown ctrl+z")]
    public void AChordThatIsNotOneIsBadSyntax(string line) =>
        Assert.Throws<ScriptSyntaxException>(() => ScriptParser.Parse(line));
}
