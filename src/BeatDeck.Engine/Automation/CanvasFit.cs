/*
 * Converts points between target pixels and the reference canvas: For derives one scale and two
 * offsets, which ToPixels applies and ToReference undoes.
 */
using System.Numerics;

namespace BeatDeck.Engine.Automation;

/// <summary>The reference canvas scaled uniformly to fit a target and centred in it.</summary>
public readonly record struct CanvasFit(float Scale, float OffsetX, float OffsetY)
{
    public static CanvasFit For(int pixelWidth, int pixelHeight)
    {
        // The smaller ratio keeps both axes inside the target.
        float s = Math.Min(pixelWidth / RectTransform.ReferenceWidth, pixelHeight / RectTransform.ReferenceHeight);
        // A zero or negative size falls back to 1, since ToReference divides by the scale.
        if (!(s > 0)) s = 1;
        return new CanvasFit(s, (pixelWidth - RectTransform.ReferenceWidth * s) * 0.5f, (pixelHeight - RectTransform.ReferenceHeight * s) * 0.5f);
    }

    public Vector2 ToReference(float pixelX, float pixelY) => new((pixelX - OffsetX) / Scale, (pixelY - OffsetY) / Scale);

    public Vector2 ToPixels(Vector2 reference) => new(reference.X * Scale + OffsetX, reference.Y * Scale + OffsetY);
}
