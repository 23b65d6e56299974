using System.Numerics;

namespace BeatDeck.Engine.Ui;

/// <summary>Anything drawn: a colour and whether it takes pointer hits.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    // The control that tints this graphic by its state (set through Selectable.TargetGraphic).
    internal Selectable? tintSource;
}
