using System.Numerics;
using System.Runtime.InteropServices;
using StbTrueTypeSharp;

namespace BeatDeck.Engine.Ui;

/// <summary>
/// The shipped font family. The host (or a test) hands in the font files' bytes; without that the
/// fonts are looked up in assets/fonts beside the program. Measurement is in reference units.
/// </summary>
public static class Fonts
{
    private static readonly object s_lock = new();
    private static FontFace? s_regular, s_bold;
    private static bool s_triedDefault;
    private static int s_version;
    [ThreadStatic] private static List<TextLine>? t_lines;

    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    /// <summary>Uses these font files (TTF bytes); bold falls back to regular.</summary>
    public static void Load(byte[] regular, byte[]? bold = null)
    {
        ArgumentNullException.ThrowIfNull(regular);
        var r = new FontFace(regular, 0);
        var b = bold != null ? new FontFace(bold, 1) : null;
        lock (s_lock)
        {
            s_regular = r;
            s_bold = b;
            s_triedDefault = true;
            s_version++;
        }
    }

    /// <summary>True once a font is available (loaded or found in assets/fonts).</summary>
    public static bool IsLoaded => Regular != null;

    internal static int Version { get { lock (s_lock) return s_version; } }

    internal static FontFace? Regular
    {
        get
        {
            lock (s_lock)
            {
                if (s_regular == null && !s_triedDefault)
                {
                    s_triedDefault = true;
                    TryLoadDefault();
                }
                return s_regular;
            }
        }
    }

    internal static FontFace? Face(bool bold)
    {
        var r = Regular;
        lock (s_lock) return bold && s_bold != null ? s_bold : r;
    }

    private static void TryLoadDefault()
    {
        var dir = FindFontFolder();
        if (dir == null)
        {
            Log.Write("Fonts not found: no assets/fonts beside the program; text is not drawn");
            return;
        }
        try
        {
            s_regular = new FontFace(File.ReadAllBytes(System.IO.Path.Combine(dir, RegularFile)), 0);
            var boldPath = System.IO.Path.Combine(dir, BoldFile);
            s_bold = File.Exists(boldPath) ? new FontFace(File.ReadAllBytes(boldPath), 1) : null;
            s_version++;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Write($"Fonts could not be read from {dir}: {ex.Message}");
            s_regular = s_bold = null;
        }
    }

    /// <summary>assets/fonts next to the program, or in a folder above it (runs from a build folder).</summary>
    public static string? FindFontFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = System.IO.Path.Combine(d.FullName, "assets", "fonts");
            if (File.Exists(System.IO.Path.Combine(p, RegularFile))) return p;
        }
        return null;
    }

    /// <summary>Size of a text in reference units at a font size (wrapped at <paramref name="wrapWidth"/> when above 0).</summary>
    public static Vector2 Measure(string text, float fontSize, bool bold = false, float wrapWidth = 0)
    {
        var face = Face(bold);
        if (face == null || string.IsNullOrEmpty(text)) return new Vector2(0, string.IsNullOrEmpty(text) ? 0 : LineHeight(fontSize));
        float scale = face.ScaleFor(fontSize);
        var lines = t_lines ??= new List<TextLine>();
        TextLayout.BreakLines(face, text, scale, wrapWidth > 0 ? wrapWidth : float.PositiveInfinity, lines);
        float w = 0;
        for (int i = 0; i < lines.Count; i++) w = Math.Max(w, lines[i].Width);
        return new Vector2(w, lines.Count * face.LineHeight(scale));
    }

    /// <summary>Height of one line of text in reference units.</summary>
    public static float LineHeight(float fontSize, bool bold = false)
    {
        var face = Face(bold);
        return face == null ? fontSize * 1.2f : face.LineHeight(face.ScaleFor(fontSize));
    }
}

/// <summary>One TTF font, pinned for the rasteriser.</summary>
internal sealed unsafe class FontFace
{
    private readonly StbTrueType.stbtt_fontinfo _info = new();
    private readonly byte* _data;
    private readonly Dictionary<int, (int Advance, int Glyph)> _metrics = new();
    private readonly Dictionary<long, int> _kern = new();

    public FontFace(byte[] ttf, int index)
    {
        Index = index;
        if (ttf.Length < 12) throw new InvalidDataException("not a font file");
        _data = (byte*)NativeMemory.Alloc((nuint)ttf.Length);
        ttf.AsSpan().CopyTo(new Span<byte>(_data, ttf.Length));
        if (StbTrueType.stbtt_InitFont(_info, _data, 0) == 0)
        {
            NativeMemory.Free(_data);
            throw new InvalidDataException("not a font file");
        }
        int a, d, g;
        StbTrueType.stbtt_GetFontVMetrics(_info, &a, &d, &g);
        Ascent = a;
        Descent = d;
        LineGap = g;
    }

    // Font faces live for the whole process (fonts are loaded once), so the pinned copy is never freed.

    public int Index { get; }
    public int Ascent { get; }
    public int Descent { get; }
    public int LineGap { get; }

    /// <summary>Scale from font units to pixels for an em of <paramref name="size"/> pixels.</summary>
    public float ScaleFor(float size)
    {
        lock (this) return StbTrueType.stbtt_ScaleForMappingEmToPixels(_info, size);
    }

    public float LineHeight(float scale) => (Ascent - Descent + LineGap) * scale;

    /// <summary>Advance in font units; a character the font lacks draws as '?'.</summary>
    public int Advance(int cp)
    {
        lock (this)
        {
            if (_metrics.TryGetValue(cp, out var m)) return m.Advance;
            int glyph = StbTrueType.stbtt_FindGlyphIndex(_info, cp);
            if (glyph == 0 && cp != '?') glyph = StbTrueType.stbtt_FindGlyphIndex(_info, '?');
            int adv, lsb;
            StbTrueType.stbtt_GetGlyphHMetrics(_info, glyph, &adv, &lsb);
            _metrics[cp] = (adv, glyph);
            return adv;
        }
    }

    public int Kern(int a, int b)
    {
        long key = ((long)a << 32) | (uint)b;
        lock (this)
        {
            if (_kern.TryGetValue(key, out var k)) return k;
            k = StbTrueType.stbtt_GetCodepointKernAdvance(_info, a, b);
            _kern[key] = k;
            return k;
        }
    }

    private int GlyphOf(int cp)
    {
        Advance(cp);
        lock (this) return _metrics[cp].Glyph;
    }

    /// <summary>Rasterises a character at a pixel size into a byte buffer (grown as needed).</summary>
    public void Rasterize(int cp, float scale, ref byte[] buffer, out int w, out int h, out int xoff, out int yoff)
    {
        int glyph = GlyphOf(cp);
        lock (this)
        {
            int x0, y0, x1, y1;
            StbTrueType.stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &x0, &y0, &x1, &y1);
            w = Math.Max(0, x1 - x0);
            h = Math.Max(0, y1 - y0);
            xoff = x0;
            yoff = y0;
            if (w == 0 || h == 0) return;
            if (buffer.Length < w * h) buffer = new byte[Math.Max(w * h, buffer.Length * 2)];
            fixed (byte* p = buffer) StbTrueType.stbtt_MakeGlyphBitmap(_info, p, w, h, w, scale, scale, glyph);
        }
    }
}

internal readonly record struct TextLine(int Start, int End, float Width);

/// <summary>Line breaking shared by measuring and drawing.</summary>
internal static class TextLayout
{
    /// <summary>Splits at newlines and, when wrapping, at the last space that keeps a line within <paramref name="wrapWidth"/>.</summary>
    public static void BreakLines(FontFace face, string text, float scale, float wrapWidth, List<TextLine> lines)
    {
        lines.Clear();
        int start = 0;
        float pen = 0;
        int lastSpace = -1;
        float widthAtSpace = 0;
        int prev = -1;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                lines.Add(new TextLine(start, i, pen));
                start = i + 1;
                pen = 0;
                lastSpace = -1;
                prev = -1;
                continue;
            }
            float adv = face.Advance(c) * scale + (prev >= 0 ? face.Kern(prev, c) * scale : 0);
            if (c == ' ')
            {
                lastSpace = i;
                widthAtSpace = pen;
            }
            else if (pen + adv > wrapWidth && i > start)
            {
                if (lastSpace > start)
                {
                    lines.Add(new TextLine(start, lastSpace, widthAtSpace));
                    start = lastSpace + 1;
                    pen = MeasureRun(face, text, start, i, scale);
                }
                else
                {
                    lines.Add(new TextLine(start, i, pen));
                    start = i;
                    pen = 0;
                }
                lastSpace = -1;
                prev = -1;
                adv = face.Advance(c) * scale + (i > start ? face.Kern(text[i - 1], c) * scale : 0);
            }
            pen += adv;
            prev = c;
        }
        lines.Add(new TextLine(start, text.Length, TrimmedWidth(face, text, start, text.Length, scale, pen)));
    }

    private static float TrimmedWidth(FontFace face, string text, int start, int end, float scale, float pen)
    {
        // Trailing spaces do not count toward alignment.
        while (end > start && text[end - 1] == ' ')
        {
            pen -= face.Advance(' ') * scale;
            end--;
        }
        return Math.Max(0, pen);
    }

    private static float MeasureRun(FontFace face, string text, int start, int end, float scale)
    {
        float w = 0;
        for (int i = start; i < end; i++)
        {
            w += face.Advance(text[i]) * scale;
            if (i > start) w += face.Kern(text[i - 1], text[i]) * scale;
        }
        return w;
    }
}

/// <summary>Where one glyph sits, relative to its label's top-left (pixels), and its part of the atlas.</summary>
internal struct GlyphQuad
{
    public float X, Y, W, H, U0, V0, U1, V1;
}

/// <summary>A label's glyph layout, kept until anything it depends on changes.</summary>
internal sealed class TextLayoutCache : ICopiedWithObject
{
    public string? Text;
    public float FontSize;
    public bool Bold, Wrap;
    public TextAlign Align;
    public int PixelSize;
    public int BoxW, BoxH;
    public int AtlasGeneration = -1;
    public int FontsVersion = -1;
    public GlyphQuad[] Quads = Array.Empty<GlyphQuad>();
    public int Count;
    public float LastLineRight, LastLineTop, LineHeight;

    public bool Matches(string text, float size, bool bold, bool wrap, TextAlign align, int px, int w, int h, int gen, int fontsVersion) =>
        ReferenceEquals(Text, text) || Text == text
            ? FontSize == size && Bold == bold && Wrap == wrap && Align == align && PixelSize == px && BoxW == w && BoxH == h
              && AtlasGeneration == gen && FontsVersion == fontsVersion
            : false;

    object ICopiedWithObject.CopyFor(CopyMap map) => new TextLayoutCache();
}

/// <summary>Glyphs rasterised at the sizes in use, packed in rows into one RGBA texture (white with alpha).</summary>
public sealed class GlyphAtlas
{
    private readonly Dictionary<long, Glyph> _glyphs = new();
    private byte[] _scratch = new byte[4096];
    private int _x = 1, _y = WhiteBlock + 1, _rowH;
    private bool _dirty = true;

    // A small white block at the origin: solid shapes sample it, so they batch with text.
    private const int WhiteBlock = 4;

    internal GlyphAtlas(int size = 1024)
    {
        Texture = new Texture(size, size);
        PaintWhite();
    }

    /// <summary>Where solid shapes sample (the middle of the white block).</summary>
    public Vector2 WhiteUV => new(WhiteBlock * 0.5f / Texture.Width, WhiteBlock * 0.5f / Texture.Height);

    private void PaintWhite()
    {
        for (int y = 0; y < WhiteBlock; y++)
            for (int x = 0; x < WhiteBlock; x++) Texture.Pixels[y * Texture.Width + x] = 0xFFFFFFFFu;
    }

    /// <summary>The texture the host uploads (replaced by a bigger one when it fills up).</summary>
    public Texture Texture { get; private set; }

    /// <summary>Bumps when glyph positions become invalid (the atlas was cleared or replaced).</summary>
    public int Generation { get; private set; }

    internal readonly record struct Glyph(int X, int Y, int W, int H, int XOff, int YOff);

    internal Glyph Get(FontFace face, int px, float scale, int cp)
    {
        long key = ((long)face.Index << 52) | ((long)px << 32) | (uint)cp;
        if (_glyphs.TryGetValue(key, out var g)) return g;
        face.Rasterize(cp, scale, ref _scratch, out int w, out int h, out int xoff, out int yoff);
        if (w == 0 || h == 0)
        {
            g = new Glyph(0, 0, 0, 0, xoff, yoff);
            _glyphs[key] = g;
            return g;
        }
        if (_x + w + 1 > Texture.Width)
        {
            _x = 1;
            _y += _rowH + 1;
            _rowH = 0;
        }
        if (_y + h + 1 > Texture.Height)
        {
            Reset(Texture.Width < 4096 ? Texture.Width * 2 : Texture.Width);
            return Get(face, px, scale, cp);
        }
        var pixels = Texture.Pixels;
        int tw = Texture.Width;
        for (int row = 0; row < h; row++)
        {
            int dst = (_y + row) * tw + _x;
            int src = row * w;
            for (int col = 0; col < w; col++) pixels[dst + col] = ((uint)_scratch[src + col] << 24) | 0x00FFFFFFu;
        }
        g = new Glyph(_x, _y, w, h, xoff, yoff);
        _glyphs[key] = g;
        _x += w + 1;
        _rowH = Math.Max(_rowH, h);
        _dirty = true;
        return g;
    }

    private void Reset(int size)
    {
        _glyphs.Clear();
        if (size != Texture.Width) Texture = new Texture(size, size);
        else Array.Clear(Texture.Pixels);
        PaintWhite();
        _x = 1;
        _y = WhiteBlock + 1;
        _rowH = 0;
        Generation++;
        _dirty = true;
    }

    /// <summary>Marks new pixels for upload, once per frame.</summary>
    internal void ApplyIfDirty()
    {
        if (!_dirty) return;
        _dirty = false;
        Texture.Apply();
    }
}
