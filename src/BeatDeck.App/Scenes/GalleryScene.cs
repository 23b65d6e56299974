/*
 * Fills one canvas with sample controls, shapes, texts and pictures, so the toolkit's looks can be
 * compared and tapped in one place. Register hands Build to the scene manager as a callback, and
 * Build then makes the title and the status label before it calls one method per panel. The status
 * label is the only object passed between them: Controls needs it because its handlers write to it
 * when a control is used. Controls is laid out by nested flows, while the other panels place their
 * items by hand from a running y offset.
 */
using System.Globalization;
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Scenes;

/// <summary>
/// Every control of the toolkit in each of its looks, for checking the look at a glance and for
/// scripts to tap ("GalleryButton", "GalleryToggle", "GallerySlider", "GalleryDropdown").
/// The bottom-right corner ("GalleryAudioArea") holds the audio check (test tone and level meter).
/// </summary>
public static class GalleryScene
{
    public const string Name = AppScenes.Gallery;

    /// <summary>
    /// Only stores the callback under the name; nothing is built here. AppScenes.RegisterAll calls
    /// this along with the other scenes' registrations.
    /// </summary>
    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var canvas = Widgets.Canvas("GalleryCanvas");
        Widgets.Fill(canvas, "Background", Theme.Background);
        Widgets.Label(canvas, "GalleryTitle", "BeatDeck controls", 40, 20, 800, 56, Theme.Title, TextAlign.Left, Theme.Text, bold: true);
        // Made before the panels because the click, toggle and choice handlers in Controls capture
        // it.
        var status = Widgets.Label(canvas, "GalleryStatus", "Ready", 900, 34, 660, 30, Theme.Body, TextAlign.Right, Theme.Muted);

        Controls(canvas, status);
        Shapes(canvas);
        Texts(canvas);
        Pictures(canvas);

        // Under the text panel, in its column, titled as the other panels are.
        var audio = Widgets.Panel(canvas, "GalleryAudioArea", 1160, 740, 400, 130);
        Widgets.Label(audio.SceneObject, "AudioAreaTitle", "Audio", 20, 12, 300, 32, Theme.Header, bold: true);
        // The row is 56 high and starts at 56, so it ends at 112 inside the 130 high panel, clear
        // of the title that ends at 44.
        GalleryAudio.Build(audio.SceneObject, 20, 56);
    }

    /// <summary>
    /// Builds the interactive samples. Most are given position 0, 0 because the row or column that
    /// holds them does the placing. The panel is 520 wide with 20 of padding on each side, which
    /// leaves 480 for a row; the first row uses exactly that: 130 + 100 + 110 + 110 and three gaps
    /// of 10.
    /// </summary>
    private static void Controls(SceneObject canvas, Label status)
    {
        // A column of rows: each row is sized from its controls, the column from its rows.
        var panel = Widgets.Panel(canvas, "ControlsPanel", 40, 90, 520, 780).SceneObject;
        var column = Flow.On(panel, FlowDirection.Column, 16, new Padding(20, 12, 20, 20), crossAlign: FlowAlign.Start);
        Widgets.Label(panel, "ControlsHeader", "Controls", 0, 0, 300, 32, Theme.Header, bold: true);

        // Buttons: the live one, then the hover and pressed looks held still, then disabled.
        var buttons = Flow.Row(panel, "GalleryButtons", 10).SceneObject;
        var b = Widgets.Button(buttons, "GalleryButton", "Button", 0, 0, 130, 48);
        // A local captured by the handler, so the count lives as long as the button and starts
        // again at 0 when the scene is rebuilt. It is raised before it is formatted, so the first
        // click reads 1.
        int clicks = 0;
        b.OnClick.AddListener(() => status.Text = $"Button clicked {++clicks}×");
        var hover = Widgets.Button(buttons, "GalleryButtonHover", "Hover", 0, 0, 100, 48);
        // The idle colour is replaced by the highlighted one, so the hover look shows without a
        // pointer over the button. The pressed sample below does the same with its pressed colour.
        hover.Colors = hover.Colors with { Normal = hover.Colors.Highlighted };
        var pressed = Widgets.Button(buttons, "GalleryButtonPressed", "Pressed", 0, 0, 110, 48);
        pressed.Colors = pressed.Colors with { Normal = pressed.Colors.Pressed };
        var disabled = Widgets.Button(buttons, "GalleryButtonDisabled", "Disabled", 0, 0, 110, 48);
        disabled.Interactable = false;

        var more = Flow.Row(panel, "GalleryMoreButtons", 12).SceneObject;
        var icon = Widgets.IconButton(more, "GalleryIconButton", "\u266A", "Plays nothing: a tooltip example", 0, 0, 48);
        icon.OnClick.AddListener(() => status.Text = "Icon button");
        var danger = Widgets.Button(more, "GalleryDangerButton", "Record", 0, 0, 130, 48);
        ((Image)danger.TargetGraphic!).Color = Theme.Danger;

        // Toggles: a check box on and off, a disabled one, and a group of toggle buttons.
        var checks = Flow.Row(panel, "GalleryChecks", 10).SceneObject;
        var toggle = Widgets.Toggle(checks, "GalleryToggle", "Check box", 0, 0, 200, 36, isOn: true);
        // Added after the toggle was created already on, so the starting state is not reported and
        // the status still reads Ready.
        toggle.ValueChanged.AddListener(on => status.Text = on ? "Toggle on" : "Toggle off");
        Widgets.Toggle(checks, "GalleryToggleOff", "Off", 0, 0, 120, 36);
        var tDisabled = Widgets.Toggle(checks, "GalleryToggleDisabled", "Disabled", 0, 0, 150, 36, isOn: true);
        tDisabled.Interactable = false;

        var groupObj = Flow.Row(panel, "GalleryModes", 10).SceneObject;
        var group = groupObj.AddComponent<ToggleGroup>();
        string[] modes = ["Samples", "Sequencer", "Mixer"];
        for (int i = 0; i < modes.Length; i++)
        {
            // Just the first mode starts on, which gives the group one selected button from the
            // outset.
            var t = Widgets.ToggleButton(groupObj, "GalleryMode" + modes[i], modes[i], 0, 0, 150, 44, isOn: i == 0);
            t.Group = group;
            // Each handler needs its own copy: the loop variable is shared by the closures and
            // would be 3, past the end of the array, by the time a button is pressed.
            string m = modes[i];
            // Switching modes also changes the button being left, so only the one turning on
            // writes its name; otherwise the status could end up naming the old mode.
            t.ValueChanged.AddListener(on => { if (on) status.Text = m; });
        }

        // Sliders with their values, each value beside its slider.
        var sliderColumn = Flow.Column(panel, "GallerySliders", 12);
        sliderColumn.CrossAlign = FlowAlign.Start;
        var sliders = sliderColumn.SceneObject;
        var sliderRow = Flow.Row(sliders, "GallerySliderRow", 20).SceneObject;
        var slider = Widgets.Slider(sliderRow, "GallerySlider", 0, 0, 340, 32, 0, 1, 0.35f);
        // The listener is attached later and does not see the starting value, so this text repeats
        // the slider's 0.35 by hand. Change the two together; the tempo row pairs 112 with its
        // label in the same way.
        var sliderValue = Widgets.Label(sliderRow, "GallerySliderValue", "0.35", 0, 0, 120, 32, Theme.Body, TextAlign.Left, Theme.Muted);
        // A set length keeps the row at 340 + 20 + 120 = 480, the panel's inner width, whatever
        // number the label shows.
        FlowItem.Of(sliderValue.SceneObject).Length = 120;
        // The invariant culture keeps a decimal point on every system, and the format keeps two
        // places, so 0.5 reads 0.50.
        slider.ValueChanged.AddListener(v => sliderValue.Text = v.ToString("0.00", CultureInfo.InvariantCulture));
        var tempoRow = Flow.Row(sliders, "GalleryTempoRow", 20).SceneObject;
        var tempo = Widgets.Slider(tempoRow, "GalleryTempoSlider", 0, 0, 340, 32, 60, 240, 112, wholeNumbers: true);
        var tempoValue = Widgets.Label(tempoRow, "GalleryTempoValue", "112 BPM", 0, 0, 120, 32, Theme.Body, TextAlign.Left, Theme.Muted);
        FlowItem.Of(tempoValue.SceneObject).Length = 120;
        tempo.ValueChanged.AddListener(v => tempoValue.Text = $"{v:0} BPM");
        var sDisabled = Widgets.Slider(sliders, "GallerySliderDisabled", 0, 0, 340, 32, 0, 1, 0.7f);
        sDisabled.Interactable = false;

        // A drop-down (closed) and a text field.
        var drops = Flow.Row(panel, "GalleryDropdowns", 20).SceneObject;
        var dd = Widgets.Dropdown(drops, "GalleryDropdown", 0, 0, 260, 44, "Core library", "Pack 1", "Pack 2", "Pack 3", "Pack 4");
        // The event carries the option's index, not its text: 0 looks up Core library.
        dd.ValueChanged.AddListener(i => status.Text = "Chose " + dd.Options[i]);
        var ddDisabled = Widgets.Dropdown(drops, "GalleryDropdownDisabled", 0, 0, 200, 44, "Disabled");
        ddDisabled.Interactable = false;

        var inputs = Flow.Row(panel, "GalleryInputs", 10).SceneObject;
        Widgets.TextInput(inputs, "GalleryInput", "", 0, 0, 300, 44, placeholder: "Type a name here");
        Widgets.TextInput(inputs, "GalleryInputReadOnly", "112", 0, 0, 80, 44, readOnly: true);
        Widgets.Label(inputs, "GalleryBpm", "BPM", 0, 0, 60, 44, Theme.Body, TextAlign.Left, Theme.Muted);

        // A list longer than its view: drag it or turn the wheel.
        var list = Widgets.ScrollList(panel, "GalleryList", 0, 0, 480, 120, 8 * 44 + 8);
        // Stretching across the column is what gives the rows their width, since they are created
        // with a width of 0.
        var rows = Flow.On(list.Content!.SceneObject, FlowDirection.Column, 6, Padding.All(8), crossAlign: FlowAlign.Stretch);
        for (int i = 0; i < 8; i++)
        {
            var row = Widgets.Button(list.Content!.SceneObject, "GalleryListRow" + i, "List row " + (i + 1), 0, 0, 0, 38);
            // Copied per row for the same reason as the mode name, and counted from one to match
            // the caption.
            int n = i + 1;
            row.OnClick.AddListener(() => status.Text = "Row " + n);
        }
        // Arranged last, when the children exist: first the panel's column, then the rows inside
        // the list.
        column.Arrange();
        rows.Arrange();
    }

    private static void Shapes(SceneObject canvas)
    {
        var panel = Widgets.Panel(canvas, "ShapesPanel", 580, 90, 560, 400).SceneObject;
        Widgets.Label(panel, "ShapesHeader", "Shapes and fills", 20, 12, 400, 32, Theme.Header, bold: true);

        // Top of the current band of samples. It moves from 56 to 152 for the bars and to 278 for
        // the radial fills, so a change to one step shifts everything after it.
        float y = 56;
        Widgets.Image(panel, "ShapeRectangle", 20, y, 90, 70, Palette.DrumKit);
        var rounded = Widgets.Image(panel, "ShapeRounded", 126, y, 90, 70, Palette.Melody, ImageShape.Rounded);
        rounded.CornerRadius = Theme.PadRadius;
        Widgets.Image(panel, "ShapeCircle", 232, y, 70, 70, Palette.Keys, ImageShape.Circle);
        var ring = Widgets.Image(panel, "ShapeRing", 318, y, 70, 70, Palette.Starter, ImageShape.Ring);
        ring.Thickness = 8;
        var outline = Widgets.Image(panel, "ShapeOutline", 404, y, 130, 70, Theme.Danger, ImageShape.Rounded);
        outline.OutlineWidth = 3;

        // Horizontal and vertical fills at several amounts.
        y += 96;
        float[] amounts = [0.25f, 0.5f, 0.75f, 1f];
        // Draws a track and, as its child, a fill of the same radius. Half the shorter side rounds
        // the ends fully whichever way the bar runs: 220 × 16 gives 8, and 18 × 100 gives 9.
        void Bar(string name, float x, float by, float w, float h, Color color, FillMethod method, float amount)
        {
            var track = Widgets.Image(panel, name, x, by, w, h, Theme.Raised, ImageShape.Rounded);
            track.CornerRadius = Math.Min(w, h) / 2;
            var fill = Widgets.Fill(track.SceneObject, "Fill", color, ImageShape.Rounded, radius: track.CornerRadius);
            fill.Filled = true;
            fill.FillMethod = method;
            fill.FillAmount = amount;
        }
        for (int i = 0; i < amounts.Length; i++)
            Bar("FillTrack" + i, 20, y + i * 26, 220, 16, Palette.DrumRoll, FillMethod.Horizontal, amounts[i]);
        // The upright bars start at x 260, right of the horizontal ones that end at 240, and reach
        // down to 252, which the next step of y clears.
        for (int i = 0; i < amounts.Length; i++)
            Bar("VFillTrack" + i, 260 + i * 28, y, 18, 100, Palette.Effects, FillMethod.Vertical, amounts[i]);

        // Radial fills, from the top and clockwise; the last as a progress ring with its percentage.
        y += 126;
        float[] radial = [0.125f, 0.375f, 0.625f, 0.9f];
        for (int i = 0; i < radial.Length; i++)
        {
            var disc = Widgets.Image(panel, "RadialFill" + i, 20 + i * 86, y, 70, 70, Palette.BassDrum, ImageShape.Circle);
            disc.Filled = true;
            disc.FillMethod = FillMethod.Radial360;
            disc.FillAmount = radial[i];
        }
        // The ring is 90 across against 70 for the discs, so it starts 10 higher to share their
        // centre line. Track and progress use the same rectangle and thickness so that they
        // coincide.
        var back = Widgets.Image(panel, "ProgressRingBack", 380, y - 10, 90, 90, Theme.Raised, ImageShape.Ring);
        back.Thickness = 9;
        var progress = Widgets.Image(panel, "ProgressRing", 380, y - 10, 90, 90, Palette.Melody, ImageShape.Ring);
        progress.Thickness = 9;
        progress.Filled = true;
        progress.FillMethod = FillMethod.Radial360;
        progress.FillAmount = 0.66f;
        // The percentage is typed text, not read from the fill, so it must be changed along with
        // the 0.66 above.
        Widgets.Label(progress.SceneObject, "ProgressText", "66%", 0, 0, 90, 90, Theme.Body, TextAlign.Center, Theme.Text, bold: true);
    }

    private static void Texts(SceneObject canvas)
    {
        var panel = Widgets.Panel(canvas, "TextPanel", 1160, 90, 400, 630).SceneObject;
        Widgets.Label(panel, "TextHeader", "Text", 20, 12, 300, 32, Theme.Header, bold: true);
        float y = 56;
        Widgets.Label(panel, "Text14", "Small 14: labels and hints", 20, y, 360, 22, Theme.Small, TextAlign.Left, Theme.Muted);
        Widgets.Label(panel, "Text18", "Body 18: the usual text", 20, y + 26, 360, 26, Theme.Body);
        Widgets.Label(panel, "Text24", "Header 24", 20, y + 56, 360, 32, Theme.Header, bold: true);
        Widgets.Label(panel, "Text40", "Title 40", 20, y + 92, 360, 54, Theme.Title, bold: true);

        // The nine alignments in one grid of boxes.
        y += 156;
        // The order must follow the numeric values of TextAlign, because the loop casts the index
        // to it. It also sets the place in the grid: index 5 is R, in column 2 and row 1, at x 264
        // and y 274.
        string[] names = ["TL", "T", "TR", "L", "C", "R", "BL", "B", "BR"];
        for (int i = 0; i < 9; i++)
        {
            float x = 20 + i % 3 * 122, yy = y + i / 3 * 62;
            var box = Widgets.Image(panel, "AlignBox" + names[i], x, yy, 114, 54, Theme.Raised, ImageShape.Rounded);
            box.CornerRadius = 6;
            Widgets.Label(box.SceneObject, "AlignText", names[i], 6, 4, 102, 46, Theme.Small, (TextAlign)i);
        }

        y += 196;
        var wrapBox = Widgets.Image(panel, "WrapBox", 20, y, 360, 150, Theme.Raised, ImageShape.Rounded);
        var wrapped = Widgets.Label(wrapBox.SceneObject, "WrappedText",
            "Wrapped text: layer a log drum under your melody, then lift the bass for the last bar so the drop lands.",
            12, 10, 336, 130, Theme.Body);
        // The sentence is far wider than its 336 wide label, so it needs wrapping to show as
        // several lines in the box.
        wrapped.Wrap = true;
    }

    private static void Pictures(SceneObject canvas)
    {
        var panel = Widgets.Panel(canvas, "PicturesPanel", 580, 510, 560, 360).SceneObject;
        Widgets.Label(panel, "PicturesHeader", "Pictures and effects", 20, 12, 400, 32, Theme.Header, bold: true);

        // A 128 × 64 texture is drawn at 250 × 130, nearly twice its size, so the scaling is
        // visible.
        Widgets.RawImage(panel, "GalleryRawImage", GradientTexture(128, 64), 20, 56, 250, 130);
        Widgets.Label(panel, "RawImageCaption", "Raw image (generated)", 20, 190, 250, 22, Theme.Small, TextAlign.Center, Theme.Muted);

        var shaded = Widgets.Image(panel, "GalleryGradient", 290, 56, 250, 130, Palette.Starter, ImageShape.Rounded);
        shaded.CornerRadius = Theme.PadRadius;
        var effect = shaded.SceneObject.AddComponent<VerticalGradient>();
        effect.Top = Color.White;
        effect.Bottom = new Color(0.35f, 0.35f, 0.45f);
        Widgets.Label(shaded.SceneObject, "GradientText", "Mesh effect", 0, 0, 250, 130, Theme.Header, TextAlign.Center, Theme.Text, bold: true);
        Widgets.Label(panel, "GradientCaption", "Vertical gradient", 290, 190, 250, 22, Theme.Small, TextAlign.Center, Theme.Muted);

        // A canvas group at half opacity over a row of category pads.
        var groupObj = new SceneObject("GalleryFaded", panel);
        groupObj.Transform.Place(20, 230, 520, 110);
        // The group sits on the parent, so the pads and the caption are faded by one setting
        // rather than by their own colours.
        groupObj.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var cats = Palette.Categories;
        for (int i = 0; i < cats.Count; i++)
        {
            // Pads are 66 wide at steps of 74, so the 520 wide row holds seven: the seventh ends
            // at 510 and an eighth would end at 584.
            var pad = Widgets.Image(groupObj, "Pad" + i, i * 74, 0, 66, 66, cats[i], ImageShape.Rounded);
            pad.CornerRadius = Theme.PadRadius;
        }
        Widgets.Label(groupObj, "FadedCaption", "Canvas group at 50%", 0, 74, 520, 26, Theme.Small, TextAlign.Left, Theme.Muted);
    }

    /// <summary>A colour ramp across and a fade down, so scaling and filtering show.</summary>
    private static Texture GradientTexture(int w, int h)
    {
        var t = new Texture(w, h);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Dividing by the size less one makes the last column and row reach exactly 1, and
                // the float literal avoids integer division. Both sizes must be at least 2, as a
                // size of 1 would give 0 / 0.
                float u = x / (w - 1f), v = y / (h - 1f);
                var c = Color.Lerp(Palette.Keys, Palette.Effects, u);
                // The second blend stops at 0.6, so even the last row keeps 40% of the ramp
                // across.
                c = Color.Lerp(c, Palette.DrumRoll, v * 0.6f);
                uint r = (uint)(c.R * 255), g = (uint)(c.G * 255), b = (uint)(c.B * 255);
                // Red goes in the lowest byte and alpha in the highest, the same layout as
                // WaveformView.Pack, with alpha fixed at opaque. Red 255, green 128 and blue 0
                // give 0xFF0080FF. A channel above 1 would spill into its neighbour's byte.
                t.Pixels[y * w + x] = 0xFF000000u | (b << 16) | (g << 8) | r;
            }
        }
        // Called once after the last pixel is written, as WaveformView.Paint does with its own
        // texture.
        t.Apply();
        return t;
    }
}
