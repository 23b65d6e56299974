using System.Numerics;

namespace BeatDeck.Engine.Ui;

/// <summary>The root of a UI tree: everything under it is laid out in the 1600 × 900 reference canvas.</summary>
public sealed class Canvas : Component
{
    /// <summary>Draw order among canvases: higher draws later (on top).</summary>
    public int SortOrder { get; set; }
}
