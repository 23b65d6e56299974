/*
 * Checks the pictures made without a window. Quad fills a DrawList by hand,
 * PngFrameRenderer.Rasterize turns it into RGBA bytes, and Pixel reads single points to compare.
 * The first test covers colour, blending, texture and clipping on one list. The second goes the
 * whole way, from a script's screenshot command through the host's draw callback to a PNG file.
 */
using BeatDeck.Desktop.Sdl;
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;
using BeatDeck.Tests.Automation;

namespace BeatDeck.Tests.Desktop;

public class ScreenshotTests
{
    /// <summary>
    /// Appends one rectangle as four vertices and two triangles, with a command of its own so that
    /// it can have its own texture and clip. It writes straight into the list's arrays and moves
    /// the counts on itself. The default, empty clip leaves the quad whole.
    /// </summary>
    private static void Quad(DrawList l, float x0, float y0, float x1, float y1, Color c, Texture? tex = null, Rect clip = default)
    {
        int v = l.VertexCount;
        l.Vertices[v + 0] = new DrawVertex(x0, y0, c, 0, 0);
        l.Vertices[v + 1] = new DrawVertex(x1, y0, c, 1, 0);
        l.Vertices[v + 2] = new DrawVertex(x1, y1, c, 1, 1);
        l.Vertices[v + 3] = new DrawVertex(x0, y1, c, 0, 1);
        l.VertexCount += 4;
        int i = l.IndexCount;
        // Indices count from the start of the shared vertex array, so each quad adds its first
        // vertex v.
        int[] idx = [v, v + 1, v + 2, v, v + 2, v + 3];
        idx.CopyTo(l.Indices, i);
        l.IndexCount += 6;
        l.Commands[l.CommandCount++] = new DrawCommand { IndexStart = i, IndexCount = 6, Texture = tex, Clip = clip };
    }

    private static (int R, int G, int B, int A) Pixel(byte[] rgba, int width, int x, int y)
    {
        // Rows run from the top with no padding, four bytes to a pixel.
        int o = (y * width + x) * 4;
        return (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]);
    }

    [Fact]
    public void RendersColoursTexturesBlendingAndClipsAsTheWindowDoes()
    {
        var l = new DrawList { PixelWidth = 320, PixelHeight = 180 };
        Quad(l, 10, 10, 60, 60, new Color(1, 0, 0));
        Quad(l, 70, 10, 120, 60, new Color(1, 1, 1, 0.5f));
        var tex = new Texture(2, 2);
        Array.Fill(tex.Pixels, 0xFFFF0000u); // opaque blue in 0xAABBGGRR
        tex.Apply();
        Quad(l, 130, 10, 180, 60, Color.White, tex);
        // Tints above 1 must saturate, not wrap around.
        Quad(l, 190, 10, 240, 60, new Color(1.3f, 0.5f, 0.2f));
        Quad(l, 10, 100, 300, 170, new Color(0, 1, 0), clip: new Rect(10, 100, 50, 70));

        var px = PngFrameRenderer.Rasterize(l);
        Assert.Equal(320 * 180 * 4, px.Length);
        // No quad covers (5, 5), so this is the background colour.
        Assert.Equal((0x12, 0x10, 0x1A, 255), Pixel(px, 320, 5, 5));
        Assert.Equal((255, 0, 0, 255), Pixel(px, 320, 35, 35));
        var half = Pixel(px, 320, 95, 35);
        // Half white over the background's red of 18 is 0.5 × 255 + 0.5 × 18 = 136.5; the range
        // from 136 to 139 leaves room for rounding.
        Assert.InRange(half.R, 0x88, 0x8B);
        Assert.Equal(255, half.A);
        Assert.Equal((0, 0, 255, 255), Pixel(px, 320, 155, 35));
        var tinted = Pixel(px, 320, 215, 35);
        Assert.Equal(255, tinted.R);
        Assert.InRange(tinted.G, 127, 128);
        Assert.InRange(tinted.B, 50, 52);
        Assert.Equal((0, 255, 0, 255), Pixel(px, 320, 30, 130));
        // The clip covers x from 10 to 60, so (30, 130) is green, while (200, 130) lies inside the
        // quad but outside the clip and keeps the background.
        Assert.Equal((0x12, 0x10, 0x1A, 255), Pixel(px, 320, 200, 130));
    }

    [Fact]
    public void ScriptScreenshotIsAPngOfTheFrameSize()
    {
        using var host = TinyScene.Host();
        host.PixelWidth = 640;
        host.PixelHeight = 360;
        host.Renderer = new PngFrameRenderer();
        // Stands in for the UI: one rectangle where the button is.
        host.BuildDrawList = (rt, l) =>
        {
            var fit = CanvasScaler.For(l.PixelWidth, l.PixelHeight);
            // The rectangle is read from the live scene in reference units, then scaled to the
            // frame's pixels.
            var r = SceneObject.Find("Go")!.Transform.WorldRect;
            var a = fit.ToPixels(new System.Numerics.Vector2(r.X, r.Y));
            var b = fit.ToPixels(new System.Numerics.Vector2(r.Right, r.Bottom));
            Quad(l, a.X, a.Y, b.X, b.Y, Color.FromHex("#2EC4B6"));
        };
        var file = Path.Combine(Path.GetTempPath(), "bd-shot-" + Guid.NewGuid().ToString("N"), "shot.png");
        var (runner, errors) = TinyScene.Run(host, $"wait 2f\nscreenshot {file}");
        Assert.Equal("", errors);

        var png = File.ReadAllBytes(file);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        Assert.Equal(640, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(360, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        // Draws again from the list the host still holds after the run, which saves decoding the
        // PNG.
        var px = PngFrameRenderer.Rasterize(host.DrawList);
        // Button at (100,120) reference units: scale 0.4 → pixel (40,48) onward.
        Assert.Equal((0x2E, 0xC4, 0xB6, 255), Pixel(px, 640, 60, 60));
        Assert.Equal((0x12, 0x10, 0x1A, 255), Pixel(px, 640, 20, 20));
    }
}
