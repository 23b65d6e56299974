using BeatDeck.App.Beats;
using BeatDeck.App.Layers;
using BeatDeck.App.Instruments;
using BeatDeck.App.Mixer;
using BeatDeck.App.Recorder;
using BeatDeck.App.Sequencer;
using BeatDeck.App.Shell;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Scenes;

/// <summary>
/// The main screen: the top bar with the window tabs, one window at a time below it, and the cover
/// with a poster over everything until the user taps in. Built in steps so its loading screen shows
/// real progress.
/// </summary>
/// <remarks>
/// To add a window: write its builder beside its subsystem (a static method taking a
/// <see cref="WindowContext"/>, e.g. <c>Mixer/MixerWindow.Build</c>) and put it in
/// <see cref="Windows"/> in place of its placeholder. The row gives it its tab, its loading step and
/// its window object ("Window" + tab, shown only while the tab is on); the builder fills
/// <see cref="WindowContext.Window"/> and reaches the sequencer, the loop layers and the mixer through
/// <see cref="WindowContext.Roots"/>.
/// </remarks>
public static class MainScreen
{
    public const float TopBarHeight = TopBarItems.Height;

    /// <summary>The windows, in tab order.</summary>
    public static readonly IReadOnlyList<WindowEntry> Windows =
    [
        new("Workspace", WorkspaceWindow.Build),
        new("Mixer", MixerWindow.Build),
        new("Instruments", InstrumentsWindow.Build),
        new("Pads", PadsWindow.Build, AtStart: true),
        new("Record", RecordWindow.Build),
    ];

    public static IEnumerable<string> TabNames => Windows.Select(w => w.Tab);

    /// <summary>The window shown when the screen opens.</summary>
    public const string FirstTab = "Pads";

    /// <summary>The tab that goes through the record button's switchboard.</summary>
    public const string RecordTab = "Record";

    private sealed class ScreenObjects
    {
        public SceneObject Root = null!;
        public SceneObject TopBar = null!;
        public TopBarItems Bar = null!;
        public SceneObject WindowsArea = null!;
        public SceneObject Shell = null!;
        public SharedRoots Roots = null!;
        public readonly Dictionary<string, SceneObject> Windows = new();
        public readonly Dictionary<string, (SceneObject On, SceneObject Off, Toggle Toggle, TabSwitch Switch)> TabParts = new();
        public WindowTabs Tabs = null!;
    }

    /// <summary>The main screen with the shipped windows.</summary>
    public static IEnumerable<float> Build(Scene scene) => Build(scene, Windows);

    /// <summary>The main screen with the given windows (tests add a window of their own).</summary>
    public static SceneBuilder With(IReadOnlyList<WindowEntry> windows) => scene => Build(scene, windows);

    private static IEnumerable<float> Build(Scene scene, IReadOnlyList<WindowEntry> windows)
    {
        // The frame, the top bar's right side with the shared roots, one step per window, the tabs, the cover.
        int steps = 4 + windows.Count;
        int done = 0;
        var p = new ScreenObjects();
        // The sounds every start loads (the channels' first sounds) render on workers while the
        // frame, the bar and the windows before them are built.
        Resources.PrepareInBackground(Beat.DefaultChannelSounds);
        // The kept beat's first fingerprint (its text, the first hash of the run: the system's crypto
        // library loads) is made once on a worker meanwhile, so the first frame does not wait for it.
        ThreadPool.UnsafeQueueUserWorkItem(static _ =>
        {
            try
            {
                _ = new Beat().Fingerprint();
            }
            catch (Exception ex)
            {
                // Only a head start: the store makes the real one on the main thread either way.
                _ = ex;
            }
        }, null);

        BuildFrame(p);
        yield return ++done / (float)steps;

        var listener = BuildTopBarRight(p.Bar);
        p.Roots = BuildSharedRoots(listener);
        p.Tabs = new WindowTabs(o => ShowWindowOf(p, o));
        p.Roots.Links.BuildFor = type => BuildFor(p, type);
        BuildLayerTransport(p.Bar, p.Roots);
        Playback.TransportBar.Build(p.Bar, p.Root);
        p.Root.AddComponent<Bounce.BounceScript>();
        Bounce.BouncePanel.Build(p.Bar);
        SettingsPanel.Build(p.Bar);
        yield return ++done / (float)steps;

        foreach (var entry in windows)
        {
            p.Windows[entry.Tab] = BuildWindow(p, entry);
            yield return ++done / (float)steps;
        }

        BuildTabs(p, windows);
        p.Roots.Links.Publish(p.Tabs);
        // The beat is kept once every window is there; it reads and writes them all (a window built
        // later is read from then on).
        var store = p.Shell.AddComponent<BeatStore>();
        store.Windows = p.Tabs;
        BeatBar.Build(p.Bar, p.Root, store);
        yield return ++done / (float)steps;

        BuildCover(p);
        yield return ++done / (float)steps;

        // Lay everything out once now, not on the first shown frame (the ring shows "Done!" meanwhile).
        foreach (var o in scene.AllObjects()) _ = o.Transform.WorldRect;
        yield return 1f;
    }

    private static SharedRoots BuildSharedRoots(SceneObject listener)
    {
        var roots = new SharedRoots
        {
            Listener = listener,
            Sequencer = PadsWindow.BuildSequencer(),
            Layers = new SceneObject(LoopLayers.RootName),
            Mixer = MixerAsset.Build(),
        };
        // The Mixer's melody slots name what they load where the rack keeps names until the browser is built.
        roots.Links.Publish(LayerRack.Fill(roots));
        return roots;
    }

    private static void BuildLayerTransport(TopBarItems bar, SharedRoots roots) =>
        LayerTransport.Build(bar, LayerRack.Fill(roots).Controller);

    private static void BuildFrame(ScreenObjects p)
    {
        p.Root = Widgets.Canvas("Main");
        Widgets.Fill(p.Root, "Background", Theme.Background);

        p.WindowsArea = new SceneObject("Windows", p.Root);
        p.WindowsArea.Transform.Fill(0, 0, 0, TopBarHeight);

        p.Bar = TopBarItems.Build(p.Root);
        p.TopBar = p.Bar.SceneObject;

        p.Shell = new SceneObject("Shell", p.Root);
    }

    /// <summary>Returns the scene's listener, which the meter reads.</summary>
    private static SceneObject BuildTopBarRight(TopBarItems bar)
    {
        // A table of sizes: the meter's box, its caption and its two bars.
        var meterObj = new SceneObject("MasterMeter");
        meterObj.Transform.Place(0, 0, 136, 36);
        bar.SetEnd(meterObj);
        var caption = Widgets.FillLabel(meterObj, "Caption", "Master", 12f, Theme.Muted, TextAlign.Left);
        caption.Transform.Place(0, 0, 136, 14);
        var meter = meterObj.AddComponent<LevelMeter>();
        // The scene's ear: the meter reads the mix the device gets.
        var listener = new SceneObject("AudioListener");
        listener.AddComponent<AudioListener>();
        meter.tap = listener.AddComponent<MixPeakTap>();
        meter.left = MeterBar(meterObj, "Left", 17);
        meter.right = MeterBar(meterObj, "Right", 28);
        return listener;
    }

    private static Image MeterBar(SceneObject meter, string name, float y)
    {
        Widgets.Shape(meter, name + "Track", 0, y, 136, 7, Theme.Raised, ImageShape.Rounded, 3);
        var bar = Widgets.Shape(meter, name, 0, y, 136, 7, Palette.Melody, ImageShape.Rounded, 3);
        bar.Filled = true;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0;
        return bar;
    }

    private static SceneObject BuildWindow(ScreenObjects p, WindowEntry entry)
    {
        var w = new SceneObject("Window" + entry.Tab, p.WindowsArea);
        w.Transform.Fill();
        Widgets.Fill(w, "Background", Theme.Background);
        var context = new WindowContext(w, p.Roots, p.TopBar);
        if (entry.AtStart || entry.Tab == FirstTab)
        {
            entry.Build(context);
            return w;
        }
        // Built on its first show: a start builds only what is seen or plays.
        w.BuildWhenShown(() =>
        {
            entry.Build(context);
            p.Tabs.RaiseBuilt(entry.Tab);
        });
        return w;
    }

    // Builds the windows not built yet, in table order, until one has published what is needed.
    private static void BuildFor(ScreenObjects p, Type type)
    {
        foreach (var w in p.Windows.Values)
        {
            if (!w.BuildPending) continue;
            w.Build();
            if (p.Roots.Links.Has(type)) return;
        }
    }

    private static void BuildTabs(ScreenObjects p, IReadOnlyList<WindowEntry> windows)
    {
        var strip = p.Bar.Tabs;
        var tabs = strip.SceneObject;
        var group = tabs.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = false;

        var shell = p.Shell;
        var rec = shell.AddComponent<MainRecButton>();

        for (int i = 0; i < windows.Count; i++)
        {
            var name = windows[i].Tab;
            var tab = new SceneObject("Tab" + name, tabs);
            tab.Transform.Place(0, 0, TabStrip.NaturalWidth, TabStrip.TabHeight);
            var hit = tab.AddComponent<Image>();
            hit.Color = Theme.Panel;
            hit.Shape = ImageShape.Rounded;
            hit.CornerRadius = 10;

            var on = new SceneObject("On", tab);
            on.Transform.Fill();
            Widgets.Fill(on, "Lit", Theme.Raised, ImageShape.Rounded);
            var accent = name == RecordTab ? Theme.Danger : Palette.Melody;
            // The underline spans the tab less 18 at each side, 4 tall, 2 above the bottom.
            Widgets.Shape(on, "Underline", 0, 0, 0, 0, accent, ImageShape.Rounded, 2).Transform.Fill(18, 2, 18, TabStrip.TabHeight - 6);
            var onLabel = Widgets.FillLabel(on, "Label", name, Theme.Body, Theme.Text, TextAlign.Center, bold: true);

            var off = new SceneObject("Off", tab);
            off.Transform.Fill();
            var offLabel = Widgets.FillLabel(off, "Label", name, Theme.Body, Theme.Muted);

            Toggle toggle;
            if (name == RecordTab)
            {
                // The Record tab goes through the record button's switchboard; its on/off state
                // is a toggle in the group, so picking another tab turns it off.
                var button = tab.AddComponent<Button>();
                button.TargetGraphic = hit;
                button.Tooltip = "Record the microphone or the mix";
                button.OnClick.AddListener(rec.Pressed);
                var state = new SceneObject("RecordToggle", tab);
                toggle = state.AddComponent<Toggle>();
                toggle.Interactable = false;
            }
            else
            {
                toggle = tab.AddComponent<Toggle>();
                toggle.TargetGraphic = hit;
            }
            toggle.Group = group;
            var sw = toggle.SceneObject.AddComponent<TabSwitch>();
            sw.onFace = on;
            sw.offFace = off;
            sw.window = p.Windows[name];
            toggle.ValueChanged.AddListener(sw.OnChangeValue);
            p.TabParts[name] = (on, off, toggle, sw);
            strip.Add(tab, name, toggle, onLabel, offLabel);
        }

        // F1, F2, ... pick the tabs in order as a click on the tab would (Record through its switchboard),
        // also a tab that sits in the More list. Bound on the screen's base, so the cover swallows them while it shows.
        var keys = EventSystem.Current.Keys;
        for (int i = 0; i < windows.Count && i < ActionTable.ShowWindow.Keys.Length; i++)
        {
            var tab = tabs.FindChild("Tab" + windows[i].Tab)!;
            keys.Bind(ActionTable.ShowWindow, i, () => PickTab(tab), owner: p.Root);
        }

        // The record button's switchboard: each tab's faces, its toggle and its window.
        (rec.recordBarOn, rec.recordBarOff, rec.rec, rec.win4) = Switch(p, RecordTab);
        (rec.workSpaceOn, rec.workSpaceOff, rec.workSpace, rec.win1) = Switch(p, "Workspace");
        (rec.mixerOn, rec.mixerOff, rec.mixer, rec.win2) = Switch(p, "Mixer");
        (rec.effectsOn, rec.effectsOff, rec.effects, rec.win3) = Switch(p, "Instruments");

        foreach (var (name, t) in p.TabParts)
        {
            bool first = name == FirstTab;
            t.Toggle.SetIsOnWithoutNotify(first);
            t.Switch.OnChangeValue(first);
        }
    }

    // As a click on the tab: the Record tab presses its button, the others turn their toggle on.
    private static void PickTab(SceneObject tab)
    {
        if (tab.GetComponent<Button>() is { } button)
        {
            if (button.IsInteractable()) button.Press();
        }
        else if (tab.GetComponent<Toggle>() is { } toggle && toggle.IsInteractable()) toggle.IsOn = true;
    }

    private static void ShowWindowOf(ScreenObjects p, SceneObject inside)
    {
        foreach (var (tab, window) in p.Windows)
        {
            for (var o = inside; o != null; o = o.Parent)
            {
                if (o != window) continue;
                if (tab == RecordTab) p.Shell.GetComponent<MainRecButton>()?.Pressed();
                else p.TabParts[tab].Toggle.IsOn = true;
                return;
            }
        }
    }

    private static (SceneObject On, SceneObject Off, Toggle Toggle, SceneObject Window) Switch(ScreenObjects p, string tab) =>
        (p.TabParts[tab].On, p.TabParts[tab].Off, p.TabParts[tab].Toggle, p.Windows[tab]);

    private static void BuildCover(ScreenObjects p)
    {
        var cover = Widgets.Canvas("Cover", 100);
        cover.AddComponent<CanvasGroup>();
        var posters = new SceneObject("Posters", cover);
        posters.Transform.Fill();
        var select = posters.AddComponent<RandomSelect>();
        var built = new SceneObject[7];
        for (int i = 0; i < 7; i++) built[i] = Posters.Build(posters, i + 1);
        select.Poster01 = built[0];
        select.Poster02 = built[1];
        select.Poster03 = built[2];
        select.Poster04 = built[3];
        select.Poster05 = built[4];
        select.Poster06 = built[5];
        select.Poster07 = built[6];
        // The seventh poster is kept back; the draw never shows it.
        built[6].SetActive(false);

        var enter = p.Shell.AddComponent<TouchToEnter>();
        enter.touchScreen = cover;

        var mark = Widgets.FillLabel(cover, "Wordmark", "BeatDeck", Theme.Title, Theme.Text, TextAlign.Left, bold: true);
        mark.Transform.Place(60, 36, 400, 56);

        // The whole cover is the tap area; the prompt shows where to look.
        var tapObj = new SceneObject("TapToEnter", cover);
        tapObj.Transform.Fill();
        var tapHit = tapObj.AddComponent<Image>();
        tapHit.Color = Color.Clear;
        var tap = tapObj.AddComponent<Button>();
        tap.OnClick.AddListener(enter.TouchStart);
        var keys = p.Shell.AddComponent<CoverKeys>();
        keys.tapArea = tap;
        keys.cover = cover;
        var prompt = Widgets.Shape(tapObj, "Prompt", 1000, 712, 540, 106, Theme.Text, ImageShape.Rounded, 53);
        Widgets.FillLabel(prompt.SceneObject, "Text", "Tap to enter", Theme.Title, Theme.Background, TextAlign.Center, bold: true);

        var tutorials = Widgets.Button(cover, "Tutorials", "Tutorials", 1380, 36, 180, 52, bold: true);
        tutorials.Tooltip = "Open the tutorial page";
        tutorials.OnClick.AddListener(enter.Tutorials);
        var status = Widgets.Label(cover, "TutorialsStatus", "", 860, 96, 700, 84, Theme.Small, TextAlign.TopRight, Theme.Text);
        status.Wrap = true;
        enter.tutorialsStatus = status;

        if (AppScenes.IntroSkipped) cover.SetActive(false);
        StoreBanner.Build();
    }
}
