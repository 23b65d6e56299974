using System.Numerics;

namespace BeatDeck.Engine.Ui;

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

public sealed class Label : Graphic
{
    public Label() => RaycastTarget = false;

    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 18f;
    public TextAlign Alignment { get; set; } = TextAlign.Left;
    public bool Wrap { get; set; }
    public bool Bold { get; set; }

    // Glyph layout kept until the text, size or scale changes; a copy gets its own.
    internal TextLayoutCache layout = new();
}
