/*
 * Builds the Effects side of the Instruments window: two large pads, and a drawer holding a list
 * of effects for each. BuildEffects makes the pads first, because the buttons of each list call
 * operations on the loader that EffectPad returns. Choosing a button runs such an operation, while
 * pressing a pad goes through PadPress to its player. The light and the name on a pad are not
 * pushed by either path: their components read the pad's AudioSource on every late update.
 */
using BeatDeck.App.Layers;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;
using BeatDeck.App.Shell;

namespace BeatDeck.App.Instruments;

public static partial class InstrumentsWindow
{
    /// <summary>
    /// The grid in EffectList is sized for this count: 25 buttons in 5 columns make 5 rows, 5 × 80
    /// + 4 × 10.5 = 442 high in a list of 468. A sixth row would need 532.5 and overrun it.
    /// </summary>
    public const int Effects = 25;

    private static void BuildEffects(SceneObject panel, AudioMixerGroup group)
    {
        // The cast must agree with the number passed: EffectPad adds an SFX1_Loader only for 1 and
        // an SFX2_Loader for any other number, so a mismatch throws here.
        var sfx1 = (SFX1_Loader)EffectPad(panel, 1, BoardX, group);
        var sfx2 = (SFX2_Loader)EffectPad(panel, 2, BoardX + 424, group);

        Widgets.Label(panel, "EffectsHint", "Tap a pad to play its effect; choose each pad's effect from its list.",
            BoardX, BoardY + 424, 824, 28, Theme.Small, TextAlign.Center, Theme.Muted);

        var drawer = Widgets.Panel(panel, "FxDrawer", 912, BoardY, 624, BoardH).SceneObject;
        // The component sits on the panel, not on the drawer it hides. OpenPanel flips the
        // drawer's own active flag, so one button both opens and closes it.
        var open = panel.AddComponent<OpenFX>();
        open.Panel = drawer;
        var toggleDrawer = Widgets.Button(panel, "FxDrawerButton", "Effect lists", 912 + 624 - 210, 92, 210, 48);
        toggleDrawer.Tooltip = "Show or hide the lists of effects";
        toggleDrawer.OnClick.AddListener(open.OpenPanel);
        // Escape closes the open drawer, as it closes any list.
        EventSystem.Current.Keys.Bind(ActionTable.CloseList, () => drawer.SetActive(false), drawer);

        var selection = drawer.AddComponent<SFXSelection>();
        var (tab1, bg1) = EffectTab(drawer, 1, 16);
        var (tab2, bg2) = EffectTab(drawer, 2, 320);
        selection.BGImage1 = bg1;
        selection.BGImage2 = bg2;
        selection.ListSFX1 = EffectList(drawer, 1, sfx1);
        selection.ListSFX2 = EffectList(drawer, 2, sfx2);
        tab1.OnClick.AddListener(selection.SelectSFX1);
        tab2.OnClick.AddListener(selection.SelectSFX2);
        // Called only once both backgrounds and both lists are assigned.
        selection.SelectSFX1();

        // Each pad starts on an effect of its own.
        sfx1.SFX1();
        sfx2.SFX2();
    }

    /// <summary>An effect pad: its source, its loader (returned) and its pad player.</summary>
    private static Component EffectPad(SceneObject panel, int n, float x, AudioMixerGroup group)
    {
        var (o, lit) = PadFace(panel, "FxPad" + n, x, BoardY, 400, 400, Palette.Effects);
        Widgets.Label(o, "Title", "FX " + n, 0, 140, 400, 56, Theme.Title, TextAlign.Center, bold: true);
        var name = Widgets.Label(o, "Sound", "", 0, 200, 400, 32, Theme.Body, TextAlign.Center, Theme.Text.WithAlpha(0.8f));
        Widgets.Label(o, "Hint", "Tap to play", 0, 344, 400, 28, Theme.Small, TextAlign.Center, Theme.Muted);

        var source = o.AddComponent<AudioSource>();
        source.OutputGroup = group;
        source.Volume = InstrumentsRouting.EffectGain;
        Component loader = n == 1 ? o.AddComponent<SFX1_Loader>() : o.AddComponent<SFX2_Loader>();
        Strike(o, source, lit, name);
        return loader;
    }

    /// <summary>A pad's face in its category colour, outlined, with the layer that lights while it sounds.</summary>
    internal static (SceneObject Pad, Image Lit) PadFace(SceneObject parent, string name, float x, float y, float w, float h, Color color)
    {
        var face = Widgets.Image(parent, name, x, y, w, h, color.WithAlpha(0.25f), ImageShape.Rounded);
        face.CornerRadius = Theme.PadRadius;
        Widgets.AddBorder(face.SceneObject, Theme.PadRadius, color, 2);
        var lit = Widgets.Fill(face.SceneObject, "Lit", color.WithAlpha(0.72f), ImageShape.Rounded, radius: Theme.PadRadius);
        lit.Glow = 12;
        lit.Enabled = false;
        return (face.SceneObject, lit);
    }

    /// <summary>A pad object is struck on press: its pad player starts its source; it lights while sounding and names its clip.</summary>
    internal static DrumKit_Player Strike(SceneObject pad, AudioSource source, Graphic lit, Label name)
    {
        // Expects a pad made by PadFace, whose Image becomes the target graphic here.
        var look = pad.AddComponent<Selectable>();
        look.TargetGraphic = pad.GetComponent<Image>();
        var player = pad.AddComponent<DrumKit_Player>();
        pad.AddComponent<PadPress>().Pressed.AddListener(player.PlayAudio);
        var light = pad.AddComponent<SoundingLight>();
        light.sound = source;
        light.lit = lit;
        var label = pad.AddComponent<ClipNameLabel>();
        label.source = source;
        label.label = name;
        return player;
    }

    /// <summary>
    /// At x = 16 and x = 320, two tabs of 288 leave 16 between them and at both edges of the
    /// 624-wide drawer.
    /// </summary>
    private static (Button Tab, SceneObject Lit) EffectTab(SceneObject drawer, int n, float x)
    {
        var tab = Widgets.Button(drawer, "FxTab" + n, "", x, 16, 288, 44);
        var lit = Widgets.Fill(tab.SceneObject, "Selected", Palette.Effects.WithAlpha(0.8f), ImageShape.Rounded);
        lit.CornerRadius = Theme.CornerRadius;
        lit.Glow = 6;
        // The caption goes over the lit background.
        var caption = Widgets.LabelOf(tab)!.SceneObject;
        caption.SetAsLastSibling();
        Widgets.LabelOf(tab)!.Text = $"FX {n} effects";
        return (tab, lit.SceneObject);
    }

    private static SceneObject EffectList(SceneObject drawer, int n, Component loader)
    {
        var list = new SceneObject("ListSFX" + n, drawer);
        list.Transform.Place(16, 76, 592, BoardH - 92);
        var group = list.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = false;
        const int columns = 5;
        // Five buttons and four gaps fill the list's width exactly: 5 × 110 + 4 × 10.5 = 592.
        const float w = 110, h = 80, gap = 10.5f;
        for (int k = 1; k <= Effects; k++)
        {
            // Declared inside the loop so that each listener captures its own operation. The
            // loader needs one for every number from 1 to Effects.
            var choose = LoaderBindings.Operation(loader, k)!;
            // k counts from 1, the grid from 0: k = 7 gives row 1, column 1, placed at (120.5,
            // 90.5).
            int row = (k - 1) / columns, col = (k - 1) % columns;
            // List n starts with button n on, matching the SFX1 and SFX2 calls that end
            // BuildEffects; change them together. The listener is added after this state is set,
            // so it does not load the starting effect.
            var button = Widgets.ToggleButton(list, $"Fx{n}_{k}", LoaderBindings.ItemName(loader, k) ?? k.ToString(),
                col * (w + gap), row * (h + gap), w, h, isOn: k == n);
            if (button.Checkmark is Image lit) lit.Color = Palette.Effects.WithAlpha(0.85f);
            button.Group = group;
            // Within the group a choice also turns the previous button off; only the one turning
            // on may load an effect.
            button.ValueChanged.AddListener(on => { if (on) choose(); });
        }
        return list;
    }
}
