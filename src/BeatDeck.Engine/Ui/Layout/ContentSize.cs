using System.Numerics;

namespace BeatDeck.Engine.Ui;

/// <summary>
/// The size a control wants from what it shows: a label its text, a button made without a width its
/// caption plus room at the sides, a layout group its content, anything else the size it was made with.
/// Text is measured as it is drawn in the smallest window, where small text is drawn larger than its
/// size, so what fits there fits everywhere.
/// </summary>
public static class ContentSize
{
    /// <summary>Room a caption keeps on each side inside its button.</summary>
    public const float CaptionPadding = 14f;

    /// <summary>The font size a text is drawn at in the smallest window (reference units).</summary>
    public static float DrawnFontSize(float fontSize) =>
        Math.Max(fontSize, UiRenderer.MinTextPixels / WindowLimits.SmallestScale);

    /// <summary>The width of <paramref name="text"/> as drawn in the smallest window.</summary>
    public static float TextWidth(string text, float fontSize, bool bold = false) =>
        MathF.Ceiling(Fonts.Measure(text, DrawnFontSize(fontSize), bold).X);

    /// <summary>The width a button needs to show <paramref name="caption"/> with room at the sides.</summary>
    public static float ButtonWidth(string caption, float fontSize, bool bold = false) =>
        TextWidth(caption, fontSize, bold) + 2 * CaptionPadding;

    public static Vector2 Of(SceneObject o)
    {
        foreach (var c in o.Components)
        {
            if (c is ILayoutGroup g && c.Enabled) return g.Preferred();
        }
        var made = o.Transform.SizeDelta;
        if (o.GetComponent<Label>() is { } label)
        {
            var m = Fonts.Measure(label.Text, DrawnFontSize(label.FontSize), label.Bold);
            return new Vector2(MathF.Ceiling(m.X), made.Y > 0 ? made.Y : MathF.Ceiling(m.Y));
        }
        // A control made with a width keeps it; one made without gets its caption's.
        if (made.X <= 0 && o.GetComponent<Selectable>() is { } control and not Slider && Widgets.LabelOf(control) is { } caption && caption.Text.Length > 0)
            return new Vector2(ButtonWidth(caption.Text, caption.FontSize, caption.Bold), made.Y);
        return made;
    }

    /// <summary>What <see cref="Of"/> depends on, cheaply: the shown text and the groups inside.</summary>
    public static int Signature(SceneObject o)
    {
        foreach (var c in o.Components)
        {
            if (c is ILayoutGroup g && c.Enabled) return g.Signature();
        }
        if (o.GetComponent<Label>() is { } label) return label.Text.GetHashCode();
        if (o.GetComponent<Selectable>() is { } control && Widgets.LabelOf(control) is { } caption) return caption.Text.GetHashCode();
        return 0;
    }
}

/// <summary>The smallest window the app draws in, which the layout is measured for.</summary>
public static class WindowLimits
{
    public const int MinWidth = 960, MinHeight = 540;

    /// <summary>The canvas's scale in the smallest window.</summary>
    public const float SmallestScale = MinWidth / RectTransform.ReferenceWidth;
}
