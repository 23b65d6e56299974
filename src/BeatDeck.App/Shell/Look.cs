using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Shell;

/// <summary>Colours and small builders the start-up screens and the main frame share.</summary>
internal static class Look
{
    public static readonly Color Background = Color.FromHex("#12101A");
    public static readonly Color Panel = Color.FromHex("#1C1A26");
    public static readonly Color Raised = Color.FromHex("#262334");
    public static readonly Color Outline = Color.FromHex("#3A3650");
    public static readonly Color Text = Color.FromHex("#EDEAF6");
    public static readonly Color Muted = Color.FromHex("#9A95B0");
    public static readonly Color Danger = Color.FromHex("#FF3B5C");

    public static readonly Color DrumKit = Color.FromHex("#FF8A3D");
    public static readonly Color BassDrum = Color.FromHex("#FF4D6D");
    public static readonly Color Melody = Color.FromHex("#2EC4B6");
    public static readonly Color Starter = Color.FromHex("#9B5DE5");
    public static readonly Color DrumRoll = Color.FromHex("#FFD23F");
    public static readonly Color Effects = Color.FromHex("#F15BB5");
    public static readonly Color Keys = Color.FromHex("#4CC9F0");

    public static readonly Color[] Categories = [DrumKit, BassDrum, Melody, Starter, DrumRoll, Effects, Keys];

    public const float Small = 14f;
    public const float Body = 18f;
    public const float Header = 24f;
    public const float Title = 40f;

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
        var b = o.AddComponent<Button>();
        b.TargetGraphic = bg;
        var l = Caption(o, "Label", caption, size, textColor ?? Text, TextAlign.Center, bold: true);
        l.Transform.Fill();
        return b;
    }
}
