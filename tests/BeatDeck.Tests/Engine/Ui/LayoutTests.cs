/*
 * Checks the layout arithmetic: how anchors, pivot, offsets and scale turn into a world rectangle,
 * and how the canvas is fitted to a window. Anchors and offsets count upwards from the parent's
 * bottom, while world rectangles count downwards from the top, so many expected values come from
 * turning y round. The rectangle tests build a parent, place a child in it and compare through
 * AssertRect.
 */
using System.Numerics;
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.Engine.Ui;

public class LayoutTests
{
    /// <summary>
    /// A parent without a parent of its own, placed from its left top corner.
    /// </summary>
    private static SceneObject Parent(float x, float y, float w, float h, float scale = 1)
    {
        var p = new SceneObject("P");
        p.Transform.Place(x, y, w, h);
        p.Transform.LocalScale = scale;
        return p;
    }

    /// <summary>
    /// The parent is 400 x 300 at (100, 50), so its right edge is 500 and its bottom 350. Third
    /// case: anchored at the bottom right and moved by (-10, 10), the rectangle ends at (490, 340)
    /// and starts at (390, 290).
    /// </summary>
    public static TheoryData<float[], Rect> AnchorCases => new()
    {
        // anchorMin.x, anchorMin.y, anchorMax.x, anchorMax.y, pivot.x, pivot.y, pos.x, pos.y, size.x, size.y
        { [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50], new Rect(250, 175, 100, 50) },
        { [0, 1, 0, 1, 0, 1, 10, -20, 100, 50], new Rect(110, 70, 100, 50) },
        { [1, 0, 1, 0, 1, 0, -10, 10, 100, 50], new Rect(390, 290, 100, 50) },
        // Stretched: the size delta shrinks the parent's size.
        { [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -40, -20], new Rect(120, 60, 360, 280) },
        // Stretched in x only, pivot at the bottom.
        { [0, 0, 1, 0, 0.5f, 0, 0, 5, 0, 30], new Rect(100, 315, 400, 30) },
    };

    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void AnchorsPivotAndOffsetsPlaceTheRectInTheParent(float[] v, Rect expected)
    {
        var p = Parent(100, 50, 400, 300);
        var c = new SceneObject("C", p).Transform;
        c.AnchorMin = new Vector2(v[0], v[1]);
        c.AnchorMax = new Vector2(v[2], v[3]);
        c.Pivot = new Vector2(v[4], v[5]);
        c.AnchoredPosition = new Vector2(v[6], v[7]);
        c.SizeDelta = new Vector2(v[8], v[9]);
        AssertRect(expected, c.WorldRect);
    }

    [Theory]
    [InlineData(0, 0, 40, 40, 1)]
    [InlineData(44, 88, 40, 40, 1)]
    [InlineData(600, 230, 36, 36, 1)]
    [InlineData(44, 88, 40, 40, 0.5f)]
    public void TileStyleOffsetsOnTheParentsCornersLandAtLeftTop(float left, float top, float w, float h, float parentScale)
    {
        const float W = 700, H = 320;
        var p = Parent(200, 100, W, H, parentScale);
        var t = new SceneObject("Tile", p).Transform;
        t.AnchorMin = Vector2.Zero;
        t.AnchorMax = Vector2.One;
        // For left 44, top 88 and size 40 x 40 the lower corner is (44, 320 - 128 = 192) and the
        // upper one (-616, -88), measured from the parent's opposite corners.
        t.OffsetMin = new Vector2(left, H - (h + top));
        t.OffsetMax = new Vector2(-(W - (w + left)), -top);
        // Read back rather than taken as (200, 100), so the expected values hold wherever the
        // scale puts the parent's corner.
        var pr = p.Transform.WorldRect;
        AssertRect(new Rect(pr.X + left * parentScale, pr.Y + top * parentScale, w * parentScale, h * parentScale), t.WorldRect);
    }

    [Fact]
    public void FillAndPlaceHelpersAgreeWithTheirInsets()
    {
        var p = Parent(100, 50, 400, 300);
        // The insets go left, bottom, right, top: y is 50 + 40 and the height 300 - 20 - 40.
        var a = new SceneObject("A", p).Transform.Fill(10, 20, 30, 40);
        AssertRect(new Rect(110, 90, 360, 240), a.WorldRect);
        var b = new SceneObject("B", a.SceneObject).Transform.Place(5, 6, 7, 8);
        AssertRect(new Rect(115, 96, 7, 8), b.WorldRect);
    }

    /// <summary>
    /// The scale is the smaller of w / 1600 and h / 900, and the space left over is split evenly.
    /// For 1000 x 1000 that is 0.625, a height of 562.5 and bars of 218.75.
    /// </summary>
    public static TheoryData<int, int, float, float, float> Fits => new()
    {
        { 1600, 900, 1f, 0, 0 },
        { 1280, 720, 0.8f, 0, 0 },
        { 3840, 2160, 2.4f, 0, 0 },
        // Taller than 16:9: bars above and below.
        { 1000, 1000, 0.625f, 0, 218.75f },
        // Wider: bars left and right.
        { 3000, 900, 1f, 700, 0 },
        { 960, 540, 0.6f, 0, 0 },
        { 1366, 768, 0.85333f, 0.333f, 0 },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void TheCanvasScalesUniformlyAndCentres(int w, int h, float scale, float ox, float oy)
    {
        var t = CanvasScaler.For(w, h);
        Assert.Equal(scale, t.Scale, 3);
        Assert.Equal(ox, t.OffsetX, 2);
        Assert.Equal(oy, t.OffsetY, 2);
        // The canvas fits inside and touches two opposite edges.
        var c = t.CanvasPixels;
        Assert.True(c.X >= -0.01f && c.Y >= -0.01f && c.Right <= w + 0.01f && c.Bottom <= h + 0.01f);
        Assert.True(MathF.Abs(c.Width - w) < 0.01f || MathF.Abs(c.Height - h) < 0.01f);
        var r = t.ToReference(t.ToPixels(new Vector2(123.5f, 456.25f)));
        Assert.Equal(123.5f, r.X, 3);
        Assert.Equal(456.25f, r.Y, 3);
    }

    /// <summary>
    /// Compares each side within 0.01, since scaled float sums rarely match exactly.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
            && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}
