/*
 * Walks the active scene's object tree and fills a draw list with vertices, indices and commands.
 * Build repeats BuildOnce while the glyph atlas is being reset, then applies the atlas texture.
 * Walk passes opacity and clip down the tree, and DrawGraphic builds one graphic at a time in the
 * shared scratch mesh, runs its mesh effects and emits it. Images without effects keep their
 * finished mesh in an ImageMeshCache and are copied from there. Both routes go through Reserve and
 * then Commit, which must be called as a pair.
 */
using System.Numerics;

namespace BeatDeck.Engine.Ui;

/// <summary>
/// Turns the active scene's graphics into a draw list in pixels, in scene order (roots by their
/// canvas sort order). Edges are feathered over one pixel at the target's scale, text is laid out
/// at the pixel size, and every buffer is reused so a steady frame allocates nothing.
/// </summary>
public sealed partial class UiRenderer
{
    private const float Feather = 1f;
    // Faded enough to read as off, not so far that its caption cannot be read.
    private const float DisabledFade = 0.7f;

    private readonly Runtime _runtime;
    private GlyphAtlas? _atlas;
    private SceneObject[] _roots = new SceneObject[16];
    /// <summary>
    /// Scratch mesh of the graphic being built; its indices count from the graphic's own first
    /// vertex, and _vn and _in say how much is in use.
    /// </summary>
    private UiVertex[] _v = new UiVertex[1024];
    private int[] _ix = new int[3072];
    private int _vn, _in;
    /// <summary>
    /// The transform, list and canvas clip are set at the start of BuildOnce, and the drawing
    /// helpers rely on them.
    /// </summary>
    private CanvasTransform _ct;
    private DrawList _dl = null!;
    private Rect _canvasClip;

    internal UiRenderer(Runtime runtime) => _runtime = runtime;

    /// <summary>Glyphs and the white block solid shapes sample; the host uploads its texture.</summary>
    public GlyphAtlas Atlas => _atlas ??= new GlyphAtlas();

    /// <summary>Builds what the active scene shows at this pixel size into <paramref name="list"/>.</summary>
    public void Build(DrawList list, int pixelWidth, int pixelHeight)
    {
        _runtime.Ui.SetScreenSize(pixelWidth, pixelHeight);
        var atlas = Atlas;
        // The limit keeps a frame whose glyphs keep overflowing the atlas from looping without
        // end.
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
        var scene = _runtime.ActiveScene;
        if (scene != null)
        {
            int n = UiWalker.SortedRoots(scene, ref _roots);
            for (int i = 0; i < n; i++) Walk(_roots[i], 1f, _canvasClip);
            // The array outlives the frame, so leftover references would keep removed objects in
            // memory.
            Array.Clear(_roots, 0, n);
        }
        DrawOverlays();
    }

    private void Walk(SceneObject o, float alpha, Rect clip)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var comps = o.Components;
        // Groups and masks are gathered before anything is drawn, so they affect the object's own
        // graphics whatever the component order. With 0.5 inherited, a group of 0.5 gives 0.25, or
        // 0.5 if it ignores its parents, which also drops an inherited disabled fade.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup g)
            {
                if (g.Enabled) alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
            }
            else if (c is RectMask m && m.Enabled)
            {
                clip = clip.Intersect(_ct.ToPixels(o.Transform.WorldRect));
            }
        }
        // Masks further down can only shrink the clip, so the whole subtree is skipped.
        if (clip.Width <= 0 || clip.Height <= 0) return;
        bool disabled = false;
        // At zero opacity only this object's graphics are skipped; the children are still walked,
        // since a group that ignores its parents can make them visible again.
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

    private void DrawGraphic(Graphic g, float alpha, Rect clip)
    {
        var world = g.Transform.WorldRect;
        var r = _ct.ToPixels(world);
        if (r.Width <= 0 || r.Height <= 0) return;
        if (r.X > clip.Right || r.Right < clip.X || r.Y > clip.Bottom || r.Bottom < clip.Y) return;
        var color = g.Color;
        var tint = g.tintSource;
        // The tint counts only while the control still exists and still targets this graphic.
        if (tint != null && tint.TargetGraphic == g && !tint.IsDestroyed) color *= tint.StateTint;
        // Clamped before the fade: an alpha of 1.5 faded by 0.5 must give 0.5, not 0.75.
        color = Clamp(color);
        color = color with { A = color.A * alpha };
        if (color.A <= 0) return;
        _vn = _in = 0;
        // Solid shapes and text share the atlas texture, so they can join one command. If
        // BuildText makes the atlas grow, this reference is to the old texture, and the changed
        // generation makes Build run another pass.
        Texture? tex = Atlas.Texture;
        switch (g)
        {
            case Image img:
            {
                if (img.Texture != null) tex = img.Texture;
                // Effects are run on a freshly built mesh each frame, so such an image bypasses
                // the cache.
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
                    // An empty mesh is stored as well, so an image that yields no triangles is not
                    // rebuilt each frame.
                    cache.Store(key, _v, _vn, _ix, _in);
                    _vn = _in = 0;
                }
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
                // Reached by images with effects; any other kind of graphic draws nothing here.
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

    private void EmitCached(Texture? tex, Rect clip, ImageMeshCache cache)
    {
        int baseVertex = Reserve(tex, clip, cache.VertexCount, cache.IndexCount);
        Array.Copy(cache.Vertices, 0, _dl.Vertices, baseVertex, cache.VertexCount);
        Commit(baseVertex, cache.VertexCount, cache.Indices.AsSpan(0, cache.IndexCount));
    }

    /// <summary>Room for this many vertices and indices in a command for the texture and clip; returns the first vertex.</summary>
    private int Reserve(Texture? tex, Rect clip, int vn, int n)
    {
        var dl = _dl;
        // Grows to at least double: 1000 used of 1024 with 100 more needed gives 2048. Resizing
        // replaces the array, so callers must read dl.Vertices after this call.
        if (dl.VertexCount + vn > dl.Vertices.Length) Array.Resize(ref dl.Vertices, Math.Max(dl.VertexCount + vn, dl.Vertices.Length * 2));
        if (dl.IndexCount + n > dl.Indices.Length) Array.Resize(ref dl.Indices, Math.Max(dl.IndexCount + n, dl.Indices.Length * 2));
        BeginCommand(tex, clip);
        return dl.VertexCount;
    }

    /// <summary>Takes the vertices written from <paramref name="baseVertex"/> and their triangles into the last command.</summary>
    private void Commit(int baseVertex, int vn, ReadOnlySpan<int> indices)
    {
        var dl = _dl;
        var idx = dl.Indices;
        int ib = dl.IndexCount;
        // Mesh indices become list indices: with baseVertex 40, triangle 0, 1, 2 is stored as 40,
        // 41, 42.
        for (int i = 0; i < indices.Length; i++) idx[ib + i] = baseVertex + indices[i];
        dl.VertexCount += vn;
        dl.IndexCount += indices.Length;
        dl.Commands[dl.CommandCount - 1].IndexCount += indices.Length;
    }

    private void BeginCommand(Texture? tex, Rect clip)
    {
        var dl = _dl;
        if (dl.CommandCount > 0)
        {
            // Only the last command may be extended; joining an earlier one would change the order
            // in which overlapping graphics are painted.
            ref var last = ref dl.Commands[dl.CommandCount - 1];
            if (last.Texture == tex && last.Clip == clip && last.IndexStart + last.IndexCount == dl.IndexCount) return;
        }
        if (dl.CommandCount == dl.Commands.Length) Array.Resize(ref dl.Commands, dl.Commands.Length * 2);
        dl.Commands[dl.CommandCount++] = new DrawCommand { IndexStart = dl.IndexCount, IndexCount = 0, Texture = tex, Clip = clip };
    }

    /// <summary>
    /// Clamps colours again, because a mesh effect may have changed them since DrawGraphic.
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

    // ---- mesh effects ----

    private void ApplyEffects(SceneObject o, Rect world)
    {
        var comps = o.Components;
        bool converted = false;
        float s = _ct.Scale, ox = _ct.OffsetX, oy = _ct.OffsetY;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not MeshEffect me || !me.Enabled) continue;
            // Effects work in reference units, like the world rect they receive, so they act alike
            // at every window size. With scale 2 and offset 100, pixel 300 becomes 100 and later
            // 300 again. The conversion is done once, and each effect sees the result of the one
            // before.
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
                // The span lets an effect alter vertices but not add or remove any, so the indices
                // stay valid.
                me.ModifyMesh(_v.AsSpan(0, _vn), world);
            }
            catch (Exception ex)
            {
                // Switched off so it does not throw again every frame; vertices it had already
                // changed stay changed, and later effects still run.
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

    // ---- output ----

    private void Emit(Texture? tex, Rect clip)
    {
        int baseVertex = Reserve(tex, clip, _vn, _in);
        var verts = _dl.Vertices;
        for (int i = 0; i < _vn; i++) verts[baseVertex + i] = ToDrawVertex(_v[i]);
        Commit(baseVertex, _vn, _ix.AsSpan(0, _in));
        _vn = _in = 0;
    }
}

/// <summary>
/// Compared by value and exactly, so even a tiny change in a float rebuilds the mesh.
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
    /// <summary>
    /// The arrays only grow and may hold leftovers from a larger mesh, so read them only up to
    /// these counts.
    /// </summary>
    public int VertexCount, IndexCount;

    /// <summary>
    /// Copies the data, because the arrays passed in are the renderer's scratch and the next
    /// graphic overwrites them.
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
    /// A shared cache would let two images overwrite each other's mesh.
    /// </summary>
    object ICopiedWithObject.CopyFor(CopyMap map) => new ImageMeshCache();
}
