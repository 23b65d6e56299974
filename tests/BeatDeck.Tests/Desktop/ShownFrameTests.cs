/*
 * Checks the comparison that decides whether a frame needs drawing: Take remembers a list and Same
 * compares another with it. Each later list differs from the remembered one in a single respect,
 * and Same alone changes nothing that is remembered.
 */
using BeatDeck.Desktop.Sdl;
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.Desktop;

/// <summary>The window draws a frame only when it would look different from the one on the screen.</summary>
public class ShownFrameTests
{
    /// <summary>
    /// Builds a new list on each call, so two equal ones match by content and not by being the same
    /// object.
    /// </summary>
    private static DrawList List(Texture? texture = null, float x = 10)
    {
        var l = new DrawList { PixelWidth = 800, PixelHeight = 450 };
        for (int i = 0; i < 4; i++) l.Vertices[i] = new DrawVertex(x + i, 20, Color.FromHex("#FF8A3D"));
        l.VertexCount = 4;
        int[] quad = [0, 1, 2, 0, 2, 3];
        quad.CopyTo(l.Indices, 0);
        l.IndexCount = 6;
        l.Commands[0] = new DrawCommand { IndexStart = 0, IndexCount = 6, Texture = texture };
        l.CommandCount = 1;
        return l;
    }

    [Fact]
    public void OnlyAFrameThatLooksDifferentIsDrawnAgain()
    {
        var atlas = new Texture(4, 4);
        var shown = new ShownFrame();
        // Before the first Take nothing matches, so the first frame is always drawn.
        Assert.False(shown.Same(List(atlas)));
        shown.Take(List(atlas));
        Assert.True(shown.Same(List(atlas)));

        Assert.False(shown.Same(List(atlas, x: 11)));           // a vertex moved
        Assert.False(shown.Same(List(new Texture(4, 4))));     // another texture
        var resized = List(atlas);
        resized.PixelWidth = 801;
        Assert.False(shown.Same(resized));                      // the window's size
        var more = List(atlas);
        more.IndexCount = 3;
        more.Commands[0].IndexCount = 3;
        Assert.False(shown.Same(more));
        // No pixel is written here: Apply alone marks the texture as changed. It must come last,
        // because afterwards no list using the atlas matches.
        atlas.Apply();
        Assert.False(shown.Same(List(atlas)));                  // the texture's pixels changed
    }
}
