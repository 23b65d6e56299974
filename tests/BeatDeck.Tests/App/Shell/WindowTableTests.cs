using BeatDeck.App.Scenes;
using BeatDeck.App.Sequencer;
using BeatDeck.App.Shell;
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.App.Shell;

public class WindowTableTests
{
    private static int LoadingSteps(AppRig h, string scene)
    {
        var op = SceneManager.LoadSceneAsync(scene);
        var seen = new HashSet<float>();
        for (int i = 0; i < 100 && !op.IsDone; i++)
        {
            h.Step();
            seen.Add(op.Progress);
        }
        Assert.True(op.IsDone);
        return seen.Count;
    }

    [Fact]
    public void AWindowAddedToTheTableGetsItsTabItsLoadingStepAndItsKeys()
    {
        var hits = new List<string>();
        var scratch = new WindowEntry("Scratch", ctx =>
        {
            var b = Widgets.Button(ctx.Window, "Hello", "Hello", 48, 36, 200, 50);
            b.OnClick.AddListener(() => hits.Add(ctx.Tab));
            EventSystem.Current.Keys.Bind(Key.H, b, ctx.Window);
            Assert.Equal("Sequencer", ctx.Roots.Sequencer.Name);
            Assert.Equal("Layers", ctx.Roots.Layers.Name);
            Assert.Equal("TopBar", ctx.TopBar.Name);
        });
        using var h = AppRig.Bare();
        SceneManager.Register("Shipped", MainScreen.With(MainScreen.Windows));
        SceneManager.Register("WithScratch", MainScreen.With([.. MainScreen.Windows, scratch]));
        int shipped = LoadingSteps(h, "Shipped");
        Assert.Equal(shipped + 1, LoadingSteps(h, "WithScratch"));

        // In the strip, or in the More list when the bar is full: the tab is the same object either way.
        var tab = h.Find("TabScratch");
        // Its caption, cut short with an ellipsis when the bar is full (the tab strip gives way first).
        var caption = tab.FindPath("On/Label")!.GetComponent<Label>()!.Text;
        Assert.True(caption == "Scratch" || (caption.EndsWith('…') && "Scratch".StartsWith(caption[..^1], StringComparison.Ordinal)), caption);
        var window = h.Find("Main/Windows/WindowScratch");
        Assert.False(window.ActiveSelf);
        var cover = h.Find("Cover");
        Assert.True(cover.ActiveSelf);

        // Under the cover no key gets through: not the shown Pads window's tempo, nor the new window's own.
        var pad = h.Find("SampleButton0").GetComponent<Selectable>()!;
        h.Rt.Ui.KeyDown(Key.D1);
        h.Step();
        Assert.Equal(SelectionState.Normal, pad.State);
        h.Rt.Ui.KeyUp(Key.D1);
        foreach (var k in new[] { Key.Plus, Key.Q })
            h.Key(k);
        tab.GetComponent<Toggle>()!.OnPointerClick(new PointerEventData());
        Assert.True(window.ActiveSelf);
        h.Key(Key.H);
        Assert.Empty(hits);

        // Once in, its key presses its button while its window shows, and nothing once another tab is on.
        h.Find("Cover/TapToEnter").GetComponent<Button>()!.Press();
        h.RunUntil(() => !cover.ActiveSelf, 120);
        h.Key(Key.H);
        Assert.Equal(["Scratch"], hits);
        h.Find("TabPads").GetComponent<Toggle>()!.OnPointerClick(new PointerEventData());
        Assert.False(window.ActiveSelf);
        h.Key(Key.H);
        Assert.Equal(["Scratch"], hits);
        h.Rt.Ui.KeyDown(Key.D1);
        h.Step();
        Assert.Equal(SelectionState.Pressed, pad.State);
    }

    [Fact]
    public void WindowsReachEachOtherWhateverTheirOrderInTheTable()
    {
        // The Mixer before the Workspace: its melody slots still browse in the Workspace's browser.
        var swapped = MainScreen.Windows.OrderBy(w => w.Tab == "Mixer" ? 0 : 1).ToList();
        Assert.Equal("Mixer", swapped[0].Tab);
        using var h = AppRig.Bare();
        SceneManager.Register("Swapped", MainScreen.With(swapped));
        var op = SceneManager.LoadSceneAsync("Swapped");
        h.RunUntil(() => op.IsDone, 100);
        h.Find("Cover/TapToEnter").GetComponent<Button>()!.Press();
        h.RunUntil(() => !h.Find("Cover").ActiveSelf, 120);

        h.Find("TabMixer").GetComponent<Toggle>()!.OnPointerClick(new PointerEventData());
        h.Find("Main/Windows/WindowMixer/Mixer/Side/MelodySwitch/MelodySlot2/Browse").GetComponent<Button>()!.Press();
        h.Step();
        Assert.True(h.Find("Main/Windows/WindowWorkspace").ActiveInHierarchy);
        Assert.False(h.Find("Main/Windows/WindowMixer").ActiveInHierarchy);
        Assert.Equal("Into Melody slot 2", h.Find("Main/Windows/WindowWorkspace/Workspace/Browser/Header/BrowserTarget").GetComponent<Label>()!.Text);
    }
}
