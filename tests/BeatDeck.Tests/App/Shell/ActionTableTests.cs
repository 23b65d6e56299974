/*
 * Holds the action table, the README's key table, the app's live key bindings and the tooltips to
 * one another. The table is the source: WriteInto renders it into Markdown text, and bindings
 * point back to their row through Named. The first tests work on the table and text alone, while
 * the last two start a rig and read what the running screen has bound or shows.
 */
using BeatDeck.App.Scenes;
using BeatDeck.App.Shell;
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.App.Shell;

public class ActionTableTests
{
    [Fact]
    public void ReadmesKeyTableIsTheActionTable()
    {
        var readme = File.ReadAllText(RepoFile.Find("README.md"));
        // Returns the whole text with the table rendered afresh, so equality with the input means
        // that the README is up to date.
        var written = ActionTable.WriteInto(readme);
        Assert.NotNull(written);
        Assert.True(written == readme,
            "README's key table is not the action table's; write it afresh with "
            + "`dotnet run --project src/BeatDeck.Desktop -c Release -- key-table --write README.md`");
    }

    [Fact]
    public void WritingTheTableReplacesOnlyTheTableUnderItsHeading()
    {
        // Uses CRLF line ends and a second table further down, so the test sees that line ends are
        // kept and that replacement stops at the end of the first table.
        var readme = "# X\r\n\r\n## Keyboard and mouse\r\n\r\n| old |\r\n|---|\r\n\r\nAfter.\r\n| other table |\r\n";
        var written = ActionTable.WriteInto(readme)!;
        Assert.StartsWith("# X\r\n\r\n## Keyboard and mouse\r\n\r\n| where | key or gesture | what it does |\r\n", written);
        Assert.EndsWith("|\r\n\r\nAfter.\r\n| other table |\r\n", written);
        Assert.DoesNotContain("| old |", written);
        // Writing again over its own result must change nothing.
        Assert.Equal(written, ActionTable.WriteInto(written));
        // Without the heading there is no place to write, and the result is null.
        Assert.Null(ActionTable.WriteInto("# no key table here\n"));
    }

    [Fact]
    public void EveryRowHasANameOfItsOwnAKeyOrAGestureAndACaption()
    {
        Assert.Equal(ActionTable.All.Count, ActionTable.All.Select(a => a.Name).Distinct().Count());
        foreach (var a in ActionTable.All)
        {
            Assert.False(string.IsNullOrWhiteSpace(a.Caption), a.Name);
            Assert.False(string.IsNullOrWhiteSpace(a.Where), a.Name);
            Assert.False(string.IsNullOrWhiteSpace(a.KeysText), a.Name);
            // A pipe inside a cell would split it into two columns of the Markdown table.
            Assert.DoesNotContain("|", a.Caption + a.Where + a.KeysText);
        }
    }

    // Every binding the app makes, on the cards and on the main screen with everything it opens, is a row of the table.
    [Theory]
    [InlineData(AppScenes.FirstScene)]
    [InlineData(AppScenes.MainScene)]
    public void EveryKeyTheAppBindsComesFromTheTable(string scene)
    {
        // Keeps the intro in, so that the bindings made there are checked as well.
        using var rig = new AppRig(new RigSetup { Scene = scene, SkipIntro = false });
        var bindings = rig.Ui.Keys.All;
        Assert.NotEmpty(bindings);
        var raw = bindings.Where(b => b.Named == null || !ActionTable.All.Contains(b.Named))
            .Select(b => $"{b.Trigger} on {b.Owner.Path}").Distinct().ToList();
        // Must come before the next check, which reads Named.Keys and relies on no binding being
        // without a row.
        Assert.True(raw.Count == 0, "bound without a row of the action table:\n" + string.Join("\n", raw));
        // Each binding's key is one of its row's keys.
        Assert.All(bindings, b => Assert.Contains(b.Trigger, b.Named!.Keys));
    }

    /// <summary>
    /// Rows give the tab, a control to tap first if any, the hovered control and its full tip.
    /// SampleButton2 counts from 0, hence channel 3 and key 3. The slower button's key is written
    /// with the minus sign U+2212, not a hyphen, and the comparison is exact.
    /// </summary>
    [Theory]
    [InlineData("Workspace", null, "Main/TopBar/LayerTransport/PlayAll", "Start every loop layer together, again to stop them")]
    [InlineData("Mixer", null, "Main/TopBar/TransportBar/Transport", "Play or stop everything: layers, pattern and slots, on one bar clock (Space)")]
    [InlineData("Workspace", null, "Main/TopBar/LayerTransport/Randomize", "Start a random choice of the loaded layers at random points (R)")]
    [InlineData("Pads", null, "SampleButton2", "Channel 3 (3)")]
    [InlineData("Pads", "ButtonMix", "ButtonPlay", "Play / pause")]
    [InlineData("Pads", "ButtonMix", "ButtonTempoDown", "Slower by 5 BPM, held to repeat (\u2212)")]
    // Space is the sequencer's in Pads: the top bar's Play all names no key there.
    [InlineData("Pads", null, "Main/TopBar/LayerTransport/PlayAll", "Start every loop layer together, again to stop them")]
    public void ATooltipNamesTheKeysLiveOnItsControl(string tab, string? open, string control, string tip)
    {
        using var rig = AppRig.Screen(tab);
        if (open != null) rig.Tap(open);
        var c = EventSystem.CenterOf(rig.Find(control));
        rig.Ui.PointerMove(c.X, c.Y);
        // The tooltip appears only after the pointer has rested, so time must pass before it is
        // read.
        rig.Run(1);
        Assert.Equal(tip, rig.Ui.Tooltip.Text);
    }
}
