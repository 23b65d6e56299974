using System.Runtime.InteropServices;
using BeatDeck.Engine.Ui;
using SDL;
using static SDL.SDL3;

namespace BeatDeck.Desktop.Sdl;

/// <summary>
/// Draws the engine's draw list on an SDL renderer (the window's, or a software one for
/// screenshots): one geometry call per command, engine textures uploaded when their version moves.
/// </summary>
internal sealed unsafe class DrawListRenderer : IDisposable
{
    private sealed class Uploaded
    {
        public SDL_Texture* Handle;
        public int Version = -1;
        public long LastUsed;
    }

    // Textures nobody drew for this many frames are released (a closed waveform view, an old atlas).
    private const int EvictAfterFrames = 600;

    private readonly SDL_Renderer* _renderer;
    private readonly Dictionary<Texture, Uploaded> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture> _evict = new();
    private SDL_Vertex[] _vertices = new SDL_Vertex[4096];
    private long _frame;

    // SDL's software rasteriser fills a triangle without a texture several times faster than it
    // samples one; solid shapes sample the atlas's white block, so there they go untextured.
    private readonly bool _solidUntextured;

    /// <param name="solidUntextured">Solid triangles without the texture; null: where the renderer is SDL's software one.</param>
    public DrawListRenderer(SDL_Renderer* renderer, bool? solidUntextured = null)
    {
        _renderer = renderer;
        _solidUntextured = solidUntextured ?? SDL_GetRendererName(renderer) == "software";
    }

    public void Render(DrawList list)
    {
        _frame++;
        var bg = list.Background;
        SDL_SetRenderClipRect(_renderer, null);
        SDL_SetRenderDrawColor(_renderer, ToByte(bg.R), ToByte(bg.G), ToByte(bg.B), 255);
        SDL_RenderClear(_renderer);
        SDL_SetRenderDrawBlendMode(_renderer, SDL_BlendMode.SDL_BLENDMODE_BLEND);

        int vc = ConvertVertices(list);
        fixed (SDL_Vertex* verts = _vertices)
        fixed (int* indices = list.Indices)
        {
            for (int c = 0; c < list.CommandCount; c++)
            {
                ref readonly var cmd = ref list.Commands[c];
                if (cmd.IndexCount <= 0) continue;
                if (cmd.IndexStart < 0 || cmd.IndexStart + cmd.IndexCount > list.IndexCount) continue;
                if (!SetClip(cmd.Clip, list.PixelWidth, list.PixelHeight)) continue;
                SDL_Texture* tex = cmd.Texture != null ? Upload(cmd.Texture) : null;
                if (tex == null || !_solidUntextured)
                {
                    SDL_RenderGeometry(_renderer, tex, verts, vc, indices + cmd.IndexStart, cmd.IndexCount);
                    continue;
                }
                int n = cmd.IndexCount / 3 * 3;
                if (_picked.Length < n) _picked = new SDL_Vertex[Math.Max(n, _picked.Length * 2)];
                for (int i = 0; i < n; i++)
                {
                    int a = list.Indices[cmd.IndexStart + i];
                    _picked[i] = (uint)a < (uint)vc ? _vertices[a] : default;
                }
                DrawPicked(tex, cmd.Texture!, n);
            }
        }
        SDL_SetRenderClipRect(_renderer, null);
        EvictUnused();
    }

    /// <summary>
    /// Draws <paramref name="list"/> only inside <paramref name="rects"/>, over what the target holds:
    /// each rectangle is filled with the background, then every triangle that reaches into it is
    /// drawn in order, clipped to it. Inside the rectangles the pixels come out as a whole draw's.
    /// </summary>
    /// <returns>The pixels of the rectangles.</returns>
    public long RenderRegions(DrawList list, IReadOnlyList<PixelRect> rects)
    {
        long pixels = 0;
        _frame++;
        int vc = ConvertVertices(list);
        Bounds(list);
        var bg = list.Background;
        // Indexed: a foreach over the interface would box its enumerator every frame.
        for (int ri = 0; ri < rects.Count; ri++)
        {
            var r = rects[ri];
            pixels += (long)r.Width * r.Height;
            var area = new Engine.Rect(r.X0, r.Y0, r.Width, r.Height);
            SetClip(area, list.PixelWidth, list.PixelHeight);
            SDL_SetRenderDrawBlendMode(_renderer, SDL_BlendMode.SDL_BLENDMODE_NONE);
            SDL_SetRenderDrawColor(_renderer, ToByte(bg.R), ToByte(bg.G), ToByte(bg.B), 255);
            var fill = new SDL_FRect { x = r.X0, y = r.Y0, w = r.Width, h = r.Height };
            SDL_RenderFillRect(_renderer, &fill);
            SDL_SetRenderDrawBlendMode(_renderer, SDL_BlendMode.SDL_BLENDMODE_BLEND);
            int t = 0;
            for (int c = 0; c < list.CommandCount; c++)
            {
                ref readonly var cmd = ref list.Commands[c];
                if (cmd.IndexCount <= 0 || cmd.IndexStart < 0 || cmd.IndexStart + cmd.IndexCount > list.IndexCount) continue;
                int n = 0, count = cmd.IndexCount / 3;
                // A command far from the rectangle (most of them) is passed over whole.
                if (!r.Overlaps(_cmdMinX[c], _cmdMinY[c], _cmdMaxX[c], _cmdMaxY[c]))
                {
                    t += count;
                    continue;
                }
                if (_picked.Length < cmd.IndexCount) _picked = new SDL_Vertex[Math.Max(cmd.IndexCount, _picked.Length * 2)];
                for (int k = 0; k < count; k++, t++)
                {
                    if (!r.Overlaps(_minX[t], _minY[t], _maxX[t], _maxY[t])) continue;
                    int i = cmd.IndexStart + 3 * k;
                    // The triangle's own corners: SDL then walks only these, not the whole frame's vertices.
                    for (int j = 0; j < 3; j++)
                    {
                        int a = list.Indices[i + j];
                        _picked[n++] = (uint)a < (uint)vc ? _vertices[a] : default;
                    }
                }
                if (n == 0) continue;
                var clip = cmd.Clip == default ? area : cmd.Clip.Intersect(area);
                if (!SetClip(clip, list.PixelWidth, list.PixelHeight)) continue;
                SDL_Texture* tex = cmd.Texture != null ? Upload(cmd.Texture) : null;
                if (tex != null && _solidUntextured)
                {
                    DrawPicked(tex, cmd.Texture!, n);
                    continue;
                }
                fixed (SDL_Vertex* picked = _picked)
                {
                    SDL_RenderGeometry(_renderer, tex, picked, n, null, 0);
                }
            }
        }
        SDL_SetRenderClipRect(_renderer, null);
        EvictUnused();
        return pixels;
    }

    /// <summary>
    /// Draws the first <paramref name="n"/> picked corners, runs of solid triangles (one opaque white
    /// texel under all three corners: the colour is the vertices' own) without the texture, the rest with it.
    /// </summary>
    private void DrawPicked(SDL_Texture* tex, Texture texture, int n)
    {
        fixed (SDL_Vertex* picked = _picked)
        {
            int start = 0;
            while (start + 3 <= n)
            {
                bool solid = Solid(picked + start, texture);
                int end = start + 3;
                while (end + 3 <= n && Solid(picked + end, texture) == solid) end += 3;
                SDL_RenderGeometry(_renderer, solid ? null : tex, picked + start, end - start, null, 0);
                start = end;
            }
        }
    }

    private Texture? _whiteOf;
    private int _whiteVersion = -1;
    private SDL_FPoint _whiteAt;
    private bool _white;

    private bool Solid(SDL_Vertex* t, Texture texture)
    {
        var uv = t[0].tex_coord;
        if (t[1].tex_coord.x != uv.x || t[1].tex_coord.y != uv.y || t[2].tex_coord.x != uv.x || t[2].tex_coord.y != uv.y) return false;
        if (!ReferenceEquals(texture, _whiteOf) || texture.Version != _whiteVersion || uv.x != _whiteAt.x || uv.y != _whiteAt.y)
        {
            (_whiteOf, _whiteVersion, _whiteAt) = (texture, texture.Version, uv);
            _white = WhiteAround(texture, uv.x, uv.y);
        }
        return _white;
    }

    /// <summary>True when the texels either side of (u, v) are all opaque white, so any sampling there gives white.</summary>
    internal static bool WhiteAround(Texture texture, float u, float v)
    {
        float x = u * texture.Width, y = v * texture.Height;
        int x0 = (int)MathF.Floor(x - 0.5f), y0 = (int)MathF.Floor(y - 0.5f);
        for (int yy = y0; yy <= y0 + 1; yy++)
            for (int xx = x0; xx <= x0 + 1; xx++)
            {
                if ((uint)xx >= (uint)texture.Width || (uint)yy >= (uint)texture.Height) return false;
                if (texture.Pixels[yy * texture.Width + xx] != 0xFFFFFFFFu) return false;
            }
        return true;
    }

    private SDL_Vertex[] _picked = new SDL_Vertex[4096];
    private float[] _minX = [], _minY = [], _maxX = [], _maxY = [];
    private float[] _cmdMinX = [], _cmdMinY = [], _cmdMaxX = [], _cmdMaxY = [];

    /// <summary>Each drawn triangle's bounding box, in the order <see cref="RenderRegions"/> walks them.</summary>
    private int Bounds(DrawList list)
    {
        int n = 0;
        for (int c = 0; c < list.CommandCount; c++)
        {
            ref readonly var cmd = ref list.Commands[c];
            if (cmd.IndexCount > 0 && cmd.IndexStart >= 0 && cmd.IndexStart + cmd.IndexCount <= list.IndexCount) n += cmd.IndexCount / 3;
        }
        if (_minX.Length < n)
        {
            int size = Math.Max(n, _minX.Length * 2);
            (_minX, _minY, _maxX, _maxY) = (new float[size], new float[size], new float[size], new float[size]);
        }
        if (_cmdMinX.Length < list.CommandCount)
        {
            int size = Math.Max(list.CommandCount, _cmdMinX.Length * 2);
            (_cmdMinX, _cmdMinY, _cmdMaxX, _cmdMaxY) = (new float[size], new float[size], new float[size], new float[size]);
        }
        int t = 0;
        var v = list.Vertices;
        int vc = list.VertexCount;
        for (int c = 0; c < list.CommandCount; c++)
        {
            ref readonly var cmd = ref list.Commands[c];
            (_cmdMinX[c], _cmdMinY[c], _cmdMaxX[c], _cmdMaxY[c]) = (float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
            if (cmd.IndexCount <= 0 || cmd.IndexStart < 0 || cmd.IndexStart + cmd.IndexCount > list.IndexCount) continue;
            for (int i = cmd.IndexStart, end = cmd.IndexStart + cmd.IndexCount / 3 * 3; i < end; i += 3, t++)
            {
                float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                for (int k = 0; k < 3; k++)
                {
                    int a = list.Indices[i + k];
                    if ((uint)a >= (uint)vc) continue;
                    x0 = Math.Min(x0, v[a].X); y0 = Math.Min(y0, v[a].Y);
                    x1 = Math.Max(x1, v[a].X); y1 = Math.Max(y1, v[a].Y);
                }
                (_minX[t], _minY[t], _maxX[t], _maxY[t]) = (x0, y0, x1, y1);
                _cmdMinX[c] = Math.Min(_cmdMinX[c], x0); _cmdMinY[c] = Math.Min(_cmdMinY[c], y0);
                _cmdMaxX[c] = Math.Max(_cmdMaxX[c], x1); _cmdMaxY[c] = Math.Max(_cmdMaxY[c], y1);
            }
        }
        return n;
    }

    private int ConvertVertices(DrawList list)
    {
        int vc = list.VertexCount;
        if (_vertices.Length < vc) _vertices = new SDL_Vertex[Math.Max(vc, _vertices.Length * 2)];
        for (int i = 0; i < vc; i++)
        {
            ref readonly var v = ref list.Vertices[i];
            ref var o = ref _vertices[i];
            o.position.x = v.X;
            o.position.y = v.Y;
            // Tints may push a channel past 1; the rasterisers expect 0..1.
            o.color.r = Math.Clamp(v.R, 0f, 1f);
            o.color.g = Math.Clamp(v.G, 0f, 1f);
            o.color.b = Math.Clamp(v.B, 0f, 1f);
            o.color.a = Math.Clamp(v.A, 0f, 1f);
            o.tex_coord.x = v.U;
            o.tex_coord.y = v.V;
        }
        return vc;
    }

    /// <summary>An all-zero clip means the whole target; false when the clip leaves nothing to draw.</summary>
    private bool SetClip(Engine.Rect clip, int width, int height)
    {
        if (clip == default)
        {
            SDL_SetRenderClipRect(_renderer, null);
            return true;
        }
        int x0 = Math.Max(0, (int)MathF.Floor(clip.X));
        int y0 = Math.Max(0, (int)MathF.Floor(clip.Y));
        int x1 = Math.Min(width > 0 ? width : int.MaxValue, (int)MathF.Ceiling(clip.Right));
        int y1 = Math.Min(height > 0 ? height : int.MaxValue, (int)MathF.Ceiling(clip.Bottom));
        if (x1 <= x0 || y1 <= y0) return false;
        var r = new SDL_Rect { x = x0, y = y0, w = x1 - x0, h = y1 - y0 };
        SDL_SetRenderClipRect(_renderer, &r);
        return true;
    }

    private SDL_Texture* Upload(Texture t)
    {
        if (!_textures.TryGetValue(t, out var u))
        {
            u = new Uploaded();
            _textures[t] = u;
        }
        u.LastUsed = _frame;
        if (u.Handle == null)
        {
            u.Handle = SDL_CreateTexture(_renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, t.Width, t.Height);
            if (u.Handle == null) return null;
            SDL_SetTextureBlendMode(u.Handle, SDL_BlendMode.SDL_BLENDMODE_BLEND);
            SDL_SetTextureScaleMode(u.Handle, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
            u.Version = -1;
        }
        if (u.Version != t.Version)
        {
            // 0xAABBGGRR per pixel is SDL's packed ABGR8888.
            fixed (uint* px = t.Pixels)
            {
                SDL_UpdateTexture(u.Handle, null, (IntPtr)px, t.Width * 4);
            }
            u.Version = t.Version;
        }
        return u.Handle;
    }

    private void EvictUnused()
    {
        _evict.Clear();
        foreach (var (t, u) in _textures)
        {
            if (_frame - u.LastUsed > EvictAfterFrames) _evict.Add(t);
        }
        foreach (var t in _evict)
        {
            var u = _textures[t];
            if (u.Handle != null) SDL_DestroyTexture(u.Handle);
            _textures.Remove(t);
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        foreach (var u in _textures.Values)
        {
            if (u.Handle != null) SDL_DestroyTexture(u.Handle);
        }
        _textures.Clear();
    }
}

/// <summary>Renders a draw list into pixels with SDL's software renderer; needs no video driver.</summary>
internal static unsafe class SoftwareRaster
{
    /// <summary>RGBA bytes, row by row, of <paramref name="list"/> drawn at its pixel size.</summary>
    public static byte[] Render(DrawList list) => Render(list, null);

    internal static byte[] Render(DrawList list, bool? solidUntextured)
    {
        int w = Math.Max(1, list.PixelWidth), h = Math.Max(1, list.PixelHeight);
        SDL_Surface* surface = SDL_CreateSurface(w, h, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
        if (surface == null) throw new InvalidOperationException($"could not create a {w}x{h} surface: {SDL_GetError()}");
        try
        {
            SDL_Renderer* renderer = SDL_CreateSoftwareRenderer(surface);
            if (renderer == null) throw new InvalidOperationException($"could not create a software renderer: {SDL_GetError()}");
            try
            {
                using (var r = new DrawListRenderer(renderer, solidUntextured))
                {
                    r.Render(list);
                    SDL_FlushRenderer(renderer);
                }
                var pixels = new byte[w * h * 4];
                byte* src = (byte*)surface->pixels;
                for (int y = 0; y < h; y++)
                {
                    Marshal.Copy((IntPtr)(src + (long)y * surface->pitch), pixels, y * w * 4, w * 4);
                }
                return pixels;
            }
            finally
            {
                SDL_DestroyRenderer(renderer);
            }
        }
        finally
        {
            SDL_DestroySurface(surface);
        }
    }
}
