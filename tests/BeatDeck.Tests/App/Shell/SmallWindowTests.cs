/*
 * Walks the app's screens at 960 by 540 and measures text against the space it has. The tests open
 * tabs, panels and lists in a fixed order, since many taps need what the tap before them opened,
 * and call CheckCaptions or CheckLabels at each stop. Those add a line per problem to a shared
 * sorted set, and the test fails at its end with the whole list. CheckLabels also runs CheckReach,
 * so a control that is off the canvas or covered is reported with the text problems. Measurements
 * are in reference units, with Scale turning window pixels into them.
 */
using BeatDeck.App.Scenes;
using BeatDeck.Engine;
using BeatDeck.Engine.Automation;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.App.Shell;

/// <summary>
/// The screens in the smallest window, where small text is drawn larger than its size (the pixel
/// floor): every caption still fits inside its control and every label's text inside its rectangle,
/// in each window and in the panels and lists they open.
/// </summary>
public class SmallWindowTests
{
    /// <summary>
    /// Window pixels per reference unit at 960 wide; dividing pixels by it gives reference units.
    /// </summary>
    private const float Scale = 960f / RectTransform.ReferenceWidth;
    // Room a caption keeps from each edge of its control (reference units).
    private const float Margin = 4f;
    // Rounding of glyph positions to whole pixels, in reference units.
    private const float Slack = 1.5f / Scale;

    [Fact]
    public void EveryCaptionFitsItsControlAtTheSmallestWindow()
    {
        using var h = MainAtSmallest();
        // A set, so a problem met again with the same wording is listed once, in a stable order.
        var misfits = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var tab in MainScreen.TabNames)
        {
            OpenTab(h, tab);
            CheckCaptions(h, tab, misfits);
        }
        // The panels a window opens on demand.
        foreach (var (tab, open) in new[] { ("Pads", "ButtonMix"), ("Instruments", "SwitchEffects"), ("Workspace", "Card_MelodyLayer1/Browse") })
        {
            // The tab is opened again for each case, because the button to tap is found in that
            // tab's window.
            OpenTab(h, tab);
            Tap(h, open);
            CheckCaptions(h, tab + " (" + open + ")", misfits);
        }
        Assert.True(misfits.Count == 0, string.Join("\n", misfits));
    }

    [Fact]
    public void EveryLabelFitsItsRectangleInEveryWindowAndWhatItOpens()
    {
        using var h = MainAtSmallest();
        var misfits = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var tab in MainScreen.TabNames)
        {
            OpenTab(h, tab);
            CheckLabels(h, tab, misfits);
        }
        OpenTab(h, "Pads");
        // These build on each other without reopening the tab, so each check sees the state the
        // earlier taps left.
        foreach (var step in new[] { "ButtonSampleRecord", "ButtonSamplePlay", "ButtonMix" })
        {
            Tap(h, step);
            CheckLabels(h, "Pads " + step, misfits);
        }
        OpenTab(h, "Mixer");
        Tap(h, "SoundCheck");
        CheckLabels(h, "Mixer SoundCheck", misfits);

        // Every list of the browser, with an entry of it loaded into the target layer's card.
        OpenTab(h, "Workspace");
        Tap(h, "Card_DrumKitLayer1/Browse");
        foreach (var browserTab in new[] { "BrowserDrumKits", "BrowserStarters", "BrowserMelodies", "BrowserBassDrums" })
        {
            Tap(h, browserTab);
            CheckLabels(h, browserTab, misfits);
            for (int pack = 0; pack <= 6; pack++)
            {
                Tap(h, "Pack" + pack);
                // ToList settles which sets are shown before any tap; a lazy query would be
                // evaluated again on a changed screen.
                var sets = new[] { "SetDrumSets", "SetKicks", "SetPercussion", "SetSnares", "SetDrumRolls" }.Where(s => Shown(h, s)).ToList();
                // A pack without sets shows its entries directly, so it is checked as a list
                // itself.
                if (sets.Count == 0) CheckList(h, $"{browserTab} Pack{pack}", misfits);
                foreach (var set in sets)
                {
                    Tap(h, set);
                    CheckList(h, $"{browserTab} Pack{pack} {set}", misfits);
                    Tap(h, "Back");
                }
                // Leaves the pack for the list of packs; the Back inside the loop only leaves a
                // set. Without both, the next Pack tap would not find its button.
                Tap(h, "Back");
            }
        }

        // The drum pads and every list of their picker.
        OpenTab(h, "Instruments");
        Tap(h, "DrumPadsToggle");
        CheckLabels(h, "DrumPads", misfits);
        Tap(h, "DrumPadPick1");
        foreach (var set in new[] { "PickerKicks", "PickerSnares", "PickerPercussion" })
        {
            Tap(h, set);
            for (int pack = 1; pack <= 6; pack++)
            {
                Tap(h, "PickerPack" + pack);
                CheckLabels(h, $"Picker {set} PickerPack{pack}", misfits);
            }
        }
        Tap(h, "PickerClose");
        // Switches the drum pads off again before the effects are opened in the same window.
        Tap(h, "DrumPadsToggle");
        Tap(h, "SwitchEffects");
        Tap(h, "FxTab2");
        CheckLabels(h, "Effects FxTab2", misfits);
        Assert.True(misfits.Count == 0, string.Join("\n", misfits));
    }

    [Fact]
    public void EveryLabelOfTheGalleryFitsAtTheSmallestWindow()
    {
        using var h = AppRig.Bare();
        GalleryScene.Register();
        SceneManager.LoadScene(GalleryScene.Name);
        h.Step();
        h.Rt.Ui.SetScreenSize(960, 540);
        var misfits = new SortedSet<string>(StringComparer.Ordinal);
        CheckCaptions(h, "Gallery", misfits);
        CheckLabels(h, "Gallery", misfits);
        Assert.True(misfits.Count == 0, string.Join("\n", misfits));
    }

    // Texts that take turns (the cover's posters, the Workspace's tips): each one, whichever is shown now.
    [Fact]
    public void EveryPosterAndTipFitsAtTheSmallestWindow()
    {
        using var h = AppRig.Bare();
        StartupScenes.Register();
        SceneManager.LoadScene(AppScenes.MainScene);
        h.Step();
        h.Rt.Ui.SetScreenSize(960, 540);
        var misfits = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var root in new[] { h.Find("Cover/Posters"), ScriptRunner.Find(h.Rt, "WindowWorkspace/Workspace/Tips")! })
        {
            // Calls CheckLabel directly, because CheckLabels skips what is hidden and would see
            // only the text whose turn it is.
            foreach (var o in h.Rt.ActiveScene!.AllObjects().Where(o => Within(o, root))) CheckLabel(o, "turns", misfits);
        }
        Assert.True(misfits.Count == 0, string.Join("\n", misfits));
    }

    private static AppRig MainAtSmallest()
    {
        var h = AppRig.Bare(launch: l => l.SkipIntro = true);
        StartupScenes.Register();
        SceneManager.LoadScene(AppScenes.MainScene);
        h.Step();
        // Set after the first frame, so the scene is already built when the window shrinks. The
        // caller disposes the rig.
        h.Rt.Ui.SetScreenSize(960, 540);
        return h;
    }

    private static void OpenTab(AppRig h, string tab)
    {
        var t = h.Find("Main/TopBar/Tabs/Tab" + tab);
        // A tab without an interactable toggle is pressed as a button instead.
        if (t.GetComponent<Toggle>() is { Interactable: true } toggle) toggle.IsOn = true;
        else t.GetComponent<Button>()!.Press();
        h.Step();
    }

    private static bool Shown(AppRig h, string name) => ScriptRunner.Find(h.Rt, name) is { } o && Visibility.IsShown(o);

    /// <summary>
    /// Sends a real pointer tap to the target's centre, so a covered control does not react; a
    /// missing or inactive one fails at once. Two frames then let the screen follow.
    /// </summary>
    private static void Tap(AppRig h, string name)
    {
        var target = ScriptRunner.Find(h.Rt, name) ?? throw new InvalidOperationException("no object " + name);
        Assert.True(target.ActiveInHierarchy, name + " is not active");
        var c = EventSystem.CenterOf(target);
        h.Rt.Ui.Tap(c.X, c.Y);
        h.Step(2);
    }

    /// <summary>A list's pages, each with its first entry loaded into the target layer's card.</summary>
    private static void CheckList(AppRig h, string where, SortedSet<string> misfits)
    {
        // There is no page limit: the loop ends when PageNext is hidden or can no longer be
        // pressed.
        for (int page = 1; ; page++)
        {
            CheckLabels(h, $"{where} page {page}", misfits);
            if (!Shown(h, "PageNext") || ScriptRunner.Find(h.Rt, "PageNext")!.GetComponent<Button>() is not { Interactable: true }) break;
            Tap(h, "PageNext");
        }
        // Reached once the paging has ended, so the entry loaded is the first on the last page. A
        // list without entries is accepted.
        var first = h.Rt.ActiveScene!.AllObjects().FirstOrDefault(o => o.ActiveInHierarchy && o.Name.StartsWith("Entry", StringComparison.Ordinal));
        if (first == null) return;
        Tap(h, first.Name);
        CheckLabels(h, where + " loaded", misfits);
    }

    /// <summary>
    /// The size text really takes up: its own, or the pixel floor in reference units if that is
    /// larger. With a Scale of 0.5, a floor of 10 pixels would make size 16 text measure as 20.
    /// </summary>
    private static float Drawn(Label l) => Math.Max(l.FontSize, UiRenderer.MinTextPixels / Scale);

    private static void CheckCaptions(AppRig h, string where, SortedSet<string> misfits)
    {
        foreach (var o in h.Rt.ActiveScene!.AllObjects())
        {
            if (!o.ActiveInHierarchy || o.GetComponent<Selectable>() is not { } control || control is Slider) continue;
            var caption = Widgets.LabelOf(control);
            // Wrapped captions are left to CheckLabel, which measures their height as well.
            if (caption == null || !caption.IsActiveAndEnabled || caption.Text.Length == 0 || caption.Wrap) continue;
            float width = Fonts.Measure(caption.Text, Drawn(caption), caption.Bold).X;
            // The margin comes off both sides: a control 200 wide leaves 192 for its caption.
            float room = o.Transform.WorldRect.Width - 2 * Margin;
            if (width > room) misfits.Add($"{where}: {o.Name} \"{caption.Text}\" needs {width:0} of {room:0}");
        }
    }

    /// <summary>Shown controls that lie off the canvas or whose centre a press cannot reach (something else on top).</summary>
    private static void CheckReach(AppRig h, string where, SortedSet<string> misfits)
    {
        foreach (var o in h.Rt.ActiveScene!.AllObjects())
        {
            if (o.GetComponent<Selectable>() is not { IsActiveAndEnabled: true } control || !control.IsInteractable()
                || control is TextInput { ReadOnly: true } || !Visibility.IsShown(o)) continue;
            var r = o.Transform.WorldRect;
            if (r.X < -Slack || r.Y < -Slack || r.Right > RectTransform.ReferenceWidth + Slack || r.Bottom > RectTransform.ReferenceHeight + Slack)
                misfits.Add($"{o.Path} lies off the canvas at {r} ({where})");
            var hit = h.Rt.Ui.RaycastObject(EventSystem.CenterOf(o));
            // A hit on the control's own child still reaches it. No hit at all is not reported,
            // nor is a control wholly hidden by an opaque panel.
            if (hit == null || Within(hit, o) || Behind(o, hit)) continue;
            misfits.Add($"{o.Path} is covered at its centre by {hit.Path} ({where})");
        }
    }

    /// <summary>
    /// Counts an object as within itself, which CheckReach needs when the ray hits the control
    /// directly.
    /// </summary>
    private static bool Within(SceneObject o, SceneObject ancestor)
    {
        for (var a = o; a != null; a = a.Parent)
        {
            if (a == ancestor) return true;
        }
        return false;
    }

    // A control under a panel drawn over the whole of it (the picker over the pads) is not seen at all.
    private static bool Behind(SceneObject o, SceneObject hit)
    {
        var r = o.Transform.WorldRect;
        // Climbs from the hit object and stops at the first ancestor shared with the control,
        // whose background lies behind the control and hides nothing.
        for (var a = hit; a != null && !Within(o, a); a = a.Parent)
        {
            var over = a.Transform.WorldRect;
            // Only a nearly opaque image spanning the control's whole rectangle counts; a partial
            // cover remains a misfit.
            if (a.GetComponent<Image>() is { Enabled: true } img && img.Color.A >= 0.99f
                && over.X <= r.X && over.Y <= r.Y && over.Right >= r.Right && over.Bottom >= r.Bottom) return true;
        }
        return false;
    }

    /// <summary>Shown labels whose text, as drawn in the smallest window, is wider (or, wrapped, taller) than their rectangle.</summary>
    private static void CheckLabels(AppRig h, string where, SortedSet<string> misfits)
    {
        CheckReach(h, where, misfits);
        foreach (var o in h.Rt.ActiveScene!.AllObjects())
        {
            if (o.GetComponent<Label>() is { IsActiveAndEnabled: true } && Visibility.IsShown(o)) CheckLabel(o, where, misfits);
        }
    }

    private static void CheckLabel(SceneObject o, string where, SortedSet<string> misfits)
    {
        if (o.GetComponent<Label>() is not { } l || l.Text.Length == 0) return;
        var r = o.Transform.WorldRect;
        // Wrapped text is measured at the rectangle's width, so its height grows with its lines.
        var size = Fonts.Measure(l.Text, Drawn(l), l.Bold, l.Wrap ? r.Width : 0);
        // Height is judged only for wrapped text; a single line is held to its width alone.
        if (size.X > r.Width + Slack || (l.Wrap && size.Y > r.Height + Slack))
            misfits.Add($"{o.Path} \"{l.Text}\" needs {size.X:0}×{size.Y:0} of {r.Width:0}×{r.Height:0} ({where})");
    }
}
