using System.Runtime.InteropServices;
using BeatDeck.App.Mixer;
using BeatDeck.Desktop.Sdl;
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;
using BeatDeck.Tests.App.Mixer;
using SDL;
using static SDL.SDL3;

namespace BeatDeck.Tests.Desktop;

/// <summary>
/// The window draws only what changed: the parts found by comparing the new frame with the one on
/// the screen, drawn over the kept picture, must give exactly the pixels of the whole frame drawn afresh.
/// </summary>
public unsafe class DirtyRegionTests
{
    public enum Change { Fader, Pitch, Mute, Nothing }

    // A change on the real Mixer: a fader and its label ("100%" to "50%": a letter fewer, so the
    // triangles after it shift), the pitch fader and its label ("×1.00" to "×2.00": only vertices
    // move), a mute's lamp, or nothing at all.
    private static void Make(AppRig rig, Change change)
    {
        var table = MixerParameters.Of(rig.Mixer);
        if (change == Change.Fader) table.Set("MelodyVol", -6.0206f);
        if (change == Change.Pitch) table.Set("Pitch", 301.03f);
        if (change == Change.Mute) table.Set("MelodyMute2", BeatDeck.Engine.Audio.AudioMixerGroup.SilentDb);
        rig.Step();
    }

    [Theory]
    [InlineData(Change.Fader, true)]
    [InlineData(Change.Fader, false)]
    [InlineData(Change.Pitch, true)]
    [InlineData(Change.Pitch, false)]
    [InlineData(Change.Mute, true)]
    [InlineData(Change.Nothing, false)]
    public void Drawing_the_changed_parts_over_the_last_frame_gives_the_whole_frames_pixels(Change change, bool viaTexture)
    {
        using var rig = MixerScreen.Open();
        rig.Step(3);
        var shown = new ShownFrame();
        var region = new DirtyRegion();
        var before = rig.DrawList;
        int w = before.PixelWidth, h = before.PixelHeight;
        SDL_Surface* surface = SDL_CreateSurface(w, h, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
        SDL_Renderer* renderer = SDL_CreateSoftwareRenderer(surface);
        try
        {
            // The window's way on a graphics card (a kept texture copied out), or the surface's (drawn in place).
            var gpu = viaTexture ? new GpuCanvas(renderer) : null;
            var direct = viaTexture ? null : new DrawListRenderer(renderer);
            region.Reset(w, h);
            region.MarkWhole();
            if (gpu != null) gpu.Draw(before, region);
            else direct!.Render(before);
            shown.Take(before);

            Make(rig, change);
            var after = rig.DrawList;
            shown.Changes(after, region);
            Assert.False(region.Whole);
            long area = region.Rects().Sum(r => (long)r.Width * r.Height);
            if (change == Change.Nothing) Assert.True(region.Empty);
            else Assert.InRange(area, 1, w * h / 20);     // a fader or a lamp, not the window

            if (gpu != null) gpu.Draw(after, region);
            else direct!.RenderRegions(after, region.Rects());
            SDL_FlushRenderer(renderer);
            var drawn = Pixels(surface);
            var whole = SoftwareRaster.Render(after);
            Assert.Equal(whole.Length, drawn.Length);
            int differing = 0;
            for (int i = 0; i < whole.Length; i++)
            {
                if (whole[i] != drawn[i]) differing++;
            }
            Assert.Equal(0, differing);
            gpu?.Dispose();
            direct?.Dispose();
            renderer = null;
        }
        finally
        {
            if (renderer != null) SDL_DestroyRenderer(renderer);
            SDL_DestroySurface(surface);
        }
    }

    [Fact]
    public void A_new_size_or_background_or_the_first_frame_is_drawn_whole()
    {
        using var rig = MixerScreen.Open();
        rig.Step();
        var shown = new ShownFrame();
        var region = new DirtyRegion();
        shown.Changes(rig.DrawList, region);
        Assert.True(region.Whole);                                   // nothing shown yet
        shown.Take(rig.DrawList);

        rig.Step();
        shown.Changes(rig.DrawList, region);
        Assert.True(region.Empty);                                   // a frame like the last

        var smaller = rig.DrawAt(1280, 720);
        shown.Changes(smaller, region);
        Assert.True(region.Whole);

        var background = rig.DrawList.Background;
        rig.DrawList.Background = Color.FromHex("#000000");
        shown.Changes(rig.DrawList, region);
        rig.DrawList.Background = background;
        Assert.True(region.Whole);
    }

    [Theory]
    // Boxes marked (x0, y0, x1, y1), the rectangles expected: 8-pixel tiles joined along rows, then down
    [InlineData(new[] { 5, 5, 10, 10 }, new[] { 0, 0, 16, 16 })]
    [InlineData(new[] { 5, 5, 40, 10 }, new[] { 0, 0, 40, 16 })]
    [InlineData(new[] { 5, 5, 40, 10, 5, 20, 40, 30 }, new[] { 0, 0, 40, 32 })]
    [InlineData(new[] { 5, 5, 10, 10, 100, 100, 110, 110 }, new[] { 0, 0, 16, 16, 96, 96, 112, 112 })]
    [InlineData(new[] { -50, -50, 3, 3, 790, 440, 900, 900 }, new[] { 0, 0, 8, 8, 784, 440, 800, 450 })]   // clamped to the window
    public void Marked_boxes_become_few_rectangles_of_whole_tiles(int[] boxes, int[] expected)
    {
        var region = new DirtyRegion();
        region.Reset(800, 450);
        for (int i = 0; i < boxes.Length; i += 4) region.Mark(boxes[i] + 1, boxes[i + 1] + 1, boxes[i + 2] - 2, boxes[i + 3] - 2);
        var rects = region.Rects().Select(r => new[] { r.X0, r.Y0, r.X1, r.Y1 }).SelectMany(x => x).ToArray();
        Assert.Equal(expected, rects);
    }

    [Fact]
    public void Past_a_share_of_the_window_the_region_is_the_whole_window()
    {
        var region = new DirtyRegion();
        region.Reset(800, 450);
        region.Mark(0, 0, 799, 200);
        Assert.False(region.Whole);
        region.Mark(0, 200, 799, 300);
        Assert.True(region.Whole);
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.7, DRM 3.49)", false)]
    public void Only_a_processor_rasteriser_sends_the_window_to_its_own_pixels(string glRenderer, bool software) =>
        Assert.Equal(software, WindowCanvas.IsSoftwareGl(glRenderer));

    [Theory]
    [InlineData("", null, "no graphics device in /dev")]
    [InlineData("/dev/dri", null, null)]
    [InlineData("/dev/nvidiactl", null, null)]
    [InlineData("/dev/nvidia0", null, null)]
    [InlineData("/dev/dri", "1", "LIBGL_ALWAYS_SOFTWARE is set")]
    [InlineData("/dev/dri", "0", null)]
    public void Without_a_graphics_device_the_renderer_is_not_asked(string present, string? forced, string? expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        string? found = WindowCanvas.SoftwareOnly(f => f == present, d => d == present, v => v == "LIBGL_ALWAYS_SOFTWARE" ? forced : null);
        Assert.Equal(expected, found);
    }

    [Fact]
    public void Solid_shapes_drawn_without_the_texture_match_the_textured_draw_and_text_is_untouched()
    {
        using var rig = MixerScreen.Open();
        rig.Step(3);
        var list = rig.DrawList;
        var textured = SoftwareRaster.Render(list, solidUntextured: false);
        var split = SoftwareRaster.Render(list, solidUntextured: true);
        int worst = 0, changed = 0;
        for (int i = 0; i < textured.Length; i++)
        {
            int d = Math.Abs(textured[i] - split[i]);
            worst = Math.Max(worst, d);
            if (d > 0) changed++;
        }
        // Rounding of the blend alone: a glyph drawn as a solid box would be off by far more.
        Assert.InRange(worst, 0, 4);
        Assert.True(changed > 0, "nothing went the untextured way");
    }

    [Theory]
    [InlineData(2f, 2f, true)]   // the middle of the white block
    [InlineData(1f, 1f, true)]
    [InlineData(4f, 2f, false)]  // its edge: the next texel is not white
    [InlineData(0.2f, 2f, false)]  // off the texture's edge
    [InlineData(40f, 40f, false)]  // a glyph's pixels
    public void Only_a_spot_inside_the_white_block_counts_as_solid(float x, float y, bool solid)
    {
        var t = new BeatDeck.Engine.Ui.Texture(64, 64);
        for (int yy = 0; yy < 4; yy++)
            for (int xx = 0; xx < 4; xx++) t.Pixels[yy * 64 + xx] = 0xFFFFFFFFu;
        for (int yy = 38; yy < 42; yy++)
            for (int xx = 38; xx < 42; xx++) t.Pixels[yy * 64 + xx] = 0x80FFFFFFu;
        Assert.Equal(solid, DrawListRenderer.WhiteAround(t, x / 64, y / 64));
    }

    private static byte[] Pixels(SDL_Surface* surface)
    {
        int w = surface->w, h = surface->h;
        var pixels = new byte[w * h * 4];
        for (int y = 0; y < h; y++) Marshal.Copy((IntPtr)((byte*)surface->pixels + (long)y * surface->pitch), pixels, y * w * 4, w * 4);
        return pixels;
    }
}
