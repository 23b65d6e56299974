using System.Globalization;
using BeatDeck.App.Layers;
using BeatDeck.App.Shell;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Mixer;

/// <summary>
/// The melody switch: five melody slots that loop in step, one heard at a time. Each slot carries
/// the melody kit loaders, as a layer does, so the browser can fill it.
/// </summary>
public static class MelodySwitchPanel
{
    public const string SlotName = "MelodySlot";
    private const float RowHeight = 64, RowGap = 8, RowsTop = 56;
    public const float Height = RowsTop + 5 * (RowHeight + RowGap) + 76;

    /// <summary>The selected slot's level: the slots are melody loops, heard as loud as a melody layer.</summary>
    public const float SlotGain = LoopLayers.LoopGain;

    /// <summary>Plays the five slots together from their beginnings, or stops them.</summary>
    public sealed class Transport : Component
    {
        [SceneBinding]
        public ParentMusicChanger? melodySwitch;

        [SceneBinding]
        public void PlayStop(bool play)
        {
            if (melodySwitch == null)
            {
                Shell.Unset.Report(this, nameof(melodySwitch));
                return;
            }
            double at = LayerClock.CommonStart();
            foreach (var slot in melodySwitch.channels)
            {
                if (play) slot.PlayScheduled(at);
                else slot.Stop();
            }
        }
    }

    /// <summary>A slot's Browse: the Workspace's browser, open on the melodies with this slot as its target.</summary>
    public sealed class SlotBrowse : Component
    {
        /// <summary>The Workspace's browser: set once that window is built, else found through <see cref="links"/> on the first Browse.</summary>
        public BrowserTarget? browser;
        [SceneBinding]
        public SceneObject? slot;
        /// <summary>Shows the browser's window (the main screen's tabs; none where a test builds the window alone).</summary>
        public WindowTabs? tabs;
        /// <summary>Where the browser comes from: the Workspace is built here when it was not shown yet.</summary>
        public WindowLinks? links;

        [SceneBinding]
        public void Browse()
        {
            browser ??= links?.Need<BrowserTarget>();
            if (browser == null || slot == null)
            {
                Shell.Unset.Report(this, browser == null ? nameof(browser) : nameof(slot));
                return;
            }
            if (!browser.Open(new ExtraTarget("Melody slot " + slot.Name[SlotName.Length..], LayerSection.Melodies, slot)))
            {
                Log.Write("SlotBrowse: the browser cannot open here");
                return;
            }
            tabs?.ShowWindowOf(browser.SceneObject);
        }
    }

    /// <summary>The panel; with <paramref name="links"/> each slot gets a Browse on the Workspace's browser once that is built.</summary>
    public static ParentMusicChanger Build(SceneObject side, AudioMixer mixer, float w, WindowLinks? links = null)
    {
        var panel = Widgets.Panel(side, "MelodySwitch", 0, 0, w, Height).SceneObject;
        Widgets.Shape(panel, "Stripe", 12, 0, w - 24, 5, Palette.Melody, ImageShape.Rounded, 2);
        Widgets.Label(panel, "Title", "Melody switch", 18, 14, w - 36, 30, Theme.Body, color: Palette.Melody, bold: true);
        var sw = panel.AddComponent<ParentMusicChanger>();
        sw.level = SlotGain;
        var melodyGroup = MixerAsset.MelodySlots(mixer);
        var lamps = new SceneObject[10];
        for (int k = 1; k <= ParentMusicChanger.Count; k++)
        {
            var (lit, dark) = SlotRow(panel, sw, k, w, melodyGroup, links);
            lamps[2 * (k - 1)] = lit;
            lamps[2 * (k - 1) + 1] = dark;
        }
        sw.a1 = lamps[0]; sw.a2 = lamps[1];
        sw.b1 = lamps[2]; sw.b2 = lamps[3];
        sw.c1 = lamps[4]; sw.c2 = lamps[5];
        sw.d1 = lamps[6]; sw.d2 = lamps[7];
        sw.e1 = lamps[8]; sw.e2 = lamps[9];

        float y = RowsTop + 5 * (RowHeight + RowGap) + 8;
        var prev = Widgets.Button(panel, "MelodySwitchPrev", "\u25C0", 18, y, 56, 48, bold: true);
        prev.Tooltip = "Previous melody slot";
        prev.OnClick.AddListener(sw.PreviousTrack);
        prev.OnClick.AddListener(sw.ChangeTrackForward);
        var next = Widgets.Button(panel, "MelodySwitchNext", "\u25B6", 82, y, 56, 48, bold: true);
        next.Tooltip = "Next melody slot";
        next.OnClick.AddListener(sw.ForwardTrack);
        next.OnClick.AddListener(sw.ChangeTrackForward);
        var play = MixerWindow.LitToggle(panel, "MelodySwitchPlay", "Play slots", w - 18 - 170, y, 170, 48, Palette.Melody);
        play.SetIsOnWithoutNotify(false);
        play.Tooltip = "Start the five slots together (again to stop)";
        var transport = panel.AddComponent<Transport>();
        transport.melodySwitch = sw;
        play.ValueChanged.AddListener(transport.PlayStop);
        return sw;
    }

    private static (SceneObject Lit, SceneObject Dark) SlotRow(SceneObject panel, ParentMusicChanger sw, int k, float w, AudioMixerGroup group,
        WindowLinks? links)
    {
        float y = RowsTop + (k - 1) * (RowHeight + RowGap);
        var row = Widgets.Panel(panel, SlotName + k, 18, y, w - 36, RowHeight, raised: true).SceneObject;
        var source = row.AddComponent<AudioSource>();
        source.Loop = true;
        source.OutputGroup = group;
        Playback.Transport.Of(row)?.Follow(source);
        var select = row.AddComponent<Button>();
        select.TargetGraphic = row.GetComponent<Image>();
        select.Tooltip = "Hear this slot";
        select.OnClick.AddListener(k switch
        {
            1 => sw.PlayChannelOne,
            2 => sw.PlayChannelTwo,
            3 => sw.PlayChannelThree,
            4 => sw.PlayChannelFour,
            _ => sw.PlayChannelFive,
        });

        var lit = Widgets.Shape(row, "MelodyLamp" + k + "On", 14, (RowHeight - 18) / 2, 18, 18, Palette.Melody, ImageShape.Circle);
        lit.Glow = 8;
        var dark = Widgets.Shape(row, "MelodyLamp" + k + "Off", 14, (RowHeight - 18) / 2, 18, 18, Theme.Outline, ImageShape.Circle);
        Widgets.Label(row, "Number", k.ToString(CultureInfo.InvariantCulture), 40, 0, 24, RowHeight, Theme.Body, TextAlign.Center, Palette.Melody, bold: true);
        float browseW = links == null ? 0 : 96;
        var sound = Widgets.Label(row, "Sound", "Empty", 70, 8, w - 36 - 70 - 12 - browseW, RowHeight - 16, Theme.Small, TextAlign.Left, Theme.Text);
        sound.Wrap = true;
        // The rack's kept name (else the slot's own label) stands in for the browser's until there is a browser to show the name.
        var standIn = links?.Get<LayerRack>()?.LoadedName ?? sound;
        var loaders = new List<Component>();
        foreach (var folder in LoopLayers.FoldersOf(LayerSection.Melodies))
        {
            var loader = row.AddComponent(LoaderBindings.Type(folder.KitLoader)!);
            LoaderBindings.SetLabels(loader, sound, standIn);
            loaders.Add(loader);
        }
        if (links != null)
        {
            var button = Widgets.Button(row, "Browse", "Browse", w - 36 - 12 - browseW + 12, 14, browseW - 12, RowHeight - 28);
            button.Tooltip = "Pick this slot's melody in the browser";
            var pick = button.SceneObject.AddComponent<SlotBrowse>();
            pick.slot = row;
            pick.links = links;
            button.OnClick.AddListener(pick.Browse);
            links.When<BrowserTarget>(browser =>
            {
                pick.browser = browser;
                foreach (var loader in loaders) LoaderBindings.SetLabels(loader, sound, browser.SoundLabel ?? sound);
            });
            links.When<WindowTabs>(tabs => pick.tabs = tabs);
        }
        return (lit.SceneObject, dark.SceneObject);
    }
}
