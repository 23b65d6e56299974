/*
 * Builds the left side of the Workspace, one row per section with a header and a card per layer,
 * and keeps its play lights and the play-all caption in step with playback. WorkspaceRack.Build
 * first creates the rows, using Header and BuildCard, then wires the focus switches, which need
 * all the rows to exist. The LayerRack supplies the audio sources for the lights, position sliders
 * and kit transport. The cards it returns carry the Browse toggles and Sound labels on to the
 * browser. PlayLight and PlayAllCaption poll in Update and write to the screen only when the state
 * has changed.
 */
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Layers;

/// <summary>Lights while its layer plays.</summary>
public sealed class PlayLight : Component
{
    [SceneBinding]
    public AudioSource? layer;
    [SceneBinding]
    public Image? lamp;
    /// <summary>
    /// The state last written to the lamp. It starts false, which matches the idle colour BuildCard
    /// gives the lamp, so nothing is written until the layer first plays.
    /// </summary>
    private bool _lit;

    protected override void Update()
    {
        if (layer == null || lamp == null) return;
        bool on = layer.IsPlaying;
        if (on == _lit) return;
        _lit = on;
        lamp.Color = on ? Palette.Melody : Theme.Raised;
        lamp.Glow = on ? 6 : 0;
    }
}

/// <summary>The top bar's play-all button: its caption reads "Stop all" while any layer plays, else "Play all".</summary>
public sealed class PlayAllCaption : Component
{
    [SceneBinding]
    public LayersController? controller;
    [SceneBinding]
    public Label? caption;
    /// <summary>
    /// -1 matches neither 0 nor 1, so the first Update with both references set writes the caption,
    /// whatever text the label was built with.
    /// </summary>
    private int _shown = -1;

    protected override void Update()
    {
        if (controller == null || caption == null) return;
        int playing = controller.AnyPlaying() ? 1 : 0;
        if (playing == _shown) return;
        _shown = playing;
        caption.Text = playing == 1 ? "Stop all" : "Play all";
    }
}

/// <summary>Builds the left two thirds of the Workspace: a row per section with its header and a card per layer.</summary>
internal static class WorkspaceRack
{
    /// <summary>
    /// Holds a header and four cards: 170 + 4 * 212 + 4 * 8 = 1050. WorkspaceWindow also takes the
    /// tips strip's width and the browser's left edge (1060 + 24 = 1084) from it, so a change here
    /// moves those too.
    /// </summary>
    public const float Width = 1060f;
    private const float RowHeight = 134f, RowGap = 8f, HeaderWidth = 170f, CardWidth = 212f, Gap = 8f;

    /// <summary>What the browser needs from a card: its layer and its Browse toggle.</summary>
    public sealed record Card(LayerInfo Layer, Toggle Browse, Label Sound);

    public static List<Card> Build(SceneObject window, LayerRack rack)
    {
        var rackObj = new SceneObject("LayerRack", window);
        // With five sections the height is 5 * (134 + 8) = 710, so the rack ends at 16 + 710 =
        // 726, just above the tips strip at 728. Taller rows or a further section would run into
        // the strip.
        rackObj.Transform.Place(16, 16, Width, LoopLayers.Sections.Length * (RowHeight + RowGap));
        var rows = new SceneObject[LoopLayers.Sections.Length];
        var cards = new List<Card>();
        var focusToggles = new Toggle[rows.Length];
        // The rows keep their places when focus hides the others, so a column of places, not a flow.
        var column = Frame.Origin.Column(0, 0, Width, RowGap);
        foreach (var section in LoopLayers.Sections)
        {
            // The enum value is the index into rows and focusToggles, so the values must be
            // distinct and run from 0 to Length - 1. The place on screen follows the order of
            // Sections instead.
            int s = (int)section.Section;
            var row = new SceneObject("Section_" + section.Group, rackObj);
            column.Add(row, RowHeight);
            rows[s] = row;
            // The header, then the section's cards, left to right.
            var flow = Flow.On(row, FlowDirection.Row, Gap, crossAlign: FlowAlign.Stretch);
            focusToggles[s] = Header(row, section, rack);
            foreach (var layer in LoopLayers.In(section.Section))
                cards.Add(BuildCard(row, layer, rack, section.Colour));
            // The header and cards were all created at 0, 0; this call comes after the last of
            // them so that the flow can lay the whole row out.
            flow.Arrange();
        }

        // Each header's focus switch shows its own row alone; the others' rows are its four other windows.
        for (int s = 0; s < rows.Length; s++)
        {
            // Declared inside the loop body, so each listener below captures its own component and
            // not the last one.
            var focus = focusToggles[s].SceneObject.AddComponent<SideBarFunctions>();
            focus.selectedWindow = rows[s];
            // Four entries are read below, so there must be at least five sections, and a sixth
            // would not be switched. For s = 2 they are rows 0, 1, 3 and 4.
            var others = rows.Where((_, i) => i != s).ToArray();
            focus.window2 = others[0];
            focus.window3 = others[1];
            focus.window4 = others[2];
            focus.window5 = others[3];
            focusToggles[s].ValueChanged.AddListener(_ => focus.OnChangeValue());
        }
        return cards;
    }

    private static Toggle Header(SceneObject row, SectionInfo section, LayerRack rack)
    {
        var header = Widgets.Panel(row, "Header", 0, 0, HeaderWidth, RowHeight);
        Widgets.Image(header.SceneObject, "Stripe", 0, 10, 5, RowHeight - 20, section.Colour, ImageShape.Rounded).CornerRadius = 2;
        Widgets.Label(header.SceneObject, "Title", section.Title, 16, 8, HeaderWidth - 24, 28, Theme.Body, color: section.Colour, bold: true);
        var focus = Widgets.ToggleButton(header.SceneObject, "Focus", "Focus", 16, 42, HeaderWidth - 32, 34);
        focus.Tooltip = "Show only this section (again to show all)";
        if (section.Section == LayerSection.DrumKits) KitTransport(header.SceneObject, rack);
        return focus;
    }

    /// <summary>Play and stop of the four drum-kit layers, under the drum-kit header.</summary>
    private static void KitTransport(SceneObject header, LayerRack rack)
    {
        var master = header.AddComponent<SequencerMaster>();
        // The order of LoopLayers.In decides which kit becomes which track. Fewer than four layers
        // would throw at the indexing below.
        var kits = LoopLayers.In(LayerSection.DrumKits).Select(rack.Source).ToArray();
        master.track01 = kits[0];
        master.track02 = kits[1];
        master.track03 = kits[2];
        master.track04 = kits[3];
        var play = Widgets.ToggleButton(header, "PlayKits", "\u25B6 Kits", 16, 84, 72, 36);
        play.Tooltip = "Play the four drum-kit layers together";
        master.playOnOff = play;
        play.ValueChanged.AddListener(_ => master.PlayButton());
        var stop = Widgets.Button(header, "StopKits", "\u25A0", 94, 84, 36, 36);
        stop.Tooltip = "Stop the four drum-kit layers";
        stop.OnClick.AddListener(() =>
        {
            master.StopButton();
            // Clears the toggle without raising ValueChanged, whose listener would call PlayButton
            // right after the stop.
            play.SetIsOnWithoutNotify(false);
        });
        master.togglePlayOff = stop.SceneObject;
        stop.SceneObject.SetActive(false);
        var on = Widgets.Image(header, "KitsOn", 138, 94, 16, 16, Palette.DrumKit, ImageShape.Circle);
        on.Glow = 6;
        // The on and off lamps share one place, so the on lamp starts hidden to leave the off lamp
        // in view.
        on.SceneObject.SetActive(false);
        master.playOn = on.SceneObject;
        master.playOff = Widgets.Image(header, "KitsOff", 138, 94, 16, 16, Theme.Raised, ImageShape.Circle).SceneObject;
    }

    private static Card BuildCard(SceneObject row, LayerInfo layer, LayerRack rack, Color colour)
    {
        var source = rack.Source(layer);
        var card = Widgets.Panel(row, "Card_" + layer.Name, 0, 0, CardWidth, RowHeight, raised: true).SceneObject;
        // A layer numbered 0 is labelled "1"; other numbers appear as they are, so 3 gives "3".
        string number = layer.Number == 0 ? "1" : layer.Number.ToString();
        Widgets.Label(card, "Number", number, 10, 6, 24, 24, Theme.Body, TextAlign.Center, colour, bold: true);
        var light = card.AddComponent<PlayLight>();
        light.layer = source;
        // The lamp begins at 212 - 24 = 188 and the Sound label ends at 36 + 146 = 182, so a long
        // sound name wraps before it reaches the lamp.
        light.lamp = Widgets.Image(card, "PlayState", CardWidth - 24, 12, 12, 12, Theme.Raised, ImageShape.Circle);
        // What the layer took before the window was built shows at once.
        var sound = Widgets.Label(card, "Sound", rack.SoundName(layer)?.Text ?? "Empty", 36, 6, CardWidth - 66, 50, Theme.Small, TextAlign.TopLeft, Theme.Text);
        sound.Wrap = true;

        var controller = rack.Controller;
        // The object at layer.Index must carry an UnmuteController. The ! only silences the
        // compiler: a null would fail later, when Solo is toggled.
        var unmute = rack.Objects[layer.Index].GetComponent<Tamberly.UnmuteController>()!;
        var solo = Widgets.ToggleButton(card, "Solo", "S", 10, 60, 36, 32);
        solo.Tooltip = "Solo: hear only the soloed layers";
        solo.ValueChanged.AddListener(on =>
        {
            controller.Solo(on);
            unmute.Unmute(on);
        });
        var browse = Widgets.ToggleButton(card, "Browse", "Browse", 54, 60, CardWidth - 64, 32);
        browse.Tooltip = "Pick this layer's sound in the browser";
        BrowseLamps(browse, colour);

        var position = PositionSlider(card, source);
        position.Transform.Place(10, 102, CardWidth - 20, 22);
        // No listener is added to Browse in this method; WorkspaceWindow passes the cards to
        // WorkspaceBrowser.Build.
        return new Card(layer, browse, sound);
    }

    /// <summary>The lamp pair at the Browse toggle's left: lit while the browser targets the layer.</summary>
    private static void BrowseLamps(Toggle browse, Color colour)
    {
        var lamps = browse.SceneObject.AddComponent<Mixer.ChannelOnAndOff>();
        // White on the lit toggle, glowing in the section's colour.
        var on = Widgets.Shape(browse.SceneObject, "BrowseOn", 10, 11, 10, 10, Theme.Text, ImageShape.Circle);
        on.Glow = 6;
        on.GlowColor = colour;
        on.SceneObject.SetActive(false);
        lamps.switchOn = on.SceneObject;
        lamps.switchOff = Widgets.Shape(browse.SceneObject, "BrowseOff", 10, 11, 10, 10, Theme.Outline, ImageShape.Circle).SceneObject;
    }

    /// <summary>A thin slider that follows and scrubs the layer (a TimeSlider dressed as the kit's sliders).</summary>
    private static TimeSlider PositionSlider(SceneObject card, AudioSource source)
    {
        var o = new SceneObject("Position", card);
        o.Transform.Place(10, 102, CardWidth - 20, 22);
        var hit = o.AddComponent<Image>();
        // This clear image covers the full 192 by 22 area to take the pointer, since the track and
        // handle opt out through RaycastTarget. The visible track is only 6 high and would be hard
        // to grab.
        hit.Color = Color.Clear;
        var track = Widgets.Image(o, "Track", 0, 8, CardWidth - 20, 6, Theme.Panel, ImageShape.Rounded);
        track.CornerRadius = 3;
        track.RaycastTarget = false;
        var fill = Widgets.Fill(track.SceneObject, "Fill", Theme.Muted, ImageShape.Rounded);
        fill.CornerRadius = 3;
        var handleObj = new SceneObject("Handle", o);
        handleObj.Transform.Center(0, 0.5f, 14, 14);
        var handle = handleObj.AddComponent<Image>();
        handle.Shape = ImageShape.Circle;
        handle.Color = Theme.Text;
        handle.RaycastTarget = false;
        // The layer's source reaches the slider's object only through this component; the
        // TimeSlider gets no reference to it below.
        o.AddComponent<AudioSourceReference>().AudioSource = source;
        var slider = o.AddComponent<TimeSlider>();
        slider.TargetGraphic = handle;
        slider.FillRect = fill.Transform;
        slider.HandleRect = handleObj.Transform;
        slider.MinValue = 0;
        slider.MaxValue = 1;
        slider.Tooltip = "Position in the loop: drag to scrub";
        return slider;
    }
}
