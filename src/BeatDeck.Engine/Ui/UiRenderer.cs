/*
 * Meshes the active scene on the CPU: Build walks the object tree, and each visible graphic
 * becomes an outline, quad or text layout, then triangles in scratch buffers, then vertices,
 * indices and a command in the draw list. The scratch arrays and their counts are shared by the
 * whole class, so one shape must be emitted before the next is begun. BuildOnce sets the draw
 * list, canvas transform and canvas clip that the drawing helpers read. Image meshes and text
 * layouts are cached and reused while their inputs match. UiWalker supplies the root order here
 * and collects raycast targets in that same order.
 */
using System.Numerics;

namespace BeatDeck.Engine.Ui;

/// <summary>
/// Turns the active scene's graphics into a draw list in pixels, in scene order (roots by their
/// canvas sort order). Edges are feathered over one pixel at the target's scale, text is laid out
/// at the pixel size, and every buffer is reused so a steady frame allocates nothing.
/// </summary>
public sealed class UiRenderer
{
    /// <summary>
    /// Width in pixels of the ramp from solid to clear at an edge. Half of it lies inside the path
    /// and half outside, so the opacity passes 50% on the true edge.
    /// </summary>
    private const float Feather = 1f;
    private const float DisabledFade = 0.5f;

    private readonly EventSystem _events;
    private GlyphAtlas? _atlas;
    private SceneObject[] _roots = new SceneObject[16];
    /// <summary>
    /// Mesh of the graphic being built, in pixels; only the first _vn vertices and _in indices
    /// count. Growing or clipping replaces these arrays, so hold no reference to them across such
    /// calls.
    /// </summary>
    private UiVertex[] _v = new UiVertex[1024];
    private int[] _ix = new int[3072];
    private int _vn, _in;
    /// <summary>
    /// Receives the output of ClipInto; ApplyFill then swaps it with the mesh above.
    /// </summary>
    private UiVertex[] _cv = new UiVertex[1024];
    private int[] _cix = new int[3072];
    private int _cvn, _cin;
    /// <summary>
    /// Outline points in pixels, clockwise on screen, with _pn of them in use. The offsets share
    /// their indices, so both arrays must keep the same length.
    /// </summary>
    private Vector2[] _path = new Vector2[256];
    private Vector2[] _offs = new Vector2[256];
    private int _pn;
    private readonly List<TextLine> _lines = new();
    /// <summary>
    /// Layouts for overlay strings, which have no label of their own to cache them: drop-down rows
    /// use their option index, the tooltip uses index 64.
    /// </summary>
    private readonly List<TextLayoutCache> _overlayText = new();
    private CanvasTransform _ct;
    private DrawList _dl = null!;
    private Rect _canvasClip;

    internal UiRenderer(EventSystem events) => _events = events;

    /// <summary>Glyphs and the white block solid shapes sample; the host uploads its texture.</summary>
    public GlyphAtlas Atlas => _atlas ??= new GlyphAtlas();

    /// <summary>Builds what the active scene shows at this pixel size into <paramref name="list"/>.</summary>
    public void Build(DrawList list, int pixelWidth, int pixelHeight)
    {
        _events.SetScreenSize(pixelWidth, pixelHeight);
        var atlas = Atlas;
        // BuildOnce clears the list first, so a repeat replaces the earlier result instead of
        // adding to it. The count is bounded: if the atlas changes generation in each pass, the
        // third result is kept rather than looping on.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            int gen = atlas.Generation;
            BuildOnce(list, pixelWidth, pixelHeight);
            // Glyphs placed before the atlas was cleared point at stale pixels: build again.
            if (atlas.Generation == gen) break;
        }
        atlas.ApplyIfDirty();
    }

    private void BuildOnce(DrawList list, int pw, int ph)
    {
        _dl = list;
        list.Clear();
        list.PixelWidth = Math.Max(1, pw);
        list.PixelHeight = Math.Max(1, ph);
        list.Background = Theme.Background;
        _ct = CanvasScaler.For(pw, ph);
        var c = _ct.CanvasPixels;
        _canvasClip = new Rect(MathF.Floor(c.X), MathF.Floor(c.Y), MathF.Ceiling(c.Width), MathF.Ceiling(c.Height));
        var scene = _events.Runtime.ActiveScene;
        if (scene != null)
        {
            int n = UiWalker.SortedRoots(scene, ref _roots);
            for (int i = 0; i < n; i++) Walk(_roots[i], 1f, _canvasClip);
            // Drops the references, so a root removed from the scene later is not kept alive by
            // this reused buffer.
            Array.Clear(_roots, 0, n);
        }
        DrawOverlays();
    }

    /// <summary>
    /// Goes depth first, parents before children, so children paint over them. Alpha and clip are
    /// passed by value, so a change reaches this object and its subtree but not its siblings. An
    /// empty clip ends the subtree; zero alpha does not, because a group further down that ignores
    /// its parents can set it again.
    /// </summary>
    private void Walk(SceneObject o, float alpha, Rect clip)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var comps = o.Components;
        // Groups and masks are gathered before anything is drawn, so they also apply to graphics
        // on the same object, whatever the order of its components.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup g)
            {
                // Nested groups multiply: 0.5 inside 0.5 gives 0.25. A group that ignores its
                // parents starts again from its own value, which also drops the fade of a disabled
                // control above it.
                if (g.Enabled) alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
            }
            else if (c is RectMask m && m.Enabled)
            {
                clip = clip.Intersect(_ct.ToPixels(o.Transform.WorldRect));
            }
        }
        if (clip.Width <= 0 || clip.Height <= 0) return;
        // Raised by an enabled control that is not interactable. The fade comes after this
        // object's own graphics are drawn, so it touches the children only; one disabled control
        // inside another leaves 0.5 * 0.5 = 0.25.
        bool disabled = false;
        if (alpha > 0)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Graphic gr && gr.Enabled) DrawGraphic(gr, alpha, clip);
                else if (comps[i] is Selectable sel && sel.Enabled && !sel.IsInteractable()) disabled = true;
            }
        }
        // A disabled control's label and decorations fade with it.
        if (disabled) alpha *= DisabledFade;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], alpha, clip);
    }

    /// <summary>
    /// Skips what is empty, outside the clip or fully transparent, then settles the colour and
    /// builds by type. An image without effects goes through its cache and returns early; the rest
    /// fill the scratch mesh, pass through ApplyEffects and end in Emit.
    /// </summary>
    private void DrawGraphic(Graphic g, float alpha, Rect clip)
    {
        var world = g.Transform.WorldRect;
        var r = _ct.ToPixels(world);
        if (r.Width <= 0 || r.Height <= 0) return;
        if (r.X > clip.Right || r.Right < clip.X || r.Y > clip.Bottom || r.Bottom < clip.Y) return;
        var color = g.Color;
        var tint = g.tintSource;
        // The link back to the control can be out of date, so the tint counts only while that
        // control still targets this graphic and has not been destroyed.
        if (tint != null && tint.TargetGraphic == g && !tint.IsDestroyed) color *= tint.StateTint;
        // Clamped before the inherited alpha is applied, so a tint above 1 cannot offset a fade:
        // 1.5 under a group at 0.5 ends at 0.5, not 0.75.
        color = Clamp(color);
        color = color with { A = color.A * alpha };
        if (color.A <= 0) return;
        _vn = _in = 0;
        // Solid shapes sample the white block of the glyph atlas, so under the same clip they can
        // share a draw command with neighbouring text.
        Texture? tex = Atlas.Texture;
        switch (g)
        {
            case Image img:
            {
                if (img.Texture != null) tex = img.Texture;
                // An effect can change the mesh in ways the cache key does not see, so such an
                // image is rebuilt each time in the default branch.
                if (HasEffects(g.SceneObject)) goto default;
                // A still image draws the same triangles as last frame.
                var key = new ImageMeshKey(r, color, img.Shape, img.CornerRadius, img.Thickness, img.OutlineWidth, img.Filled, img.FillMethod,
                    img.FillAmount, img.FillClockwise, img.FillFromStart, img.Texture != null, _ct.Scale, tex == Atlas.Texture ? Atlas.WhiteUV : default,
                    img.Glow, img.GlowColor);
                var cache = img.meshCache;
                if (!cache.Valid || cache.Key != key)
                {
                    BuildImage(img, r, color, img.Texture != null);
                    if (img.Filled) ApplyFill(img, r);
                    // Stores the clipped mesh already converted to draw vertices. The scratch
                    // counts are then reset, because EmitCached reads from the cache alone.
                    cache.Store(key, _v, _vn, _ix, _in);
                    _vn = _in = 0;
                }
                // An empty mesh is a valid cache entry too: an image filled to 0 is built once,
                // then skipped here without building again.
                if (cache.VertexCount > 0) EmitCached(tex, clip, cache);
                return;
            }
            case RawImage raw:
                if (raw.Texture == null) return;
                tex = raw.Texture;
                Quad(r, color, 0, 0, 1, 1);
                break;
            case Label label:
                BuildText(label.layout, label.Text, label.FontSize, label.Bold, label.Wrap, label.Alignment, r, color);
                break;
            default:
                // Images with effects arrive here by the goto above; a graphic of a type not
                // handled in this switch draws nothing.
                if (g is not Image effected) return;
                BuildImage(effected, r, color, effected.Texture != null);
                if (effected.Filled) ApplyFill(effected, r);
                break;
        }
        if (_vn == 0) return;
        ApplyEffects(g.SceneObject, world);
        Emit(tex, clip);
    }

    private static bool HasEffects(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is MeshEffect me && me.Enabled) return true;
        }
        return false;
    }

    /// <summary>
    /// Appends a cached mesh whose indices count from its own first vertex. They are moved to where
    /// the mesh lands in the list: with 100 vertices already there, index 3 becomes 103.
    /// </summary>
    private void EmitCached(Texture? tex, Rect clip, ImageMeshCache cache)
    {
        var dl = _dl;
        int vn = cache.VertexCount, n = cache.IndexCount;
        if (dl.VertexCount + vn > dl.Vertices.Length) Array.Resize(ref dl.Vertices, Math.Max(dl.VertexCount + vn, dl.Vertices.Length * 2));
        if (dl.IndexCount + n > dl.Indices.Length) Array.Resize(ref dl.Indices, Math.Max(dl.IndexCount + n, dl.Indices.Length * 2));
        BeginCommand(tex, clip);
        int baseVertex = dl.VertexCount;
        Array.Copy(cache.Vertices, 0, dl.Vertices, baseVertex, vn);
        var idx = dl.Indices;
        var src = cache.Indices;
        int ib = dl.IndexCount;
        for (int i = 0; i < n; i++) idx[ib + i] = baseVertex + src[i];
        dl.VertexCount += vn;
        dl.IndexCount += n;
        dl.Commands[dl.CommandCount - 1].IndexCount += n;
    }

    /// <summary>
    /// Extends the last command when texture and clip are equal and its indices end exactly where
    /// the next ones begin; otherwise opens an empty one. Only the last command is considered,
    /// which keeps the paint order. Call it before the list's IndexCount is advanced, then add the
    /// new indices to the command.
    /// </summary>
    private void BeginCommand(Texture? tex, Rect clip)
    {
        var dl = _dl;
        if (dl.CommandCount > 0)
        {
            ref var last = ref dl.Commands[dl.CommandCount - 1];
            if (last.Texture == tex && last.Clip == clip && last.IndexStart + last.IndexCount == dl.IndexCount) return;
        }
        if (dl.CommandCount == dl.Commands.Length) Array.Resize(ref dl.Commands, dl.Commands.Length * 2);
        dl.Commands[dl.CommandCount++] = new DrawCommand { IndexStart = dl.IndexCount, IndexCount = 0, Texture = tex, Clip = clip };
    }

    /// <summary>
    /// Clamps again although DrawGraphic already did, because a mesh effect may have pushed vertex
    /// colours outside 0 to 1.
    /// </summary>
    internal static DrawVertex ToDrawVertex(in UiVertex v) => new()
    {
        X = v.X,
        Y = v.Y,
        R = Math.Clamp(v.Color.R, 0f, 1f),
        G = Math.Clamp(v.Color.G, 0f, 1f),
        B = Math.Clamp(v.Color.B, 0f, 1f),
        A = Math.Clamp(v.Color.A, 0f, 1f),
        U = v.U,
        V = v.V,
    };

    private static Color Clamp(Color c) =>
        new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), Math.Clamp(c.A, 0f, 1f));

    // ---- shapes ----

    private void BuildImage(Image img, Rect r, Color color, bool textured)
    {
        // Traces the outline, then adds the glow, then a stroke or a fill, and last the texture
        // coordinates. Sizes on the image are in reference units, so they are multiplied by the
        // canvas scale to match the pixel rect.
        float s = _ct.Scale;
        float outline = img.OutlineWidth * s;
        switch (img.Shape)
        {
            case ImageShape.Rounded:
                RoundedPath(r, Math.Min(img.CornerRadius * s, Math.Min(r.Width, r.Height) * 0.5f));
                break;
            case ImageShape.Circle:
                EllipsePath(r);
                break;
            case ImageShape.Ring:
                EllipsePath(r);
                // A ring uses Thickness in place of OutlineWidth, capped at half the shorter side
                // so that its inner edge does not cross the centre: 30 on a 40 by 40 pixel ring
                // becomes 20.
                outline = Math.Min(Math.Max(img.Thickness * s, 0f), Math.Min(r.Width, r.Height) * 0.5f);
                if (outline <= 0) return;
                break;
            default:
                RectPath(r);
                break;
        }
        // Added first so that the shape's own triangles paint over it. A given glow colour has its
        // alpha scaled by the image's; without one, the image's colour is used at 45% of its
        // alpha.
        if (img.Glow > 0 && !textured) GlowPath(img.GlowColor is { } gc ? gc.WithAlpha(gc.A * color.A) : color.WithAlpha(color.A * 0.45f), img.Glow * s);
        if (outline > 0) StrokePath(color, outline);
        else FillPath(color);
        var uv = Atlas.WhiteUV;
        for (int i = 0; i < _vn; i++)
        {
            ref var v = ref _v[i];
            // A texture is stretched over the rect by position. Feather vertices lie half a pixel
            // outside it, so they are clamped to the texture's edge instead of sampling past it.
            if (textured)
            {
                v.U = Math.Clamp((v.X - r.X) / r.Width, 0f, 1f);
                v.V = Math.Clamp((v.Y - r.Y) / r.Height, 0f, 1f);
            }
            else
            {
                v.U = uv.X;
                v.V = uv.Y;
            }
        }
    }

    /// <summary>
    /// Reserves room before a path is traced, as AddPoint does no bounds check of its own. Pass the
    /// largest number of points the shape can add.
    /// </summary>
    private void EnsurePath(int n)
    {
        if (_path.Length < n)
        {
            Array.Resize(ref _path, Math.Max(n, _path.Length * 2));
            Array.Resize(ref _offs, _path.Length);
        }
    }

    /// <summary>
    /// Drops a point within 0.01 pixels of the previous one on both axes, because an edge without
    /// length has no normal for ComputeOffsets to use.
    /// </summary>
    private void AddPoint(float x, float y)
    {
        if (_pn > 0)
        {
            var p = _path[_pn - 1];
            if (MathF.Abs(p.X - x) < 0.01f && MathF.Abs(p.Y - y) < 0.01f) return;
        }
        _path[_pn++] = new Vector2(x, y);
    }

    private void RectPath(Rect r)
    {
        EnsurePath(4);
        _pn = 0;
        AddPoint(r.X, r.Y);
        AddPoint(r.Right, r.Y);
        AddPoint(r.Right, r.Bottom);
        AddPoint(r.X, r.Bottom);
    }

    private static int ArcSegments(float radius, float angle)
    {
        // Chords stay within a quarter pixel of the true curve.
        if (radius <= 0.5f) return 1;
        // A chord over angle s strays radius * (1 - cos(s / 2)) from its arc; this solves for a
        // stray of 0.25. With radius 10, acos(0.975) * 2 is about 0.448, so a quarter turn of
        // 1.571 takes 3.5, rounded up to 4 segments.
        float step = MathF.Acos(Math.Clamp(1f - 0.25f / radius, -1f, 1f)) * 2f;
        return Math.Clamp((int)MathF.Ceiling(angle / Math.Max(step, 1e-3f)), 2, 96);
    }

    /// <summary>
    /// Joins four quarter arcs clockwise from the left end of the top-left one; the straight sides
    /// are simply the gaps between one arc's last point and the next arc's first. Each arc adds up
    /// to seg + 1 points.
    /// </summary>
    private void RoundedPath(Rect r, float radius)
    {
        if (radius < 0.5f)
        {
            RectPath(r);
            return;
        }
        int seg = ArcSegments(radius, MathF.PI / 2);
        EnsurePath((seg + 1) * 4);
        _pn = 0;
        Corner(r.X + radius, r.Y + radius, radius, MathF.PI, seg);
        Corner(r.Right - radius, r.Y + radius, radius, MathF.PI * 1.5f, seg);
        Corner(r.Right - radius, r.Bottom - radius, radius, 0, seg);
        Corner(r.X + radius, r.Bottom - radius, radius, MathF.PI * 0.5f, seg);
        // With the radius at half the height, the last arc ends where the first began. AddPoint
        // compares only with the previous point, so the join between end and start is checked
        // here.
        if (_pn > 1 && Vector2.DistanceSquared(_path[0], _path[_pn - 1]) < 1e-4f) _pn--;
    }

    private void Corner(float cx, float cy, float radius, float start, int seg)
    {
        for (int i = 0; i <= seg; i++)
        {
            float a = start + MathF.PI / 2 * i / seg;
            AddPoint(cx + MathF.Cos(a) * radius, cy + MathF.Sin(a) * radius);
        }
    }

    private void EllipsePath(Rect r)
    {
        float rx = r.Width * 0.5f, ry = r.Height * 0.5f;
        // Uses the longer half axis, so a flat ellipse stays smooth along its long side. Tiny
        // ellipses still get 12 points, while ArcSegments stops at 96.
        int n = Math.Clamp(ArcSegments(Math.Max(rx, ry), MathF.PI * 2), 12, 256);
        EnsurePath(n);
        _pn = 0;
        for (int i = 0; i < n; i++)
        {
            // From the top, clockwise on screen.
            float a = -MathF.PI / 2 + MathF.PI * 2 * i / n;
            AddPoint(r.CenterX + MathF.Cos(a) * rx, r.CenterY + MathF.Sin(a) * ry);
        }
    }

    /// <summary>Outward offsets (mitred unit normals) of the closed clockwise path.</summary>
    private void ComputeOffsets()
    {
        int n = _pn;
        for (int i = 0; i < n; i++)
        {
            var prev = _path[(i + n - 1) % n];
            var cur = _path[i];
            var next = _path[(i + 1) % n];
            var n1 = EdgeNormal(prev, cur);
            var n2 = EdgeNormal(cur, next);
            // The sum of both edge normals points along the corner's bisector. Dividing by its
            // cosine with an edge makes both edges move by the full distance: at a square corner,
            // normals (0, -1) and (1, 0) give (1, -1), so a shift of 0.5 moves each side by 0.5.
            var m = n1 + n2;
            float len = m.Length();
            // The normals cancel where the path folds straight back on itself. No bisector exists
            // there, so the next edge's normal is taken.
            if (len < 1e-5f)
            {
                _offs[i] = n2;
                continue;
            }
            m /= len;
            float d = Vector2.Dot(m, n2);
            // Limits the offset to 3 times the distance, so that a very sharp corner does not
            // shoot out into a long spike.
            _offs[i] = m * Math.Min(1f / Math.Max(d, 1e-3f), 3f);
        }
    }

    /// <summary>
    /// With y pointing down, (dy, -dx) points outward only on a clockwise path. A path traced the
    /// other way would swap the inside and outside of its feather, stroke and glow.
    /// </summary>
    private static Vector2 EdgeNormal(Vector2 a, Vector2 b)
    {
        var d = b - a;
        float len = d.Length();
        return len < 1e-6f ? Vector2.Zero : new Vector2(d.Y, -d.X) / len;
    }

    /// <summary>
    /// Draws a fan from the mean point to an inner ring, then a band out to a clear outer ring.
    /// This relies on that point seeing the whole outline, as it does in the convex shapes traced
    /// above. A rectangle takes 1 + 4 * 2 = 9 vertices and 4 * 9 = 36 indices.
    /// </summary>
    private void FillPath(Color color)
    {
        int n = _pn;
        if (n < 3) return;
        ComputeOffsets();
        EnsureMesh(1 + n * 2, n * 9);
        // Keeps the colour and clears only the alpha, so the ramp fades without shifting towards
        // black.
        var clear = color with { A = 0 };
        Vector2 centre = Vector2.Zero;
        for (int i = 0; i < n; i++) centre += _path[i];
        centre /= n;
        int c0 = AddVertex(centre, color);
        int inner0 = _vn;
        for (int i = 0; i < n; i++) AddVertex(_path[i] - _offs[i] * (Feather * 0.5f), color);
        int outer0 = _vn;
        for (int i = 0; i < n; i++) AddVertex(_path[i] + _offs[i] * (Feather * 0.5f), clear);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            AddTri(c0, inner0 + i, inner0 + j);
            AddTri(inner0 + i, outer0 + i, outer0 + j);
            AddTri(inner0 + i, outer0 + j, inner0 + j);
        }
    }

    /// <summary>
    /// The line lies inside the path, so a border does not widen its control beyond the feather.
    /// Each offset is a ring's distance from the path, positive outward, paired with its opacity.
    /// </summary>
    private void StrokePath(Color color, float width)
    {
        int n = _pn;
        if (n < 2) return;
        ComputeOffsets();
        Span<float> off = stackalloc float[4];
        Span<float> fade = stackalloc float[4];
        int rings;
        if (width >= Feather)
        {
            // For a width of 3 the rings lie at 0.5, -0.5, -2.5 and -3.5: opaque between the
            // middle two and at half opacity on the path and 3 pixels inside it, which gives a
            // line of 3 pixels.
            off[0] = Feather * 0.5f; fade[0] = 0;
            off[1] = -Feather * 0.5f; fade[1] = 1;
            off[2] = -(width - Feather * 0.5f); fade[2] = 1;
            off[3] = -(width + Feather * 0.5f); fade[3] = 0;
            rings = 4;
        }
        else
        {
            // Thinner than a pixel: fainter instead of thinner.
            off[0] = Feather * 0.5f; fade[0] = 0;
            // A width of 0.4 gives one ring at -0.2 with 40% opacity between two clear ones, so
            // hairlines fade evenly instead of breaking up.
            off[1] = -width * 0.5f; fade[1] = width / Feather;
            off[2] = -(width + Feather * 0.5f); fade[2] = 0;
            rings = 3;
        }
        Rings(off[..rings], fade[..rings], color);
    }

    /// <summary>A soft halo outside the path, fading to nothing over <paramref name="width"/> pixels.</summary>
    private void GlowPath(Color color, float width)
    {
        if (_pn < 2 || color.A <= 0) return;
        ComputeOffsets();
        // The fall is steep at first and then long: with a width of 20, the opacity is full on the
        // path, 35% at 6 pixels and zero at 20.
        ReadOnlySpan<float> off = [0, width * 0.3f, width];
        ReadOnlySpan<float> fade = [1, 0.35f, 0];
        Rings(off, fade, color);
    }

    /// <summary>Bands between copies of the path moved along its normals, each with its own opacity.</summary>
    private void Rings(ReadOnlySpan<float> off, ReadOnlySpan<float> fade, Color color)
    {
        // Ring k holds its vertices from first + k * n onward, in path order, so equal positions
        // in neighbouring rings form a quad. The modulo below joins the last point to the first
        // and closes the band.
        int n = _pn, rings = off.Length;
        EnsureMesh(n * rings, n * (rings - 1) * 6);
        int first = _vn;
        for (int k = 0; k < rings; k++)
        {
            var c = color with { A = color.A * fade[k] };
            for (int i = 0; i < n; i++) AddVertex(_path[i] + _offs[i] * off[k], c);
        }
        for (int k = 0; k < rings - 1; k++)
        {
            int a = first + k * n, b = first + (k + 1) * n;
            for (int i = 0; i < n; i++)
            {
                int j = (i + 1) % n;
                AddTri(a + i, b + i, b + j);
                AddTri(a + i, b + j, a + j);
            }
        }
    }

    private void Quad(Rect r, Color color, float u0, float v0, float u1, float v1)
    {
        EnsureMesh(4, 6);
        int b = _vn;
        _v[_vn++] = new UiVertex { X = r.X, Y = r.Y, Color = color, U = u0, V = v0 };
        _v[_vn++] = new UiVertex { X = r.Right, Y = r.Y, Color = color, U = u1, V = v0 };
        _v[_vn++] = new UiVertex { X = r.Right, Y = r.Bottom, Color = color, U = u1, V = v1 };
        _v[_vn++] = new UiVertex { X = r.X, Y = r.Bottom, Color = color, U = u0, V = v1 };
        AddTri(b, b + 1, b + 2);
        AddTri(b, b + 2, b + 3);
    }

    /// <summary>
    /// AddVertex, AddTri and the direct writes do not check for room, so reserve the full count
    /// here first. Doubling keeps the number of reallocations low while the buffers warm up.
    /// </summary>
    private void EnsureMesh(int moreVertices, int moreIndices)
    {
        if (_vn + moreVertices > _v.Length) Array.Resize(ref _v, Math.Max(_vn + moreVertices, _v.Length * 2));
        if (_in + moreIndices > _ix.Length) Array.Resize(ref _ix, Math.Max(_in + moreIndices, _ix.Length * 2));
    }

    private int AddVertex(Vector2 p, Color c)
    {
        _v[_vn] = new UiVertex { X = p.X, Y = p.Y, Color = c };
        return _vn++;
    }

    private void AddTri(int a, int b, int c)
    {
        _ix[_in++] = a;
        _ix[_in++] = b;
        _ix[_in++] = c;
    }

    // ---- fills ----

    private readonly record struct Plane(float Nx, float Ny, float C)
    {
        /// <summary>
        /// Zero on the line and positive on the side that is kept. The normal need not have unit
        /// length, because clipping uses only the sign and the ratio of two results.
        /// </summary>
        public float Eval(float x, float y) => Nx * x + Ny * y + C;
    }

    /// <summary>
    /// Cuts the finished triangles rather than the outline, so a stroke, a glow and texture
    /// coordinates are cut along with the shape. An amount of 1 or more leaves the mesh alone; 0 or
    /// less empties it.
    /// </summary>
    private void ApplyFill(Image img, Rect r)
    {
        float t = img.FillAmount;
        if (t >= 1f) return;
        if (t <= 0f)
        {
            _vn = _in = 0;
            return;
        }
        _cvn = _cin = 0;
        Span<Plane> planes = stackalloc Plane[2];
        switch (img.FillMethod)
        {
            case FillMethod.Horizontal:
                // For a rect from 100 to 300 at 25%, filling from the start keeps x up to 150, and
                // filling from the end keeps x from 250.
                planes[0] = img.FillFromStart ? new Plane(-1, 0, r.X + t * r.Width) : new Plane(1, 0, -(r.Right - t * r.Width));
                ClipInto(planes[..1]);
                break;
            case FillMethod.Vertical:
                // The start of a vertical fill is the bottom edge: y points down, so the kept part
                // is where y is at least Bottom - t * Height.
                planes[0] = img.FillFromStart ? new Plane(0, 1, -(r.Bottom - t * r.Height)) : new Plane(0, -1, r.Y + t * r.Height);
                ClipInto(planes[..1]);
                break;
            default:
            {
                // Angles run from the top, clockwise when positive. At 0.75 clockwise the sweep is
                // 270 degrees, cut as 0 to 180 and then 180 to 270; both halves are appended to
                // the same output, which was emptied once above.
                float sweep = MathF.PI * 2 * t;
                float a0 = img.FillClockwise ? 0 : -sweep;
                float a1 = img.FillClockwise ? sweep : 0;
                float cx = r.CenterX, cy = r.CenterY;
                // A wedge wider than half a turn is not convex: clip in two halves.
                if (sweep > MathF.PI)
                {
                    Wedge(planes, cx, cy, a0, a0 + MathF.PI);
                    ClipInto(planes);
                    Wedge(planes, cx, cy, a0 + MathF.PI, a1);
                    ClipInto(planes);
                }
                else
                {
                    Wedge(planes, cx, cy, a0, a1);
                    ClipInto(planes);
                }
                break;
            }
        }
        (_v, _cv) = (_cv, _v);
        (_ix, _cix) = (_cix, _ix);
        // The buffers have changed places instead of being copied, so the old mesh becomes the
        // space for the next clip.
        _vn = _cvn;
        _in = _cin;
    }

    /// <summary>The wedge between two angles (from the top, clockwise on screen) as two half-planes.</summary>
    private static void Wedge(Span<Plane> planes, float cx, float cy, float a, float b)
    {
        // Angle 0 points up and a quarter turn points right. For a = 0 and b = a quarter turn, the
        // planes keep x >= cx and y <= cy, the top-right quarter. This holds up to half a turn,
        // where both planes coincide.
        var da = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        var db = new Vector2(MathF.Sin(b), -MathF.Cos(b));
        planes[0] = new Plane(-da.Y, da.X, -(-da.Y * cx + da.X * cy));
        planes[1] = new Plane(db.Y, -db.X, -(db.Y * cx - db.X * cy));
    }

    /// <summary>
    /// Cuts each triangle by the planes in turn and appends what is left as a fan. Each plane adds
    /// at most one corner to a convex polygon, so two planes leave at most 5, well within the 12
    /// reserved.
    /// </summary>
    private void ClipInto(ReadOnlySpan<Plane> planes)
    {
        Span<UiVertex> a = stackalloc UiVertex[12];
        Span<UiVertex> b = stackalloc UiVertex[12];
        for (int t = 0; t + 2 < _in; t += 3)
        {
            a[0] = _v[_ix[t]];
            a[1] = _v[_ix[t + 1]];
            a[2] = _v[_ix[t + 2]];
            int n = 3;
            foreach (var p in planes)
            {
                n = ClipPolygon(a, n, b, p);
                if (n == 0) break;
                b[..n].CopyTo(a);
            }
            if (n < 3) continue;
            if (_cvn + n > _cv.Length) Array.Resize(ref _cv, Math.Max(_cvn + n, _cv.Length * 2));
            if (_cin + (n - 2) * 3 > _cix.Length) Array.Resize(ref _cix, Math.Max(_cin + (n - 2) * 3, _cix.Length * 2));
            int baseIndex = _cvn;
            for (int i = 0; i < n; i++) _cv[_cvn++] = a[i];
            for (int i = 1; i + 1 < n; i++)
            {
                _cix[_cin++] = baseIndex;
                _cix[_cin++] = baseIndex + i;
                _cix[_cin++] = baseIndex + i + 1;
            }
        }
    }

    /// <summary>
    /// Walks the edges, keeping each corner on the inner side and adding a point where an edge
    /// crosses the line. Returns the number of corners written, 0 when the polygon lies wholly
    /// outside.
    /// </summary>
    private static int ClipPolygon(Span<UiVertex> src, int n, Span<UiVertex> dst, Plane p)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var cur = src[i];
            var next = src[(i + 1) % n];
            float dc = p.Eval(cur.X, cur.Y), dn = p.Eval(next.X, next.Y);
            if (dc >= 0) dst[m++] = cur;
            if ((dc >= 0) != (dn >= 0) && m < dst.Length)
            {
                // The two values lie on different sides, so the divisor is not zero. With 3 at
                // this corner and -1 at the next, the crossing is at 3 / 4 of the edge.
                float t = dc / (dc - dn);
                dst[m++] = Lerp(cur, next, t);
            }
            if (m >= dst.Length) break;
        }
        return m;
    }

    /// <summary>
    /// Colour and texture coordinates are blended as well as position, so feather ramps and
    /// pictures stay where they were when a triangle is cut.
    /// </summary>
    private static UiVertex Lerp(UiVertex a, UiVertex b, float t) => new()
    {
        X = a.X + (b.X - a.X) * t,
        Y = a.Y + (b.Y - a.Y) * t,
        Color = new Color(a.Color.R + (b.Color.R - a.Color.R) * t, a.Color.G + (b.Color.G - a.Color.G) * t,
            a.Color.B + (b.Color.B - a.Color.B) * t, a.Color.A + (b.Color.A - a.Color.A) * t),
        U = a.U + (b.U - a.U) * t,
        V = a.V + (b.V - a.V) * t,
    };

    // ---- mesh effects ----

    private void ApplyEffects(SceneObject o, Rect world)
    {
        // Effects work in the same units as the rect they receive, so the mesh is taken out of
        // pixels before the first enabled effect and put back after the last. With offset 100 and
        // scale 2, pixel 300 becomes 100 and returns to 300. They get a span, so they can change
        // vertices but not add any.
        var comps = o.Components;
        bool converted = false;
        float s = _ct.Scale, ox = _ct.OffsetX, oy = _ct.OffsetY;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not MeshEffect me || !me.Enabled) continue;
            if (!converted)
            {
                for (int k = 0; k < _vn; k++)
                {
                    _v[k].X = (_v[k].X - ox) / s;
                    _v[k].Y = (_v[k].Y - oy) / s;
                }
                converted = true;
            }
            try
            {
                me.ModifyMesh(_v.AsSpan(0, _vn), world);
            }
            catch (Exception ex)
            {
                // Switching the effect off keeps one failing effect from ending the frame or
                // filling the log on each one. Vertices it had already changed stay changed for
                // this draw.
                me.Enabled = false;
                Log.Write($"Exception in {me.GetType().Name}.ModifyMesh, effect switched off: {ex.Message}");
            }
        }
        if (!converted) return;
        for (int k = 0; k < _vn; k++)
        {
            _v[k].X = ox + _v[k].X * s;
            _v[k].Y = oy + _v[k].Y * s;
        }
    }

    // ---- text ----

    private void BuildText(TextLayoutCache cache, string text, float fontSize, bool bold, bool wrap, TextAlign align, Rect r, Color color)
    {
        // Lays the text out only when something in the cache's key has changed. Position and
        // colour are not part of it, so moving or fading a label reuses its quads and only writes
        // new vertices.
        if (string.IsNullOrEmpty(text)) return;
        var face = Fonts.Face(bold);
        if (face == null) return;
        int px = Math.Max(1, (int)MathF.Round(fontSize * _ct.Scale));
        int bw = (int)MathF.Round(r.Width), bh = (int)MathF.Round(r.Height);
        var atlas = Atlas;
        int fontsVersion = Fonts.Version;
        if (!cache.Matches(text, fontSize, bold, wrap, align, px, bw, bh, atlas.Generation, fontsVersion))
        {
            // Laying out can itself add glyphs and so change the atlas generation, which leaves
            // the earlier quads out of date; one more try places them all in the new generation.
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
        // Starting on whole pixels keeps each glyph's bitmap aligned with the screen, so that text
        // stays sharp.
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

    /// <summary>
    /// Positions are relative to the box's top-left corner, which is why BuildText can reuse them
    /// after a move. Quads, line height and the end of the last line are written to the cache; the
    /// key is left to the caller.
    /// </summary>
    private void Layout(TextLayoutCache cache, FontFace face, string text, int px, int bw, int bh, bool wrap, TextAlign align)
    {
        var atlas = Atlas;
        float scale = face.ScaleFor(px);
        TextLayout.BreakLines(face, text, scale, wrap ? Math.Max(1, bw) : float.PositiveInfinity, _lines);
        float lh = MathF.Ceiling(face.LineHeight(scale));
        float asc = MathF.Round(face.Ascent * scale);
        float total = _lines.Count * lh;
        // The alignment value reads as a 3 by 3 grid: the remainder picks left, centre or right,
        // and the quotient picks top, middle or bottom. A value of 5 gives 2 and 1, so right and
        // middle.
        int h = (int)align % 3, v = (int)align / 3;
        float top = v == 0 ? 0 : v == 1 ? MathF.Round((bh - total) * 0.5f) : bh - total;
        // One quad per character is the most a text can need. Glyphs without width only move the
        // pen, so the count may end up lower.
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
                // Fetching a glyph can replace the atlas texture, so the factors that turn pixels
                // into texture coordinates are read again before this quad is written.
                if (tex != atlas.Texture)
                {
                    tex = atlas.Texture;
                    iw = 1f / tex.Width;
                    ih = 1f / tex.Height;
                }
                if (g.W > 0)
                {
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
                // The pen keeps its fraction and only the drawn position is rounded, so rounding
                // errors do not add up along a line.
                pen += face.Advance(c) * scale;
                prev = c;
            }
        }
        cache.Count = count;
        // The pen's last position is kept for the caret, which DrawOverlays puts at the end of the
        // last line.
        cache.LastLineRight = pen;
        cache.LastLineTop = baseline - asc;
        cache.LineHeight = lh;
    }

    // ---- overlays: the open drop-down list, the tooltip, the caret ----

    private void DrawOverlays()
    {
        // Overlays are clipped to the canvas alone, not to the masks around their control, so an
        // open list inside a scroll area is not cut off. They come after the scene walk and so
        // paint over it.
        var clip = _canvasClip;
        var focused = _events.Focused;
        // The caret blinks on the doubled clock: at 0.3 s the value truncates to 0 and it shows,
        // at 0.7 s it is 1 and it is hidden.
        if (focused != null && focused.IsActiveAndEnabled && focused.TextComponent is { } tc && tc.IsActiveAndEnabled
            && ((long)(_events.Runtime.ElapsedTime * 2) & 1) == 0)
        {
            var r = _ct.ToPixels(tc.Transform.WorldRect);
            var cache = tc.layout;
            // Falls back to the font's own line height when this label has not been laid out yet.
            float lh = cache.Count > 0 || cache.LineHeight > 0 ? cache.LineHeight : Fonts.LineHeight(tc.FontSize) * _ct.Scale;
            float x = MathF.Round(r.X) + (string.IsNullOrEmpty(tc.Text) ? 0 : cache.LastLineRight) + 1;
            // BuildText returns early for an empty text and leaves the old layout in the cache, so
            // an empty field must not read it: the caret goes to the left edge, centred in height.
            float y = string.IsNullOrEmpty(tc.Text) ? r.CenterY - lh * 0.5f : MathF.Round(r.Y) + cache.LastLineTop;
            Solid(new Rect(x, y, Math.Max(1.5f, 2 * _ct.Scale), lh), Theme.Text, ImageShape.Rectangle, 0, 0, clip);
        }

        var dd = _events.OpenDropdown;
        if (dd != null && dd.Options.Count > 0)
        {
            float s = _ct.Scale;
            var list = _ct.ToPixels(EventSystem.OptionListRect(dd));
            Solid(list, Theme.Raised, ImageShape.Rounded, Theme.CornerRadius * s, 0, clip);
            Solid(list, Theme.Outline, ImageShape.Rounded, Theme.CornerRadius * s, 1.5f * s, clip);
            for (int i = 0; i < dd.Options.Count; i++)
            {
                var row = _ct.ToPixels(EventSystem.OptionRect(dd, i));
                var inner = new Rect(row.X + 4 * s, row.Y, row.Width - 8 * s, row.Height);
                if (i == _events.HoveredOption) Solid(inner, Theme.Outline, ImageShape.Rounded, 6 * s, 0, clip);
                if (i == dd.Value) Solid(new Rect(inner.X + 4 * s, inner.Y + inner.Height * 0.25f, 4 * s, inner.Height * 0.5f), Theme.Accent, ImageShape.Rounded, 2 * s, 0, clip);
                while (_overlayText.Count <= i) _overlayText.Add(new TextLayoutCache());
                float fs = dd.CaptionText?.FontSize ?? Theme.Body;
                Text(_overlayText[i], dd.Options[i] ?? "", fs, TextAlign.Left, new Rect(inner.X + 16 * s, inner.Y, inner.Width - 20 * s, inner.Height), Theme.Text, clip);
            }
        }

        var tip = _events.TooltipText;
        if (!string.IsNullOrEmpty(tip))
        {
            float s = _ct.Scale;
            var size = Fonts.Measure(tip, Theme.Small);
            // Sized in reference units, with 10 to spare on the left and right and 6 above and
            // below; the finished box is converted to pixels further down.
            float w = size.X + 20, h = Math.Max(size.Y, Fonts.LineHeight(Theme.Small)) + 12;
            var at = _events.TooltipPosition;
            // Slides the box left until it fits. The inner Max matters for a tip wider than the
            // canvas: Math.Clamp throws when its upper limit is below its lower one.
            float x = Math.Clamp(at.X, 0, Math.Max(0, RectTransform.ReferenceWidth - w));
            // A tip that would cross the bottom edge goes above its position instead, clear of it
            // by 30: with a height of 28 it moves up by 58.
            float y = at.Y + h > RectTransform.ReferenceHeight ? at.Y - h - 30 : at.Y;
            var box = _ct.ToPixels(new Rect(x, y, w, h));
            Solid(box, Theme.Raised, ImageShape.Rounded, 6 * s, 0, clip);
            Solid(box, Theme.Outline, ImageShape.Rounded, 6 * s, 1.5f * s, clip);
            while (_overlayText.Count <= 64) _overlayText.Add(new TextLayoutCache());
            Text(_overlayText[64], tip, Theme.Small, TextAlign.Center, box, Theme.Text, clip);
        }
    }

    /// <summary>
    /// Unlike BuildImage it takes radius and outline in pixels already, so callers multiply by the
    /// scale. It starts by emptying the scratch mesh and ends by emitting it, so calls can follow
    /// one another.
    /// </summary>
    private void Solid(Rect r, Color color, ImageShape shape, float radiusPx, float outlinePx, Rect clip)
    {
        _vn = _in = 0;
        if (shape == ImageShape.Rounded) RoundedPath(r, Math.Min(radiusPx, Math.Min(r.Width, r.Height) * 0.5f));
        else if (shape == ImageShape.Circle) EllipsePath(r);
        else RectPath(r);
        if (outlinePx > 0) StrokePath(color, outlinePx);
        else FillPath(color);
        var uv = Atlas.WhiteUV;
        for (int i = 0; i < _vn; i++)
        {
            _v[i].U = uv.X;
            _v[i].V = uv.Y;
        }
        Emit(Atlas.Texture, clip);
    }

    private void Text(TextLayoutCache cache, string text, float size, TextAlign align, Rect r, Color color, Rect clip)
    {
        _vn = _in = 0;
        BuildText(cache, text, size, false, false, align, r, color);
        if (_vn > 0) Emit(Atlas.Texture, clip);
    }

    // ---- output ----

    private void Emit(Texture? tex, Rect clip)
    {
        var dl = _dl;
        if (dl.VertexCount + _vn > dl.Vertices.Length) Array.Resize(ref dl.Vertices, Math.Max(dl.VertexCount + _vn, dl.Vertices.Length * 2));
        if (dl.IndexCount + _in > dl.Indices.Length) Array.Resize(ref dl.Indices, Math.Max(dl.IndexCount + _in, dl.Indices.Length * 2));
        // Must come before the counts below advance, since it compares the last command's end with
        // the current IndexCount.
        BeginCommand(tex, clip);
        int baseVertex = dl.VertexCount;
        var verts = dl.Vertices;
        for (int i = 0; i < _vn; i++) verts[baseVertex + i] = ToDrawVertex(_v[i]);
        var idx = dl.Indices;
        int ib = dl.IndexCount;
        for (int i = 0; i < _in; i++) idx[ib + i] = baseVertex + _ix[i];
        dl.VertexCount += _vn;
        dl.IndexCount += _in;
        dl.Commands[dl.CommandCount - 1].IndexCount += _in;
        _vn = _in = 0;
    }
}

/// <summary>
/// Has to hold every input that BuildImage and ApplyFill read; a new image property that alters the
/// mesh belongs here too, or the old triangles stay on screen. The rect is in pixels, so moving an
/// image rebuilds it. The white block's position counts only for images drawn from the atlas.
/// </summary>
internal readonly record struct ImageMeshKey(Rect R, Color C, ImageShape Shape, float Radius, float Thickness, float Outline, bool Filled,
    FillMethod Method, float Amount, bool Clockwise, bool FromStart, bool Textured, float Scale, Vector2 WhiteUV, float Glow, Color? GlowColor);

/// <summary>An image's triangles from the last frame it changed; a copy of the object starts without.</summary>
internal sealed class ImageMeshCache : ICopiedWithObject
{
    public ImageMeshKey Key;
    public bool Valid;
    public DrawVertex[] Vertices = Array.Empty<DrawVertex>();
    public int[] Indices = Array.Empty<int>();
    public int VertexCount, IndexCount;

    /// <summary>
    /// Copies the data, because the arrays passed in are scratch space that the next graphic
    /// overwrites. The arrays here only grow, so read them by the stored counts and not by their
    /// lengths.
    /// </summary>
    public void Store(ImageMeshKey key, UiVertex[] v, int vn, int[] ix, int n)
    {
        if (Vertices.Length < vn) Vertices = new DrawVertex[vn];
        if (Indices.Length < n) Indices = new int[n];
        for (int i = 0; i < vn; i++) Vertices[i] = UiRenderer.ToDrawVertex(v[i]);
        Array.Copy(ix, Indices, n);
        VertexCount = vn;
        IndexCount = n;
        Key = key;
        Valid = true;
    }

    /// <summary>
    /// Sharing the arrays would let one object's rebuild overwrite the mesh of the other.
    /// </summary>
    object ICopiedWithObject.CopyFor(CopyMap map) => new ImageMeshCache();
}

/// <summary>Walks scenes in draw order.</summary>
internal static class UiWalker
{
    /// <summary>
    /// One buffer per thread, created on first use in CollectRaycastTargets, since an initialiser
    /// on a thread-static field runs for one thread only.
    /// </summary>
    [ThreadStatic] private static SceneObject[]? t_roots;

    /// <summary>The scene's roots, stably sorted by their canvas sort order, into <paramref name="buffer"/>.</summary>
    public static int SortedRoots(Scene scene, ref SceneObject[] buffer)
    {
        var roots = scene.RootObjects;
        int n = roots.Count;
        if (buffer.Length < n) buffer = new SceneObject[Math.Max(n, buffer.Length * 2)];
        // An insertion sort that moves only strictly greater entries, so roots with equal order
        // keep their scene order: orders 0, 5, 0 come out as first, third, second. It needs no
        // allocation and is quick for the short, nearly sorted lists it suits.
        for (int i = 0; i < n; i++)
        {
            var o = roots[i];
            int key = SortOrderOf(o);
            int j = i - 1;
            while (j >= 0 && SortOrderOf(buffer[j]) > key)
            {
                buffer[j + 1] = buffer[j];
                j--;
            }
            buffer[j + 1] = o;
        }
        return n;
    }

    private static int SortOrderOf(SceneObject o) => o.GetComponent<Canvas>()?.SortOrder ?? 0;

    /// <summary>Raycast targets among shown objects in draw order, skipping subtrees whose groups do not block.</summary>
    public static void CollectRaycastTargets(Scene scene, List<Graphic> list)
    {
        var buf = t_roots ??= new SceneObject[16];
        int n = SortedRoots(scene, ref buf);
        // Stored back because SortedRoots may have swapped in a larger array.
        t_roots = buf;
        for (int i = 0; i < n; i++) Collect(buf[i], true, list);
        Array.Clear(buf, 0, n);
    }

    /// <summary>
    /// Visits objects in the same order as Walk, so a later entry lies above an earlier one.
    /// Children are visited even when blocking is off, because a group that ignores its parents can
    /// turn it on again for its own subtree.
    /// </summary>
    private static void Collect(SceneObject o, bool blocks, List<Graphic> list)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.Enabled)
                blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
        }
        if (blocks)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Graphic gr && gr.RaycastTarget && gr.Enabled) list.Add(gr);
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], blocks, list);
    }

    /// <summary>False when a mask above the object (or on it) leaves the point outside.</summary>
    public static bool InsideMasks(SceneObject o, Vector2 p)
    {
        // Climbs from the object to its root and stops at the first enabled mask that leaves the
        // point out. The point must be in the same units as WorldRect, not in pixels.
        for (var x = o; x != null; x = x.Parent)
        {
            var m = x.GetComponent<RectMask>();
            if (m != null && m.Enabled && !x.Transform.WorldRect.Contains(p.X, p.Y)) return false;
        }
        return true;
    }
}
