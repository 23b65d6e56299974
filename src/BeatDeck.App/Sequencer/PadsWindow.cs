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
    internal static readonly Color Background = Color.FromHex("#12101A");
    internal static readonly Color PanelColor = Color.FromHex("#1C1A26");
    internal static readonly Color Raised = Color.FromHex("#262334");
    internal static readonly Color Outline = Color.FromHex("#3A3650");
    internal static readonly Color TextColor = Color.FromHex("#EDEAF6");
    internal static readonly Color Muted = Color.FromHex("#9A95B0");
    internal static readonly Color Danger = Color.FromHex("#FF3B5C");
    internal static readonly Color RecordTint = Color.FromHex("#2E1420");

    /// <summary>Eight distinct hues, one per channel.</summary>
    internal static readonly Color[] ChannelColors =
    [
        Color.FromHex("#FF4D6D"), Color.FromHex("#FF8A3D"), Color.FromHex("#FFD23F"), Color.FromHex("#8AE234"),
        Color.FromHex("#2EC4B6"), Color.FromHex("#4CC9F0"), Color.FromHex("#9B5DE5"), Color.FromHex("#F15BB5"),
    ];

    internal const int Channels = 8;
    internal const float PadSize = 180f;
    internal const float PadGap = 28f;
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
        bg.Color = Background;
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
        var sample = Button(header, "ButtonSample", "Samples", 0, 0, 170, 44);
        sample.Transform.Center(0.5f, 0.5f, 170, 44, -86, 0);
        sample.SceneObject.AddComponent<EventsHeader>();
        var mix = Button(header, "ButtonMix", "Sequencer", 0, 0, 170, 44);
        mix.Transform.Center(0.5f, 0.5f, 170, 44, 86, 0);
        mix.SceneObject.AddComponent<EventsHeader>();
        var reset = Button(header, "ButtonReset", "Reset sounds", 0, 0, 180, 44);
        reset.Transform.Center(1f, 0.5f, 180, 44, -16 - 90, 0);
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
        var play = Fill(panel, "SamplePlayBg", PanelColor);
        play.SceneObject.AddComponent<CanvasGroup>();
        Border(play.SceneObject, 10, Outline);
        var rec = Fill(panel, "SampleRecordBg", RecordTint);
        rec.SceneObject.AddComponent<CanvasGroup>().Alpha = 0;
        Border(rec.SceneObject, 10, Danger.WithAlpha(0.6f));

        var content = new SceneObject("SamplesContent", panel);
        content.Transform.Center(0.5f, 1f, 4 * PadSize + 3 * PadGap, 620, 0, -330);

        var playMode = Button(content, "ButtonSamplePlay", "Play mode", 4 * PadSize + 3 * PadGap - 2 * 180 - 12, 8, 180, 44);
        playMode.SceneObject.AddComponent<EventsHeaderSample>();
        playMode.Tooltip = "A press on a pad plays its sound";
        var recMode = Button(content, "ButtonSampleRecord", "Record mode", 4 * PadSize + 3 * PadGap - 180, 8, 180, 44);
        recMode.SceneObject.AddComponent<EventsHeaderSample>();
        recMode.Tooltip = "A press on a pad records its sound from the microphone";
        Text(content, "SamplesTitle", "Pads", 0, 8, 300, 44, 24, TextAlign.Left, TextColor, bold: true);

        var keys = EventSystem.Current.Keys;
        for (int i = 0; i < Channels; i++)
        {
            float x = (i % 4) * (PadSize + PadGap);
            float y = 76 + (i / 4) * (PadSize + PadGap);
            var pad = BuildPad(content, i, x, y);
            keys.BindPointer(Key.D1 + i, pad, owner: panel);
        }

        var prompt = Field(content, "FtueSampleField", 0, 76 + 2 * PadSize + PadGap + 28, 4 * PadSize + 3 * PadGap, 48);
        prompt.TextComponent!.Alignment = TextAlign.Center;
        prompt.TextComponent.Color = Muted;
        return panel;
    }

    private static SceneObject BuildPad(SceneObject parent, int channel, float x, float y)
    {
        var color = ChannelColors[channel % ChannelColors.Length];
        var pad = Image(parent, "SampleButton" + channel, x, y, PadSize, PadSize, color, ImageShape.Rounded);
        pad.CornerRadius = 14;
        var button = pad.SceneObject.AddComponent<Selectable>();
        button.TargetGraphic = pad;
        button.Tooltip = $"Channel {channel + 1} (key {channel + 1})";
        pad.SceneObject.AddComponent<EventsRecordButton>();
        var gradient = pad.SceneObject.AddComponent<GradientTopBottom>();
        gradient.topColor = ToColor32(Color.Lerp(color, Color.White, 0.18f));
        gradient.bottomColor = ToColor32(Color.Lerp(color, Color.Black, 0.28f));

        var name = Text(pad.SceneObject, "SoundName", "", 0, 0, PadSize, PadSize, 24, TextAlign.Center, Background, bold: true);
        name.Transform.Fill(8, 8, 8, 8);
        Text(pad.SceneObject, "KeyHint", (channel + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 12, 8, 40, 24, 14, TextAlign.TopLeft, Background.WithAlpha(0.7f));

        var ring = Image(pad.SceneObject, "ProgressCircle", 0, 0, 150, 150, TextColor.WithAlpha(0.9f), ImageShape.Ring);
        ring.Transform.Center(0.5f, 0.5f, 150, 150);
        ring.Thickness = 8;
        ring.Filled = true;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0;
        ring.RaycastTarget = false;

        // The recording indicator: a red outline and a "REC" badge, seen only while recording.
        var outline = new SceneObject("RecOutline", pad.SceneObject);
        outline.Transform.Fill(-4, -4, -4, -4);
        outline.AddComponent<CanvasGroup>().Alpha = 0;
        var outlineImg = outline.AddComponent<Image>();
        outlineImg.Shape = ImageShape.Rounded;
        outlineImg.CornerRadius = 16;
        outlineImg.OutlineWidth = 4;
        outlineImg.Color = Danger;
        outlineImg.RaycastTarget = false;
        var badge = Image(pad.SceneObject, "RecBadge", PadSize - 64, 10, 54, 24, Danger, ImageShape.Rounded);
        badge.CornerRadius = 8;
        badge.RaycastTarget = false;
        badge.SceneObject.AddComponent<CanvasGroup>().Alpha = 0;
        Text(badge.SceneObject, "Text", "REC", 0, 0, 54, 24, 14, TextAlign.Center, TextColor, bold: true).Transform.Fill();
        return pad.SceneObject;
    }

    private static SceneObject BuildMixPanel(SceneObject root)
    {
        var panel = Panel(root, "MixPanel");
        var bg = Fill(panel, "MixBg", PanelColor);
        Border(bg.SceneObject, 10, Outline);

        var content = new SceneObject("MixContent", panel);
        const float contentWidth = 200 + GridWidth;
        content.Transform.Center(0.5f, 1f, contentWidth, 700, 0, -366);

        float unitY = GridHeight / 49;
        for (int c = 0; c < Channels; c++)
        {
            float top = 24 + unitY + c * 6 * unitY;
            var swatch = Image(content, "RowColor" + c, 0, top + 4, 8, 5 * unitY - 8, ChannelColors[c], ImageShape.Rounded);
            swatch.CornerRadius = 4;
            swatch.RaycastTarget = false;
            Text(content, "RowName" + c, "", 20, top, 170, 5 * unitY, 18, TextAlign.Left, TextColor);
        }

        var grid = new SceneObject("Grid", content);
        grid.Transform.Place(200, 24, GridWidth, GridHeight);
        var manager = grid.AddComponent<TileManager>();

        // The tile template stays hidden; the grid copies it once per cell.
        var template = new SceneObject("TileTemplate", content);
        template.Transform.Fill();
        var cell = template.AddComponent<Image>();
        cell.Shape = ImageShape.Rounded;
        cell.CornerRadius = 8;
        cell.Color = Raised;
        Border(template, 8, Outline);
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
        barImg.Color = TextColor.WithAlpha(0.22f);
        barImg.RaycastTarget = false;

        float ty = 24 + GridHeight + 28;
        const float b = 56;
        var keys = EventSystem.Current.Keys;
        var playBtn = Button(content, "ButtonPlay", "", 200, ty, b, b);
        playBtn.Tooltip = "Play / pause (Space)";
        playBtn.SceneObject.AddComponent<EventsHeaderMix>();
        var playIcon = Text(playBtn.SceneObject, "ImageMixPlay", "\u25B6", 0, 0, b, b, 24, TextAlign.Center, TextColor);
        playIcon.Transform.Fill();
        playIcon.SceneObject.AddComponent<CanvasGroup>();
        var pause = new SceneObject("ImageMixPause", playBtn.SceneObject);
        pause.Transform.Fill();
        pause.AddComponent<CanvasGroup>().Alpha = 0;
        Image(pause, "BarLeft", b / 2 - 11, b / 2 - 11, 7, 22, TextColor, ImageShape.Rectangle).RaycastTarget = false;
        Image(pause, "BarRight", b / 2 + 4, b / 2 - 11, 7, 22, TextColor, ImageShape.Rectangle).RaycastTarget = false;
        keys.BindPointer(Key.Space, playBtn.SceneObject, owner: panel);

        var stop = Button(content, "ButtonStop", "", 200 + (b + 12), ty, b, b);
        stop.Tooltip = "Stop and go back to the start (Enter)";
        stop.SceneObject.AddComponent<EventsHeaderMix>();
        Image(stop.SceneObject, "Square", b / 2 - 10, b / 2 - 10, 20, 20, TextColor, ImageShape.Rectangle).RaycastTarget = false;
        keys.BindPointer(Key.Enter, stop.SceneObject, owner: panel);

        var rewind = Button(content, "ButtonRewind", "", 200 + 2 * (b + 12), ty, b, b);
        rewind.Tooltip = "Rewind to the first step";
        rewind.SceneObject.AddComponent<EventsHeaderMix>();
        Image(rewind.SceneObject, "Bar", b / 2 - 14, b / 2 - 10, 4, 20, TextColor, ImageShape.Rectangle).RaycastTarget = false;
        Text(rewind.SceneObject, "Arrow", "\u25C0", b / 2 - 12, 0, 28, b, 20, TextAlign.Center, TextColor);

        float tx = 200 + 3 * (b + 12) + 24;
        var down = Button(content, "ButtonTempoDown", "\u2212", tx, ty, b, b);
        down.Tooltip = "Slower by 5 BPM (\u2212)";
        down.SceneObject.AddComponent<EventsHeaderMix>();
        keys.BindPointer(Key.Minus, down.SceneObject, owner: panel);
        var tempo = Field(content, "MixTempoField", tx + b + 8, ty, 84, b);
        tempo.TextComponent!.Alignment = TextAlign.Center;
        tempo.TextComponent.FontSize = 24;
        tempo.TextComponent.Bold = true;
        Text(content, "BpmLabel", "BPM", tx + b + 8 + 84 + 6, ty, 48, b, 14, TextAlign.Left, Muted);
        var up = Button(content, "ButtonTempoUp", "+", tx + b + 8 + 84 + 58, ty, b, b);
        up.Tooltip = "Faster by 5 BPM (+)";
        up.SceneObject.AddComponent<EventsHeaderMix>();
        keys.BindPointer(Key.Plus, up.SceneObject, owner: panel);

        float px = tx + 2 * b + 8 + 84 + 58 + 24;
        var prompt = Field(content, "FtueMixField", px, ty, contentWidth - px, b);
        prompt.TextComponent!.Color = Muted;
        return panel;
    }

    // ---- small builders in the window's look ----

    private static Image Image(SceneObject parent, string name, float x, float y, float w, float h, Color color, ImageShape shape) =>
        Widgets.Image(parent, name, x, y, w, h, color, shape);

    private static Image Fill(SceneObject parent, string name, Color color)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Fill();
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.Shape = ImageShape.Rounded;
        img.CornerRadius = 10;
        img.RaycastTarget = false;
        return img;
    }

    private static void Border(SceneObject o, float radius, Color color)
    {
        var b = Fill(o, "Border", color);
        b.CornerRadius = radius;
        b.OutlineWidth = 1.5f;
    }

    private static Label Text(SceneObject parent, string name, string text, float x, float y, float w, float h, float size, TextAlign align, Color color, bool bold = false)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Place(x, y, w, h);
        var l = o.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Alignment = align;
        l.Color = color;
        l.Bold = bold;
        l.RaycastTarget = false;
        return l;
    }

    /// <summary>A button that acts on press through the sequencer's handlers; its own click does nothing.</summary>
    private static Button Button(SceneObject parent, string name, string text, float x, float y, float w, float h)
    {
        var bg = Image(parent, name, x, y, w, h, Raised, ImageShape.Rounded);
        bg.CornerRadius = 10;
        Border(bg.SceneObject, 10, Outline);
        var b = bg.SceneObject.AddComponent<Button>();
        b.TargetGraphic = bg;
        if (text.Length > 0) Text(bg.SceneObject, "Text", text, 0, 0, w, h, 18, TextAlign.Center, TextColor).Transform.Fill(8, 0, 8, 0);
        return b;
    }

    /// <summary>A read-only text field: it only shows what the sequencer writes into it.</summary>
    private static TextInput Field(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var bg = Image(parent, name, x, y, w, h, Raised, ImageShape.Rounded);
        bg.CornerRadius = 8;
        bg.RaycastTarget = false;
        var input = bg.SceneObject.AddComponent<TextInput>();
        input.ReadOnly = true;
        input.TargetGraphic = bg;
        var label = Text(bg.SceneObject, "Text", "", 0, 0, w, h, 18, TextAlign.Left, TextColor);
        label.Transform.Fill(12, 0, 12, 0);
        input.TextComponent = label;
        return input;
    }

    internal static Color32 ToColor32(Color c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));
}
