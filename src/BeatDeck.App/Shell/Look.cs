/*
 * Re-exposes the theme's colours and text sizes and builds scene objects styled with them. Root
 * makes an object without a parent that carries a canvas; Box, Caption and Button each create a
 * child of the given parent and return its component, so the caller can go on adjusting it. Box
 * and Caption set no position or size, which leaves placement to the caller. No call depends on an
 * earlier one.
 */
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Shell;

/// <summary>Colours and small builders the start-up screens and the main frame share.</summary>
internal static class Look
{
    public static readonly Color Background = Theme.Background;
    public static readonly Color Panel = Theme.Panel;
    public static readonly Color Raised = Theme.Raised;
    public static readonly Color Outline = Theme.Outline;
    public static readonly Color Text = Theme.Text;
    public static readonly Color Muted = Theme.Muted;
    public static readonly Color Danger = Theme.Danger;

    public static readonly Color DrumKit = Theme.DrumKit;
    public static readonly Color BassDrum = Theme.BassDrum;
    public static readonly Color Melody = Theme.Melody;
    public static readonly Color Starter = Theme.Starter;
    public static readonly Color DrumRoll = Theme.DrumRoll;
    public static readonly Color Effects = Theme.Effects;
    public static readonly Color Keys = Theme.Keys;

    /// <summary>
    /// Must stay below the colours it lists: static fields initialise in textual order, so higher
    /// up it would copy default values.
    /// </summary>
    public static readonly Color[] Categories = [DrumKit, BassDrum, Melody, Starter, DrumRoll, Effects, Keys];

    public const float Small = Theme.Small;
    /// <summary>
    /// Has to be a constant, because Button uses it as a default parameter value.
    /// </summary>
    public const float Body = Theme.Body;
    public const float Header = Theme.Header;
    public const float Title = Theme.Title;

    /// <summary>A root that lays out in the reference canvas and is drawn in <paramref name="order"/>.</summary>
    public static SceneObject Root(string name, int order = 0)
    {
        var o = new SceneObject(name);
        o.Transform.Fill();
        o.AddComponent<Canvas>().SortOrder = order;
        return o;
    }

    public static Image Box(SceneObject parent, string name, Color color, ImageShape shape = ImageShape.Rectangle, float radius = 10f)
    {
        var o = new SceneObject(name, parent);
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.Shape = shape;
        img.CornerRadius = radius;
        // Lets pointer hits pass through to what lies behind; Button therefore builds its own
        // image instead of calling Box.
        img.RaycastTarget = false;
        return img;
    }

    public static Label Caption(SceneObject parent, string name, string text, float size, Color color, TextAlign align = TextAlign.Left, bool bold = false)
    {
        var o = new SceneObject(name, parent);
        var l = o.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        l.Alignment = align;
        l.Bold = bold;
        return l;
    }

    /// <summary>A rounded button with a centred caption; the background takes the hits and shows the states.</summary>
    public static Button Button(SceneObject parent, string name, string caption, Color fill, float size = Body, Color? textColor = null)
    {
        var o = new SceneObject(name, parent);
        var bg = o.AddComponent<Image>();
        bg.Color = fill;
        bg.Shape = ImageShape.Rounded;
        bg.CornerRadius = 10f;
        Widgets.AddBorder(o, 10f);
        var b = o.AddComponent<Button>();
        b.TargetGraphic = bg;
        // A static readonly colour cannot be a default parameter value, so null stands for Text
        // here.
        var l = Caption(o, "Label", caption, size, textColor ?? Text, TextAlign.Center, bold: true);
        // Stretches the label over the button, so that centring the text centres it on the whole
        // face.
        l.Transform.Fill();
        return b;
    }
}
