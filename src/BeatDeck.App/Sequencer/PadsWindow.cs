using System.Numerics;
using BeatDeck.App.Shell;
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Sequencer;

/// <summary>
/// Builds the Pads window: the header, the sample panel with its eight pads and the sequencer panel
/// with the grid and its transport, wired to the sequencer's components.
/// </summary>
public static class PadsWindow
{
    internal const int Channels = 8;
    internal const float PadSize = 180f;
    internal const float PadGap = 28f;
    internal const float RingSize = 74f;
    // The grid's 97 × 49 units (16 slots, 8 channels) at 13 × 11 reference units each.
    internal const float GridWidth = 97 * 13f;
    internal const float GridHeight = 49 * 11f;

    /// <summary>
    /// Creates the window with the sequencer's singletons as a child of <paramref name="parent"/>,
    /// filling it, and returns its root (the Pads scene on its own, tests).
    /// </summary>
    public static SceneObject Build(SceneObject parent)
    {
        var root = BuildRoot(parent);
        BuildSequencer();
        return BuildPanels(root);
    }

    /// <summary>The Pads window of the main screen: the sequencer is already among the shared roots.</summary>
    public static void Build(WindowContext context) => BuildPanels(BuildRoot(context.Window));

    /// <summary>
    /// The sequencer's singletons, on a root object of their own so the clock, a recording and a
    /// loading sound go on while the host hides the window. Made before any start-up work runs.
    /// </summary>
    public static SceneObject BuildSequencer()
    {
        var seq = new SceneObject("Sequencer");
        seq.AddComponent<Playback.Transport>();
        seq.AddComponent<SampleManager>();
        seq.AddComponent<DisplayManager>();
        seq.AddComponent<PlaybackManager>();
        seq.AddComponent<LocationBar>();
        return seq;
    }

    private static SceneObject BuildRoot(SceneObject parent)
    {
        var root = new SceneObject("PadsWindow", parent);
        root.Transform.Fill();
        var bg = root.AddComponent<Image>();
        bg.Color = Theme.Background;
        bg.RaycastTarget = false;
        return root;
    }

    private static SceneObject BuildPanels(SceneObject root)
    {
        BuildHeader(root);
        var samples = BuildSamplesPanel(root);
        var mix = BuildMixPanel(root);
        var look = root.AddComponent<PadsLook>();
        look.samplesPanel = samples;
        look.mixPanel = mix;
        return root;
    }

    private static void BuildHeader(SceneObject root)
    {
        var header = new SceneObject("PadsHeader", root);
        header.Transform.Place(0, 0, RectTransform.ReferenceWidth, 72);
        header.Transform.AnchorMax = new Vector2(1, 1);
        header.Transform.SizeDelta = new Vector2(0, 72);
        // The segmented control in the middle, the reset at the right edge.
        var modes = Frame.Anchored(Anchor.Center, 2 * 170 + 2, 44).Row(0, 0, 44, 2);
        modes.Add(Button(header, "ButtonSample", "Samples", 170, 44)).SceneObject.AddComponent<EventsHeader>();
        modes.Add(Button(header, "ButtonMix", "Sequencer", 170, 44)).SceneObject.AddComponent<EventsHeader>();
        var reset = Frame.Anchored(Anchor.Right, 180, 44, -16).Put(Button(header, "ButtonReset", "Reset sounds", 180, 44), 0, 0, 180, 44);
        reset.Tooltip = "Give every channel its shipped drum sound again";
        reset.SceneObject.AddComponent<EventsHeader>();
    }

    private static SceneObject Panel(SceneObject root, string name)
    {
        var panel = new SceneObject(name, root);
        panel.Transform.Fill(16, 16, 16, 80);
        panel.AddComponent<CanvasGroup>();
        return panel;
    }

    private static SceneObject BuildSamplesPanel(SceneObject root)
    {
        var panel = Panel(root, "SamplesPanel");
        Widgets.Backdrop(panel, "SamplePlayBg", Theme.Panel).SceneObject.AddComponent<CanvasGroup>();
        Widgets.Backdrop(panel, "SampleRecordBg", Palette.RecordTint, Theme.Danger.WithAlpha(0.6f)).SceneObject.AddComponent<CanvasGroup>().Alpha = 0;

        var pads = Frame.Origin.Grid(0, 76, 4, PadSize, PadSize, PadGap, PadGap);
        var content = new SceneObject("SamplesContent", panel);
        content.Transform.Center(0.5f, 1f, pads.Width, 620, 0, -330);

        // The mode switch ends at the pads' right edge.
        var modes = Frame.Anchored(Anchor.TopRight, 2 * 180 + 12, 44, 0, 8).Row(0, 0, 44, 12);
        var playMode = modes.Add(Button(content, "ButtonSamplePlay", "Play mode", 180, 44));
        playMode.SceneObject.AddComponent<EventsHeaderSample>();
        playMode.Tooltip = "A press on a pad plays its sound";
        var recMode = modes.Add(Button(content, "ButtonSampleRecord", "Record mode", 180, 44));
        recMode.SceneObject.AddComponent<EventsHeaderSample>();
        recMode.Tooltip = "A press on a pad records its sound from the microphone";
        Widgets.Label(content, "SamplesTitle", "Pads", 0, 8, 300, 44, Theme.Header, bold: true);

        var keys = EventSystem.Current.Keys;
        for (int i = 0; i < Channels; i++)
        {
            var pad = BuildPad(content, i, pads.CellX(i), pads.CellY(i));
            keys.BindPointer(ActionTable.PadChannel, i, pad, owner: panel);
        }

        Widgets.Field(content, "FtueSampleField", 0, pads.Bottom(2) + 28, pads.Width, 48, TextAlign.Center, Theme.Muted);
        return panel;
    }

    private static SceneObject BuildPad(SceneObject parent, int channel, float x, float y)
    {
        var color = Palette.Channels[channel % Palette.Channels.Count];
        var pad = Widgets.Image(parent, "SampleButton" + channel, x, y, PadSize, PadSize, color, ImageShape.Rounded);
        pad.CornerRadius = Theme.PadRadius;
        var button = pad.SceneObject.AddComponent<Selectable>();
        button.TargetGraphic = pad;
        button.Tooltip = $"Channel {channel + 1}";
        pad.SceneObject.AddComponent<EventsRecordButton>();
        pad.SceneObject.AddComponent<PadFileDrop>();
        var gradient = pad.SceneObject.AddComponent<GradientTopBottom>();
        gradient.topColor = Color32.From(Color.Lerp(color, Color.White, 0.18f));
        gradient.bottomColor = Color32.From(Color.Lerp(color, Color.Black, 0.28f));

        // Shades over the pad (under its words): pressed or hovered, and the flash of a hit.
        Widgets.Fill(pad.SceneObject, "PressShade", Color.Clear, ImageShape.Rounded, radius: Theme.PadRadius);
        Widgets.Fill(pad.SceneObject, "HitFlash", Color.Clear, ImageShape.Rounded, radius: Theme.PadRadius);

        // Top row: the key hint and the REC badge; then the ring and the input meter; the name at the foot.
        Widgets.Label(pad.SceneObject, "KeyHint", (channel + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 12, 8, 40, 24,
            Theme.Small, TextAlign.TopLeft, Theme.Background.WithAlpha(0.7f));
        var ring = Widgets.Shape(pad.SceneObject, "ProgressCircle", (PadSize - RingSize) / 2, 36, RingSize, RingSize, Theme.Background.WithAlpha(0.85f), ImageShape.Ring);
        ring.Thickness = 7;
        ring.Filled = true;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0;
        Widgets.Label(pad.SceneObject, "SoundName", "", 8, PadSize - 52, PadSize - 16, 44, Theme.Header, TextAlign.Center, Theme.Background, bold: true);
        // The count-in's 4-3-2-1, inside the ring of the pad about to record.
        var count = Widgets.Label(pad.SceneObject, "CountIn", "", (PadSize - RingSize) / 2, 36, RingSize, RingSize, Theme.Title, TextAlign.Center, Theme.Background, bold: true);
        count.SceneObject.SetActive(false);
        var shown = pad.SceneObject.AddComponent<Playback.CountInShown>();
        shown.kind = Playback.TakeKind.Pads;
        shown.label = count;
        shown.shownWith = count.SceneObject;
        shown.applies = () => SampleManager.Instance?.channelInRecord == channel;

        // The recording indicator: a red outline, a "REC" badge and the input level, seen only while recording.
        var outline = new SceneObject("RecOutline", pad.SceneObject);
        outline.Transform.Fill(-4, -4, -4, -4);
        outline.AddComponent<CanvasGroup>().Alpha = 0;
        var outlineImg = outline.AddComponent<Image>();
        outlineImg.Shape = ImageShape.Rounded;
        outlineImg.CornerRadius = 16;
        outlineImg.OutlineWidth = 4;
        outlineImg.Color = Theme.Danger;
        outlineImg.RaycastTarget = false;
        var badge = Widgets.Shape(pad.SceneObject, "RecBadge", PadSize - 64, 10, 54, 24, Theme.Danger, ImageShape.Rounded, 8);
        badge.SceneObject.AddComponent<CanvasGroup>().Alpha = 0;
        Widgets.Label(badge.SceneObject, "Text", "REC", 0, 0, 54, 24, Theme.Small, TextAlign.Center, bold: true).Transform.Fill();
        var meter = Widgets.Shape(pad.SceneObject, "InputMeterTrack", 24, 36 + RingSize + 4, PadSize - 48, 10, Color.White.WithAlpha(0.45f), ImageShape.Rounded, 5);
        meter.SceneObject.AddComponent<CanvasGroup>().Alpha = 0;
        var level = Widgets.Shape(meter.SceneObject, "InputMeter", 0, 0, PadSize - 48, 10, Theme.Background, ImageShape.Rounded, 5);
        // The bar's right edge stands at the level (its anchor), so its rounded ends stay whole.
        level.Transform.Fill();
        level.Transform.AnchorMax = new Vector2(0, 1);
        return pad.SceneObject;
    }

    private static SceneObject BuildMixPanel(SceneObject root)
    {
        var panel = Panel(root, "MixPanel");
        Widgets.Backdrop(panel, "MixBg", Theme.Panel);

        var content = new SceneObject("MixContent", panel);
        const float contentWidth = 200 + GridWidth;
        content.Transform.Center(0.5f, 1f, contentWidth, 700, 0, -366);

        // Each channel's row: a colour swatch and its sound's name, one grid unit between rows.
        float unitY = GridHeight / 49;
        var rows = Frame.Origin.Grid(0, 24 + unitY, 1, 170, 5 * unitY, 0, unitY);
        for (int c = 0; c < Channels; c++)
        {
            float top = rows.CellY(c);
            Widgets.Shape(content, "RowColor" + c, 0, top + 4, 8, 5 * unitY - 8, Palette.Channels[c], ImageShape.Rounded, 4);
            Widgets.Label(content, "RowName" + c, "", 20, top, 170, 5 * unitY, Theme.Body);
        }

        var grid = new SceneObject("Grid", content);
        grid.Transform.Place(200, 24, GridWidth, GridHeight);
        var manager = grid.AddComponent<TileManager>();
        // The gaps between tiles take presses too, so a paint drag may begin or pass there.
        var gridHit = grid.AddComponent<Image>();
        gridHit.Color = Color.Clear;

        // The tile template stays hidden; the grid copies it once per cell.
        var template = new SceneObject("TileTemplate", content);
        template.Transform.Fill();
        var cell = template.AddComponent<Image>();
        cell.Shape = ImageShape.Rounded;
        cell.CornerRadius = 8;
        cell.Color = Theme.Raised;
        Widgets.AddBorder(template, 8);
        var lit = new SceneObject("Lit", template);
        lit.Transform.Fill();
        var litGroup = lit.AddComponent<CanvasGroup>();
        litGroup.Alpha = 0;
        litGroup.BlocksRaycasts = false;
        var litImg = lit.AddComponent<Image>();
        litImg.Shape = ImageShape.Rounded;
        litImg.CornerRadius = 8;
        litImg.RaycastTarget = false;
        template.AddComponent<Tile>();
        template.AddComponent<TileLook>();
        template.SetActive(false);
        manager.tileObject = template;

        // The playhead lies on an overlay of the grid's own rectangle, drawn after every tile
        // whenever the tiles are made.
        var overlay = new SceneObject("GridOverlay", content);
        overlay.Transform.Place(200, 24, GridWidth, GridHeight);
        var bar = new SceneObject("LocationBar", overlay);
        bar.Transform.AnchorMin = new Vector2(0, 0);
        bar.Transform.AnchorMax = new Vector2(0, 1);
        bar.Transform.Pivot = new Vector2(0, 0.5f);
        bar.Transform.SizeDelta = new Vector2(5 * GridWidth / 97, 0);
        bar.Transform.AnchoredPosition = Vector2.Zero;
        var barGroup = bar.AddComponent<CanvasGroup>();
        barGroup.BlocksRaycasts = false;
        barGroup.Interactable = false;
        var barImg = bar.AddComponent<Image>();
        barImg.Shape = ImageShape.Rounded;
        barImg.CornerRadius = 8;
        barImg.Color = Theme.Text.WithAlpha(0.22f);
        barImg.RaycastTarget = false;

        BuildTransport(panel, content, Frame.At(200, 24 + GridHeight + 28), contentWidth - 200);
        return panel;
    }

    /// <summary>Under the grid: play/pause, stop, rewind, then the tempo and the prompt.</summary>
    private static void BuildTransport(SceneObject panel, SceneObject content, Frame frame, float width)
    {
        const float b = 56;
        var row = frame.Row(0, 0, b, 12);
        var keys = EventSystem.Current.Keys;
        var playBtn = row.Add(Button(content, "ButtonPlay", "", b, b));
        playBtn.Tooltip = "Play / pause";
        playBtn.SceneObject.AddComponent<EventsHeaderMix>();
        var playIcon = Widgets.Label(playBtn.SceneObject, "ImageMixPlay", "\u25B6", 0, 0, b, b, Theme.Header, TextAlign.Center);
        playIcon.Transform.Fill();
        playIcon.SceneObject.AddComponent<CanvasGroup>();
        var pause = new SceneObject("ImageMixPause", playBtn.SceneObject);
        pause.Transform.Fill();
        pause.AddComponent<CanvasGroup>().Alpha = 0;
        Widgets.Shape(pause, "BarLeft", b / 2 - 11, b / 2 - 11, 7, 22, Theme.Text);
        Widgets.Shape(pause, "BarRight", b / 2 + 4, b / 2 - 11, 7, 22, Theme.Text);
        // On the main screen Space is the top bar's transport, which this button joins.
        if (panel.Scene?.FindAny("TopBar") == null) keys.BindPointer(ActionTable.SequencerPlay, playBtn.SceneObject, owner: panel);

        var stop = row.Add(Button(content, "ButtonStop", "", b, b));
        stop.Tooltip = "Stop and go back to the start";
        stop.SceneObject.AddComponent<EventsHeaderMix>();
        Widgets.Shape(stop.SceneObject, "Square", b / 2 - 10, b / 2 - 10, 20, 20, Theme.Text);
        keys.BindPointer(ActionTable.SequencerStop, stop.SceneObject, owner: panel);

        // The tempo group stands a little apart.
        var rewind = row.Add(Button(content, "ButtonRewind", "", b, b), gap: 12 + 24);
        rewind.Tooltip = "Rewind to the first step";
        rewind.SceneObject.AddComponent<EventsHeaderMix>();
        Widgets.Shape(rewind.SceneObject, "Bar", b / 2 - 14, b / 2 - 10, 4, 20, Theme.Text);
        Widgets.Label(rewind.SceneObject, "Arrow", "\u25C0", b / 2 - 12, 0, 28, b, 20, TextAlign.Center);

        var down = row.Add(Button(content, "ButtonTempoDown", "\u2212", b, b), gap: 8);
        down.Tooltip = "Slower by 5 BPM, held to repeat";
        down.SceneObject.AddComponent<EventsHeaderMix>();
        down.SceneObject.AddComponent<HoldRepeat>();
        keys.BindPointer(ActionTable.TempoDown, down.SceneObject, owner: panel);
        var tempo = row.Add(Widgets.Field(content, "MixTempoField", 0, 0, 84, b, TextAlign.Center), gap: 6);
        tempo.TextComponent!.FontSize = Theme.Header;
        tempo.TextComponent.Bold = true;
        // The field takes the wheel; it still takes no typing.
        tempo.TargetGraphic!.RaycastTarget = true;
        tempo.Tooltip = "Tempo: turn the mouse wheel here to change it";
        tempo.SceneObject.AddComponent<TempoWheel>();
        row.Add(Widgets.Label(content, "BpmLabel", "BPM", 0, 0, 48, b, Theme.Small, TextAlign.Left, Theme.Muted), gap: 4);
        var up = row.Add(Button(content, "ButtonTempoUp", "+", b, b), gap: 24);
        up.Tooltip = "Faster by 5 BPM, held to repeat";
        up.SceneObject.AddComponent<EventsHeaderMix>();
        up.SceneObject.AddComponent<HoldRepeat>();
        keys.BindPointer(ActionTable.TempoUp, up.SceneObject, owner: panel);

        row.Fill(Widgets.Field(content, "FtueMixField", 0, 0, 0, b, color: Theme.Muted), width);
    }

    /// <summary>A button that acts on press through the sequencer's handlers; its own click does nothing.</summary>
    private static Button Button(SceneObject parent, string name, string text, float w, float h) =>
        Widgets.Button(parent, name, text, 0, 0, w, h);
}
