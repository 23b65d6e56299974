using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Sequencer;

/// <summary>A colour of 8 bits per component.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    public static Color32 From(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => (byte)Math.Clamp(v * 255f + 0.5f, 0, 255);
}

/// <summary>Colours a graphic's vertices from <see cref="bottomColor"/> at its lowest vertex to <see cref="topColor"/> at its highest.</summary>
public sealed class GradientTopBottom : MeshEffect
{
    public Color32 topColor = new(255, 255, 255, 255);
    public Color32 bottomColor = new(0, 0, 0, 255);

    public override void ModifyMesh(Span<UiVertex> vertices, Rect rect)
    {
        if (!IsActiveAndEnabled || vertices.Length == 0) return;
        // Vertices are y down; the gradient runs by height, so work with -Y.
        float bottom = -vertices[0].Y, top = bottom;
        for (int i = 1; i < vertices.Length; i++)
        {
            float y = -vertices[i].Y;
            if (y > top) top = y;
            else if (y < bottom) bottom = y;
        }
        float range = top - bottom;
        for (int i = 0; i < vertices.Length; i++)
        {
            // A flat graphic (no height) takes the bottom colour.
            float factor = range > 0 ? Math.Clamp((-vertices[i].Y - bottom) / range, 0f, 1f) : 0f;
            vertices[i].Color = Lerp(bottomColor, topColor, factor).ToColor();
        }
    }

    internal static Color32 Lerp(Color32 from, Color32 to, float factor) => new(
        (byte)(from.R + (to.R - from.R) * factor),
        (byte)(from.G + (to.G - from.G) * factor),
        (byte)(from.B + (to.B - from.B) * factor),
        (byte)(from.A + (to.A - from.A) * factor));
}
