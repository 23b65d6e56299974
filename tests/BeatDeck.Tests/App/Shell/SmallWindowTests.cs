using BeatDeck.App.Scenes;
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.App.Shell;

/// <summary>The main screen in the smallest window: every caption still fits inside its control.</summary>
public class SmallWindowTests
{
    private const float Scale = 960f / RectTransform.ReferenceWidth;
    // Room a caption keeps from each edge of its control (reference units).
    private const float Margin = 4f;

    [Fact]
    public void EveryCaptionFitsItsControlAtTheSmallestWindow()
    {
        using var h = new ShellHarness(launch: l => l.SkipIntro = true);
        StartupScenes.Register();
        SceneManager.LoadScene(AppScenes.MainScene);
        h.Step();
        h.Rt.Ui.SetScreenSize(960, 540);
        var misfits = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var tab in MainScreen.TabNames)
        {
            var t = h.Find("Main/TopBar/Tabs/Tab" + tab);
            if (t.GetComponent<Toggle>() is { Interactable: true } toggle) toggle.IsOn = true;
            else t.GetComponent<Button>()!.Press();
            h.Step();
            Check(h, tab, misfits);
        }
        // The panels a window opens on demand.
        foreach (var (tab, open) in new[] { ("Pads", "ButtonMix"), ("Instruments", "SwitchEffects"), ("Workspace", "Card_MelodyLayer1/Browse") })
        {
            h.Find("Main/TopBar/Tabs/Tab" + tab).GetComponent<Toggle>()!.IsOn = true;
            h.Step();
            var parts = open.Split('/');
            var target = h.Rt.ActiveScene!.AllObjects().First(o => o.ActiveInHierarchy && o.Name == parts[^1] && (parts.Length == 1 || o.Parent?.Name == parts[0]));
            var c = EventSystem.CenterOf(target);
            h.Rt.Ui.Tap(c.X, c.Y);
            h.Steps(2);
            Check(h, tab + " (" + open + ")", misfits);
        }
        Assert.Empty(misfits);
    }

    private static void Check(ShellHarness h, string tab, SortedSet<string> misfits)
    {
        {
            foreach (var o in h.Rt.ActiveScene!.AllObjects())
            {
                if (!o.ActiveInHierarchy || o.GetComponent<Selectable>() is not { } control || control is Slider) continue;
                var caption = Widgets.LabelOf(control);
                if (caption == null || !caption.IsActiveAndEnabled || caption.Text.Length == 0 || caption.Wrap) continue;
                float drawn = Math.Max(caption.FontSize, UiRenderer.MinTextPixels / Scale);
                float width = Fonts.Measure(caption.Text, drawn, caption.Bold).X;
                float room = o.Transform.WorldRect.Width - 2 * Margin;
                if (width > room) misfits.Add($"{tab}: {o.Name} \"{caption.Text}\" needs {width:0} of {room:0}");
            }
        }
    }
}
