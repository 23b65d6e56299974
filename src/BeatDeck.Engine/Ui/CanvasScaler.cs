using System.Numerics;

namespace BeatDeck.Engine.Ui;

/// <summary>
/// How the 1600 × 900 reference canvas sits in a target of some pixel size: scaled uniformly to
/// fit, centred; the spare margin shows the background.
/// </summary>
public readonly record struct CanvasTransform(float Scale, float OffsetX, float OffsetY, int PixelWidth, int PixelHeight)
{
    public Vector2 ToPixels(Vector2 reference) => new(OffsetX + reference.X * Scale, OffsetY + reference.Y * Scale);

    public Vector2 ToReference(Vector2 pixels) => new((pixels.X - OffsetX) / Scale, (pixels.Y - OffsetY) / Scale);

    public Rect ToPixels(Rect r) => new(OffsetX + r.X * Scale, OffsetY + r.Y * Scale, r.Width * Scale, r.Height * Scale);

    public Rect ToReference(Rect r) => new((r.X - OffsetX) / Scale, (r.Y - OffsetY) / Scale, r.Width / Scale, r.Height / Scale);

    /// <summary>The canvas area in pixels.</summary>
    public Rect CanvasPixels => new(OffsetX, OffsetY, RectTransform.ReferenceWidth * Scale, RectTransform.ReferenceHeight * Scale);
}

public static class CanvasScaler
{
    public const float ReferenceWidth = RectTransform.ReferenceWidth;
    public const float ReferenceHeight = RectTransform.ReferenceHeight;

    /// <summary>The fit for a target of this many pixels (sizes below 1 count as 1).</summary>
    public static CanvasTransform For(int pixelWidth, int pixelHeight)
    {
        int w = Math.Max(1, pixelWidth), h = Math.Max(1, pixelHeight);
        float s = Math.Min(w / ReferenceWidth, h / ReferenceHeight);
        return new CanvasTransform(s, (w - ReferenceWidth * s) * 0.5f, (h - ReferenceHeight * s) * 0.5f, w, h);
    }

    public static Vector2 ToReference(Vector2 pixels, int pixelWidth, int pixelHeight) => For(pixelWidth, pixelHeight).ToReference(pixels);

    public static Vector2 ToPixels(Vector2 reference, int pixelWidth, int pixelHeight) => For(pixelWidth, pixelHeight).ToPixels(reference);
}
