using BeatDeck.App.Scenes;
using BeatDeck.App.Shell;
using BeatDeck.Engine;
using BeatDeck.Engine.Automation;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.App.Shell;

/// <summary>
/// No two shown controls (or texts) overlap in any window, in the states the window tests walk and
/// in what they open, at the smallest window and at full size; open lists, drawers and pickers are
/// declared overlays. The top bar holds a sixth and a seventh window, and more overflow into More.
/// </summary>
public class LayoutOverlapTests
{
    public static readonly TheoryData<int, int> Sizes = new() { { 960, 540 }, { 1600, 900 } };

    // The states of each window that the window tests walk: the window as it opens, then each step in turn.
    // The states of each window that the window tests walk: the window as it opens, then after each step in turn.
    private static readonly (string Tab, string[] Steps)[] Walk =
    [
        ("Workspace", ["Card_DrumKitLayer1/Browse", "BrowserStarters", "Pack0", "Back", "Card_MelodyLayer1/Browse", "BrowserMelodies", "Pack1"]),
        ("Mixer", ["SoundCheck"]),
        ("Instruments", ["DrumPadsToggle", "DrumPadPick1", "PickerSnares", "PickerClose", "DrumPadsToggle", "SwitchEffects", "FxTab2", "FxDrawerButton"]),
        ("Pads", ["ButtonSampleRecord", "ButtonSamplePlay", "ButtonMix"]),
        ("Record", []),
    ];

    [Theory]
    [MemberData(nameof(Sizes))]
    public void NothingOverlapsInAnyWindowOrWhatItOpens(int width, int height)
    {
        using var rig = AppRig.Screen(setup: new RigSetup { Width = width, Height = height });
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (tab, steps) in Walk)
        {
            Open(rig, tab);
            Check(rig, tab, width, height, found);
            foreach (var step in steps)
            {
                Tap(rig, step);
                Check(rig, $"{tab} {step}", width, height, found);
            }
        }
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void ASixthAndASeventhWindowFitTheTopBar(int width, int height)
    {
        using var rig = WithExtraWindows(2, width, height);
        var strip = rig.Find("Main/TopBar/Tabs").GetComponent<TabStrip>()!;
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var tab in MainScreen.TabNames.Concat(["Extra1", "Extra2"]))
        {
            // Each tab, picked with its key, shows in the strip with its whole caption; the others are in the strip or in More.
            rig.Key(Key.F1 + MainScreen.TabNames.Concat(["Extra1", "Extra2"]).ToList().IndexOf(tab));
            Check(rig, tab, width, height, found);
            var t = rig.Find("Main/TopBar/Tabs/Tab" + tab);
            Assert.True(Visibility.IsShown(t), tab);
            Assert.Equal(tab, t.FindPath("On/Label")!.GetComponent<Label>()!.Text);
            foreach (var other in MainScreen.TabNames.Concat(["Extra1", "Extra2"]))
            {
                var o = rig.Find("Tab" + other);
                Assert.True(strip.Overflowed.Contains(other) ? o.Parent!.Name == "TabMoreList" : Visibility.IsShown(o), other);
            }
        }
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TabsThatDoNotFitGoIntoMoreAndComeBackWhenPicked(int width, int height)
    {
        using var rig = WithExtraWindows(9, width, height);
        var strip = rig.Find("Main/TopBar/Tabs").GetComponent<TabStrip>()!;
        var more = strip.Overflowed.ToList();
        Assert.NotEmpty(more);
        Assert.DoesNotContain("Pads", more);
        var found = new SortedSet<string>(StringComparer.Ordinal);
        Check(rig, "many tabs", width, height, found);

        // The last tab sits in the list; More opens it, a pick shows its window and brings its tab into the strip.
        var last = "Extra9";
        Assert.Contains(last, more);
        Assert.False(Visibility.IsShown(rig.Find("Tab" + last)));
        rig.Tap("TabMore");
        Assert.True(Visibility.IsShown(ScriptRunner.Find(rig.Rt, "TabMoreList/Tab" + last)!));
        Check(rig, "More open", width, height, found);
        Tap(rig, "TabMoreList/Tab" + last);
        Assert.True(rig.Find("Main/Windows/Window" + last).ActiveSelf);
        Assert.False(rig.Find("TabMoreList").ActiveSelf);
        Assert.DoesNotContain(last, strip.Overflowed);
        Assert.Equal("Main/TopBar/Tabs/Tab" + last, rig.Find("Tab" + last).Path);
        Check(rig, "picked from More", width, height, found);

        // Escape closes the list; a window key reaches a tab in the list too.
        rig.Tap("TabMore");
        rig.Key(Key.Escape);
        Assert.False(rig.Find("TabMoreList").ActiveSelf);
        var listed = strip.Overflowed.First();
        int index = MainScreen.TabNames.Concat(Enumerable.Range(1, 9).Select(i => "Extra" + i)).ToList().IndexOf(listed);
        rig.Key(Key.F1 + index);
        Assert.True(rig.Find("Main/Windows/Window" + listed).ActiveSelf);
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheItemsOtherWindowsWillAddStillFitTheBar(int width, int height)
    {
        // What the transport, bounce and settings windows are to add (the beat's menu and history are in already),
        // at the sizes their captions ask; the secondary ones may fold into the bar's "⋯" list.
        var busy = new WindowEntry("Extra1", ctx =>
        {
            var bar = ctx.Bar;
            var transport = bar.Group("Transport", TopBarSide.Right, order: 10);
            Widgets.IconButton(transport, "Play", "\u25B6", "Play", 0, 0, TopBarItems.ControlHeight);
            Widgets.TextInput(transport, "Tempo", "120", 0, 0, 64, TopBarItems.ControlHeight);
            Widgets.IconButton(transport, "TempoDown", "\u2212", "Slower", 0, 0, TopBarItems.ControlHeight);
            Widgets.IconButton(transport, "TempoUp", "+", "Faster", 0, 0, TopBarItems.ControlHeight);
            var h = TopBarItems.ControlHeight;
            bar.Add(Widgets.Button(bar.SceneObject, "TapTempo", "Tap", 0, 0, 0, h, size: Theme.Small), TopBarSide.Right, 11, fold: 4);
            bar.Add(Widgets.IconButton(bar.SceneObject, "Metronome", "\u2669", "Metronome", 0, 0, h), TopBarSide.Right, 12, fold: 3);
            bar.Add(Widgets.Button(bar.SceneObject, "Swing", "Swing 0%", 0, 0, 0, h, size: Theme.Small), TopBarSide.Right, 13, fold: 5);
            bar.Add(Widgets.Button(bar.SceneObject, "StartOn", "Bar \u25BE", 0, 0, 0, h, size: Theme.Small), TopBarSide.Right, 14, fold: 6);
            bar.Add(Widgets.Button(bar.SceneObject, "Bounce", "Bounce", 0, 0, 0, h, size: Theme.Small), TopBarSide.Right, 60, fold: 2);
            bar.Add(Widgets.IconButton(bar.SceneObject, "Settings", "\u2699", "Settings", 0, 0, h), TopBarSide.Right, 90, fold: 1);
        });
        using var rig = WithWindows([busy, Extra(2)], width, height);
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var tab in new[] { "Workspace", "Pads", "Extra1", "Extra2" })
        {
            Open(rig, tab);
            Check(rig, tab, width, height, found);
        }
        // The folded items show in the "⋯" list, over the window, and act from there.
        var items = rig.Find("Main/TopBar").GetComponent<TopBarItems>()!;
        var folded = items.Folded.ToList();
        Assert.NotEmpty(folded);
        // The highest fold goes first.
        Assert.Contains("StartOn", folded);
        Tap(rig, "BarMore");
        Assert.All(folded, f => Assert.True(Visibility.IsShown(ScriptRunner.Find(rig.Rt, "BarMoreList/" + f)!), f));
        Check(rig, "⋯ open", width, height, found);
        rig.Key(Key.Escape);
        Assert.False(rig.Find("BarMoreList").ActiveSelf);
        Assert.True(found.Count == 0, string.Join("\n", found));

        // Everything in the bar lies in the bar, and every tab is in the strip or in its More list.
        foreach (var o in rig.Find("Main/TopBar").GetComponentsInChildren<Selectable>().Select(s => s.SceneObject))
        {
            var r = o.Transform.WorldRect;
            Assert.True(r.X >= 0 && r.Right <= RectTransform.ReferenceWidth && r.Y >= 0 && r.Bottom <= TopBarItems.Height, $"{o.Path} at {r}");
        }
        var strip = rig.Find("Main/TopBar/Tabs").GetComponent<TabStrip>()!;
        foreach (var t in MainScreen.TabNames.Concat(["Extra1", "Extra2"]))
            Assert.True(Visibility.IsShown(rig.Find("Tab" + t)) || strip.Overflowed.Contains(t), t);
    }

    private static WindowEntry Extra(int i) => new("Extra" + i, ctx => Widgets.Button(ctx.Window, "Hello", "Hello " + i, 48, 36, 200, 50));

    private static AppRig WithExtraWindows(int count, int width, int height) =>
        WithWindows([.. Enumerable.Range(1, count).Select(Extra)], width, height);

    private static AppRig WithWindows(IReadOnlyList<WindowEntry> extra, int width, int height)
    {
        var rig = new AppRig(new RigSetup { Width = width, Height = height, FirstFrame = false, Build = () => { } });
        SceneManager.Register("Extra", MainScreen.With([.. MainScreen.Windows, .. extra]));
        SceneManager.LoadScene("Extra");
        rig.Step(3);
        return rig;
    }

    private static void Tap(AppRig rig, string name)
    {
        var target = ScriptRunner.Find(rig.Rt, name) ?? throw new InvalidOperationException("no object " + name);
        Assert.True(target.ActiveInHierarchy, name + " is not active");
        rig.Tap(target);
        rig.Step();
    }

    private static void Open(AppRig rig, string tab)
    {
        var t = rig.Find("Tab" + tab);
        if (t.GetComponent<Toggle>() is { Interactable: true } toggle) toggle.IsOn = true;
        else t.GetComponent<Button>()!.Press();
        rig.Step(2);
    }

    private static void Check(AppRig rig, string where, int width, int height, SortedSet<string> found)
    {
        float scale = CanvasScaler.For(width, height).Scale;
        foreach (var line in OverlapCheck.Find(rig.Rt.ActiveScene!, scale)) found.Add($"{width}×{height} {where}: {line}");
    }
}
