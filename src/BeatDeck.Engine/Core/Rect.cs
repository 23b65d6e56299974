/*
 * Computes edges and centres from position and size on demand, for hit tests and clipping.
 */
namespace BeatDeck.Engine;

/// <summary>An axis-aligned rectangle in reference units, origin top-left, y growing down.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public float CenterX => X + Width * 0.5f;
    public float CenterY => Y + Height * 0.5f;

    /// <summary>
    /// Right and bottom edges are excluded, so adjoining rects don't both claim their shared
    /// border.
    /// </summary>
    public bool Contains(float px, float py) => px >= X && px < X + Width && py >= Y && py < Y + Height;

    public Rect Intersect(Rect o)
    {
        float x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y);
        float x1 = Math.Min(Right, o.Right), y1 = Math.Min(Bottom, o.Bottom);
        // Spans 0–10 and 15–20 give 10 - 15 = -5, clamped to zero width.
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
