namespace BeatDeck.Engine.Ui;

/// <summary>
/// Builds the standard controls as scene objects in the shared look. Positions are from the
/// parent's top-left corner, y down, in reference units. Each returns the control's component;
/// its object carries the given name, so scripts and tests find it.
/// </summary>
public static class Widgets
{
    /// <summary>A root canvas filling the reference canvas.</summary>
    public static SceneObject Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        o.Transform.Fill();
        return o;
    }

    /// <summary>A plain image (solid, rounded, circle or ring).</summary>
    public static Image Image(SceneObject parent, string name, float x, float y, float w, float h, Color color, ImageShape shape = ImageShape.Rectangle)
    {
        var img = Placed<Image>(parent, name, x, y, w, h);
        img.Color = color;
        img.Shape = shape;
        return img;
    }

    /// <summary>A drawn shape that takes no hits (decoration, indicators, bars).</summary>
    public static Image Shape(SceneObject parent, string name, float x, float y, float w, float h, Color color,
        ImageShape shape = ImageShape.Rectangle, float radius = Theme.CornerRadius)
    {
        var img = Image(parent, name, x, y, w, h, color, shape);
        img.CornerRadius = radius;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>An image stretched over its parent, inset alike on every side; it takes no hits.</summary>
    public static Image Fill(SceneObject parent, string name, Color color, ImageShape shape = ImageShape.Rectangle, float inset = 0,
        float radius = Theme.CornerRadius)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Fill(inset, inset, inset, inset);
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.Shape = shape;
        img.CornerRadius = radius;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A rounded fill over the whole parent with the thin outline on it (panel backgrounds).</summary>
    public static Image Backdrop(SceneObject parent, string name, Color color, Color? outline = null, float radius = Theme.CornerRadius)
    {
        var img = Fill(parent, name, color, ImageShape.Rounded, radius: radius);
        AddBorder(img.SceneObject, radius, outline);
        return img;
    }

    /// <summary>A rounded panel with a thin outline; <paramref name="raised"/> for the lighter shade.</summary>
    public static Image Panel(SceneObject parent, string name, float x, float y, float w, float h, bool raised = false, Color? color = null)
    {
        var img = Image(parent, name, x, y, w, h, color ?? (raised ? Theme.Raised : Theme.Panel), ImageShape.Rounded);
        img.CornerRadius = Theme.CornerRadius;
        AddBorder(img.SceneObject, Theme.CornerRadius);
        return img;
    }

    /// <summary>A label over the whole parent (captions of cards, overlays; re-place it to put it elsewhere).</summary>
    public static Label FillLabel(SceneObject parent, string name, string text, float size = Theme.Body, Color? color = null,
        TextAlign align = TextAlign.Center, bool bold = false)
    {
        var l = Label(parent, name, text, 0, 0, 0, 0, size, align, color, bold);
        l.Transform.Fill();
        return l;
    }

    public static Label Label(SceneObject parent, string name, string text, float x, float y, float w, float h,
        float size = Theme.Body, TextAlign align = TextAlign.Left, Color? color = null, bool bold = false)
    {
        var l = Placed<Label>(parent, name, x, y, w, h);
        l.Text = text;
        l.FontSize = size;
        l.Alignment = align;
        l.Color = color ?? Theme.Text;
        l.Bold = bold;
        return l;
    }

    /// <summary>
    /// A rounded button with its caption centred in a child "Label"; the background takes the hits
    /// and shows the states.
    /// </summary>
    public static Button Button(SceneObject parent, string name, string text, float x, float y, float w, float h,
        Color? fill = null, float size = Theme.Body, bool bold = false, Color? textColor = null)
    {
        var bg = Image(parent, name, x, y, w, h, fill ?? Theme.Raised, ImageShape.Rounded);
        bg.CornerRadius = Theme.CornerRadius;
        AddBorder(bg.SceneObject, Theme.CornerRadius);
        var b = bg.SceneObject.AddComponent<Button>();
        b.TargetGraphic = bg;
        CaptionOf(bg.SceneObject, text, size, bold, textColor);
        return b;
    }

    /// <summary>A small square button showing a symbol, with a tooltip naming what it does.</summary>
    public static Button IconButton(SceneObject parent, string name, string icon, string tooltip, float x, float y, float size)
    {
        var b = Button(parent, name, icon, x, y, size, size);
        b.Tooltip = tooltip;
        return b;
    }

    /// <summary>A check box with its label to the right.</summary>
    public static Toggle Toggle(SceneObject parent, string name, string text, float x, float y, float w, float h, bool isOn = false)
    {
        // The whole row takes the click, not only the box.
        var o = Image(parent, name, x, y, w, h, Color.Clear).SceneObject;
        float box = Math.Min(h, 28f);
        var boxImg = Image(o, "Background", 0, (h - box) / 2, box, box, Theme.Raised, ImageShape.Rounded);
        boxImg.CornerRadius = 6;
        boxImg.RaycastTarget = false;
        AddBorder(boxImg.SceneObject, 6);
        var check = Fill(boxImg.SceneObject, "Checkmark", Theme.Accent, ImageShape.Rounded, 5);
        check.CornerRadius = 3;
        var t = o.AddComponent<Toggle>();
        t.TargetGraphic = boxImg;
        t.Checkmark = check;
        check.Enabled = false;
        t.SetIsOnWithoutNotify(isOn);
        var l = Label(o, "Label", text, box + 10, 0, Math.Max(0, w - box - 10), h, Theme.Body, TextAlign.Left);
        l.RaycastTarget = false;
        return t;
    }

    /// <summary>A toggle that looks like a button and lights up while on (tabs, segmented controls, mode switches).</summary>
    public static Toggle ToggleButton(SceneObject parent, string name, string text, float x, float y, float w, float h, bool isOn = false)
    {
        var bg = Image(parent, name, x, y, w, h, Theme.Raised, ImageShape.Rounded);
        bg.CornerRadius = Theme.CornerRadius;
        var lit = Fill(bg.SceneObject, "Lit", Theme.Accent.WithAlpha(0.85f), ImageShape.Rounded);
        lit.CornerRadius = Theme.CornerRadius;
        lit.Glow = 8;
        AddBorder(bg.SceneObject, Theme.CornerRadius);
        var t = bg.SceneObject.AddComponent<Toggle>();
        t.TargetGraphic = bg;
        t.Checkmark = lit;
        lit.Enabled = false;
        t.SetIsOnWithoutNotify(isOn);
        CaptionOf(bg.SceneObject, text, Theme.Body, false, null);
        return t;
    }

    /// <summary>A horizontal slider: a track, a fill up to the value and a round handle.</summary>
    public static Slider Slider(SceneObject parent, string name, float x, float y, float w, float h, float min = 0, float max = 1, float value = 0, bool wholeNumbers = false)
    {
        var o = Image(parent, name, x, y, w, h, Color.Clear).SceneObject;
        float trackH = Math.Max(4f, h * 0.28f);
        var track = Image(o, "Track", 0, (h - trackH) / 2, w, trackH, Theme.Raised, ImageShape.Rounded);
        track.CornerRadius = trackH / 2;
        track.RaycastTarget = false;
        var fill = Fill(track.SceneObject, "Fill", Theme.Accent, ImageShape.Rounded);
        fill.CornerRadius = trackH / 2;
        var handleObj = new SceneObject("Handle", o);
        float hs = Math.Max(12f, h * 0.8f);
        handleObj.Transform.Center(0, 0.5f, hs, hs);
        var handle = handleObj.AddComponent<Image>();
        handle.Shape = ImageShape.Circle;
        handle.Color = Theme.Text;
        handle.RaycastTarget = false;
        var s = o.AddComponent<Slider>();
        s.TargetGraphic = handle;
        s.FillRect = fill.Transform;
        s.HandleRect = handleObj.Transform;
        s.WholeNumbers = wholeNumbers;
        s.MinValue = min;
        s.MaxValue = max;
        s.SetValueWithoutNotify(value);
        s.UpdateVisuals();
        return s;
    }

    /// <summary>A drop-down showing the chosen option; its list opens over everything.</summary>
    public static Dropdown Dropdown(SceneObject parent, string name, float x, float y, float w, float h, params string[] options)
    {
        var bg = Image(parent, name, x, y, w, h, Theme.Raised, ImageShape.Rounded);
        bg.CornerRadius = Theme.CornerRadius;
        AddBorder(bg.SceneObject, Theme.CornerRadius);
        var d = bg.SceneObject.AddComponent<Dropdown>();
        d.TargetGraphic = bg;
        var caption = Label(bg.SceneObject, "Label", "", 12, 0, Math.Max(0, w - 12 - 32), h, Theme.Body, TextAlign.Left);
        caption.RaycastTarget = false;
        var arrow = Label(bg.SceneObject, "Arrow", "\u25BE", Math.Max(0, w - 32), 0, 24, h, Theme.Body, TextAlign.Center, Theme.Muted);
        arrow.RaycastTarget = false;
        d.CaptionText = caption;
        d.Options.AddRange(options);
        d.SetValueWithoutNotify(0);
        d.RefreshCaption();
        return d;
    }

    /// <summary>A one-line text field.</summary>
    public static TextInput TextInput(SceneObject parent, string name, string text, float x, float y, float w, float h, bool readOnly = false,
        string? placeholder = null)
    {
        var bg = Image(parent, name, x, y, w, h, Theme.Panel, ImageShape.Rounded);
        bg.CornerRadius = 8;
        AddBorder(bg.SceneObject, 8);
        var input = bg.SceneObject.AddComponent<TextInput>();
        input.TargetGraphic = bg;
        input.ReadOnly = readOnly;
        var l = Label(bg.SceneObject, "Text", text, 10, 0, Math.Max(0, w - 20), h, Theme.Body, TextAlign.Left);
        l.RaycastTarget = false;
        input.TextComponent = l;
        if (placeholder != null)
        {
            var hint = Label(bg.SceneObject, "Placeholder", placeholder, 10, 0, Math.Max(0, w - 20), h, Theme.Body, TextAlign.Left, Theme.Muted);
            hint.RaycastTarget = false;
            input.Placeholder = hint;
        }
        input.Text = text;
        return input;
    }

    /// <summary>
    /// A masked list that scrolls by drag and wheel; put rows under the returned view's
    /// <see cref="ScrollView.Content"/> (placed from its top-left) and call SetContentHeight.
    /// </summary>
    public static ScrollView ScrollList(SceneObject parent, string name, float x, float y, float w, float h, float contentHeight)
    {
        var bg = Image(parent, name, x, y, w, h, Theme.Panel, ImageShape.Rounded);
        bg.CornerRadius = Theme.CornerRadius;
        bg.SceneObject.AddComponent<RectMask>();
        var content = new SceneObject("Content", bg.SceneObject);
        content.Transform.Place(0, 0, w, contentHeight);
        var view = bg.SceneObject.AddComponent<ScrollView>();
        view.Content = content.Transform;
        return view;
    }

    /// <summary>A picture from a texture (generated images, waveforms).</summary>
    public static RawImage RawImage(SceneObject parent, string name, Texture? texture, float x, float y, float w, float h)
    {
        var r = Placed<RawImage>(parent, name, x, y, w, h);
        r.Texture = texture;
        r.RaycastTarget = false;
        return r;
    }

    /// <summary>A thin outline over the whole object, drawn above its fill.</summary>
    public static Image AddBorder(SceneObject o, float radius, Color? color = null, float width = 1.5f)
    {
        var b = Fill(o, "Border", color ?? Theme.Outline, ImageShape.Rounded);
        b.CornerRadius = radius;
        b.OutlineWidth = width;
        return b;
    }

    /// <summary>A read-only line of text on a raised ground: the app writes into it (prompts, readouts).</summary>
    public static TextInput Field(SceneObject parent, string name, float x, float y, float w, float h,
        TextAlign align = TextAlign.Left, Color? color = null)
    {
        var bg = Shape(parent, name, x, y, w, h, Theme.Raised, ImageShape.Rounded, 8);
        var input = bg.SceneObject.AddComponent<TextInput>();
        input.ReadOnly = true;
        input.TargetGraphic = bg;
        var o = new SceneObject("Text", bg.SceneObject);
        o.Transform.Fill(12, 0, 12, 0);
        var label = o.AddComponent<Label>();
        label.FontSize = Theme.Body;
        label.Alignment = align;
        label.Color = color ?? Theme.Text;
        input.TextComponent = label;
        return input;
    }

    private static T Placed<T>(SceneObject parent, string name, float x, float y, float w, float h) where T : Component, new()
    {
        var o = new SceneObject(name, parent);
        o.Transform.Place(x, y, w, h);
        return o.AddComponent<T>();
    }

    private const string CaptionName = "Label";

    private static Label CaptionOf(SceneObject parent, string text, float size, bool bold, Color? color)
    {
        var o = new SceneObject(CaptionName, parent);
        o.Transform.Fill(8, 0, 8, 0);
        var l = o.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Alignment = TextAlign.Center;
        l.Color = color ?? Theme.Text;
        l.Bold = bold;
        return l;
    }

    /// <summary>The caption of a button or toggle built here, to change its text.</summary>
    public static Label? LabelOf(Component control) => control.SceneObject.FindPath(CaptionName)?.GetComponent<Label>();
}
