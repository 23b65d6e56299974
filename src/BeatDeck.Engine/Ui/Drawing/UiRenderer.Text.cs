/*
 * Draws a label's text as textured quads, one for each glyph that has pixels. BuildText calls
 * Layout only when something the glyph layout depends on has changed; Layout breaks the text into
 * lines and stores quads relative to the box in the label's cache. BuildText then shifts those
 * quads to the label's place, colours them and appends them to the renderer's scratch mesh, which
 * its caller emits. Fetching a glyph can clear or replace the atlas midway, so both methods check
 * for that.
 */
using System.Numerics;

namespace BeatDeck.Engine.Ui;

/// <summary>Text laid out at the pixel size, cached per label until its text, size or box changes.</summary>
public sealed partial class UiRenderer
{
    private readonly List<TextLine> _lines = new();

    /// <summary>No text is drawn smaller than this many pixels, however small the window: below it letters stop being readable.</summary>
    public const int MinTextPixels = 11;

    /// <summary>The size (reference units) a font size is drawn at in this frame, with the pixel floor applied.</summary>
    private float DrawnSize(float fontSize) => Math.Max(fontSize, MinTextPixels / Math.Max(1e-6f, _ct.Scale));

    private void BuildText(TextLayoutCache cache, string text, float fontSize, bool bold, bool wrap, TextAlign align, Rect r, Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        var face = Fonts.Face(bold);
        if (face == null) return;
        // A font size of 16 at scale 0.5 rounds to 8 pixels and is raised to 11.
        int px = Math.Max(MinTextPixels, (int)MathF.Round(fontSize * _ct.Scale));
        int bw = (int)MathF.Round(r.Width), bh = (int)MathF.Round(r.Height);
        var atlas = Atlas;
        // Read after Fonts.Face, because the first call there can load the default fonts and raise
        // the version.
        int fontsVersion = Fonts.Version;
        if (!cache.Matches(text, fontSize, bold, wrap, align, px, bw, bh, atlas.Generation, fontsVersion))
        {
            // If the atlas is reset during the layout, quads already placed hold stale texture
            // coordinates, so the text is laid out once more.
            for (int attempt = 0; attempt < 2; attempt++)
            {
                int gen = atlas.Generation;
                Layout(cache, face, text, px, bw, bh, wrap, align);
                if (atlas.Generation == gen) break;
            }
            cache.Text = text;
            cache.FontSize = fontSize;
            cache.Bold = bold;
            cache.Wrap = wrap;
            cache.Align = align;
            cache.PixelSize = px;
            cache.BoxW = bw;
            cache.BoxH = bh;
            cache.AtlasGeneration = atlas.Generation;
            cache.FontsVersion = fontsVersion;
        }
        // Position and colour are applied here and are not in the cache key, so moving or tinting
        // a label does not lay it out again. Rounding keeps glyphs on whole pixels.
        float ox = MathF.Round(r.X), oy = MathF.Round(r.Y);
        EnsureMesh(cache.Count * 4, cache.Count * 6);
        for (int i = 0; i < cache.Count; i++)
        {
            ref var q = ref cache.Quads[i];
            int b = _vn;
            float x0 = ox + q.X, y0 = oy + q.Y, x1 = x0 + q.W, y1 = y0 + q.H;
            _v[_vn++] = new UiVertex { X = x0, Y = y0, Color = color, U = q.U0, V = q.V0 };
            _v[_vn++] = new UiVertex { X = x1, Y = y0, Color = color, U = q.U1, V = q.V0 };
            _v[_vn++] = new UiVertex { X = x1, Y = y1, Color = color, U = q.U1, V = q.V1 };
            _v[_vn++] = new UiVertex { X = x0, Y = y1, Color = color, U = q.U0, V = q.V1 };
            AddTri(b, b + 1, b + 2);
            AddTri(b, b + 2, b + 3);
        }
    }

    private void Layout(TextLayoutCache cache, FontFace face, string text, int px, int bw, int bh, bool wrap, TextAlign align)
    {
        var atlas = Atlas;
        float scale = face.ScaleFor(px);
        // An infinite width leaves newlines as the only breaks. The list always gets at least one
        // line.
        TextLayout.BreakLines(face, text, scale, wrap ? Math.Max(1, bw) : float.PositiveInfinity, _lines);
        float lh = MathF.Ceiling(face.LineHeight(scale));
        float asc = MathF.Round(face.Ascent * scale);
        float total = _lines.Count * lh;
        // The alignment value packs column and row: 5 gives h = 2 (right) and v = 1 (middle).
        int h = (int)align % 3, v = (int)align / 3;
        float top = v == 0 ? 0 : v == 1 ? MathF.Round((bh - total) * 0.5f) : bh - total;
        // A character yields at most one quad, so the text's length is enough room.
        if (cache.Quads.Length < text.Length) cache.Quads = new GlyphQuad[Math.Max(text.Length, 8)];
        int count = 0;
        var tex = atlas.Texture;
        float iw = 1f / tex.Width, ih = 1f / tex.Height;
        float pen = 0, baseline = top + asc;
        for (int k = 0; k < _lines.Count; k++)
        {
            var line = _lines[k];
            float lx = h == 0 ? 0 : h == 1 ? MathF.Round((bw - line.Width) * 0.5f) : MathF.Round(bw - line.Width);
            baseline = top + asc + k * lh;
            pen = lx;
            int prev = -1;
            for (int i = line.Start; i < line.End; i++)
            {
                char c = text[i];
                if (prev >= 0) pen += face.Kern(prev, c) * scale;
                var g = atlas.Get(face, px, scale, c);
                // The atlas may have grown during Get, so the factors from pixels to texture
                // coordinates must follow the new size.
                if (tex != atlas.Texture)
                {
                    tex = atlas.Texture;
                    iw = 1f / tex.Width;
                    ih = 1f / tex.Height;
                }
                if (g.W > 0)
                {
                    // Only the drawn position is rounded; the pen keeps its fraction, so rounding
                    // errors do not add up along the line.
                    cache.Quads[count++] = new GlyphQuad
                    {
                        X = MathF.Round(pen) + g.XOff,
                        Y = baseline + g.YOff,
                        W = g.W,
                        H = g.H,
                        U0 = g.X * iw,
                        V0 = g.Y * ih,
                        U1 = (g.X + g.W) * iw,
                        V1 = (g.Y + g.H) * ih,
                    };
                }
                pen += face.Advance(c) * scale;
                prev = c;
            }
        }
        cache.Count = count;
        // The pen has passed trailing spaces, which the line's width used for alignment leaves
        // out.
        cache.LastLineRight = pen;
        cache.LastLineTop = baseline - asc;
        cache.LineHeight = lh;
    }
}
