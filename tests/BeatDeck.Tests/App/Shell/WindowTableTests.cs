using BeatDeck.App.Scenes;
using BeatDeck.App.Shell;
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.App.Shell;

public class WindowTableTests
{
    private static int LoadingSteps(ShellHarness h, string scene)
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
        using var h = new ShellHarness(launch: l => l.SkipIntro = true);
        SceneManager.Register("Shipped", MainScreen.With(MainScreen.Windows));
        SceneManager.Register("WithScratch", MainScreen.With([.. MainScreen.Windows, scratch]));
        int shipped = LoadingSteps(h, "Shipped");
        Assert.Equal(shipped + 1, LoadingSteps(h, "WithScratch"));

        var tab = h.Find("Main/TopBar/Tabs/TabScratch");
        Assert.Equal("Scratch", tab.FindPath("On/Label")!.GetComponent<Label>()!.Text);
        var window = h.Find("Main/Windows/WindowScratch");
        Assert.False(window.ActiveSelf);

        // Its key does nothing while the window is hidden, and presses its button once its tab is on.
        h.Rt.Ui.KeyDown(Key.H);
        h.Step();
        Assert.Empty(hits);
        tab.GetComponent<Toggle>()!.OnPointerClick(new PointerEventData());
        Assert.True(window.ActiveSelf);
        Assert.False(h.Find("Main/Windows/WindowPads").ActiveSelf);
        h.Rt.Ui.KeyDown(Key.H);
        h.Step();
        Assert.Equal(["Scratch"], hits);
    }
}
