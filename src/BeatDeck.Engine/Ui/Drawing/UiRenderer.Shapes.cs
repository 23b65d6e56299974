/*
 * Turns shapes into triangles in the shared mesh buffers _v and _ix. A shape's outline is first
 * written to _path as a closed clockwise path; FillPath, StrokePath or GlowPath then works out an
 * offset per point in _offs and lays rings of vertices along it, with alpha falling to zero on the
 * outermost one for a soft edge. A path must be built before any of those three runs. They leave
 * it intact, so BuildImage can lay a glow and then a fill from the same path.
 */
using System.Numerics;

namespace BeatDeck.Engine.Ui;

/// <summary>Paths (rectangles, rounded rectangles, ellipses) filled, stroked or haloed, with feathered edges.</summary>
public sealed partial class UiRenderer
{
    /// <summary>
    /// _offs[i] is the outward offset of _path[i]. Both arrays keep the same length, and only the
    /// first _pn entries count.
    /// </summary>
    private Vector2[] _path = new Vector2[256];
    private Vector2[] _offs = new Vector2[256];
    private int _pn;

    private void BuildImage(Image img, Rect r, Color color, bool textured)
    {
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
                // A ring is an ellipse stroked inward, and at half the shorter side its hole
                // closes. Zero thickness draws nothing, whereas the other shapes are filled when
                // they have no outline.
                outline = Math.Min(Math.Max(img.Thickness * s, 0f), Math.Min(r.Width, r.Height) * 0.5f);
                if (outline <= 0) return;
                break;
            default:
                RectPath(r);
                break;
        }
        // The glow goes in first so that the shape draws over it. On a textured image the clamped
        // coordinates below would stretch the texture's edge across the halo.
        if (img.Glow > 0 && !textured) GlowPath(img.GlowColor is { } gc ? gc.WithAlpha(gc.A * color.A) : color.WithAlpha(color.A * 0.45f), img.Glow * s);
        if (outline > 0) StrokePath(color, outline);
        else FillPath(color);
        var uv = Atlas.WhiteUV;
        // This starts at 0 and rewrites the whole buffer, so the mesh must hold nothing but this
        // image.
        for (int i = 0; i < _vn; i++)
        {
            ref var v = ref _v[i];
            if (textured)
            {
                // Feathered vertices lie slightly outside r, hence the clamp: with r.X 100 and
                // width 200, x 150 gives 0.25 and x 99.5 gives 0.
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

    private void EnsurePath(int n)
    {
        if (_path.Length < n)
        {
            Array.Resize(ref _path, Math.Max(n, _path.Length * 2));
            Array.Resize(ref _offs, _path.Length);
        }
    }

    private void AddPoint(float x, float y)
    {
        if (_pn > 0)
        {
            var p = _path[_pn - 1];
            // An edge between near-equal points has no usable direction, so the second is dropped.
            // A rectangle of zero width keeps 2 points, which FillPath skips.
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
        // A chord over the angle step bows radius * (1 - cos(step / 2)) from the arc; this solves
        // that for 0.25. Radius 10 gives about 0.448 rad, so a quarter turn needs 3.5 segments,
        // rounded up to 4.
        float step = MathF.Acos(Math.Clamp(1f - 0.25f / radius, -1f, 1f)) * 2f;
        return Math.Clamp((int)MathF.Ceiling(angle / Math.Max(step, 1e-3f)), 2, 96);
    }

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
        // With y pointing down, angle PI is left and 1.5 PI is up, so the corners run clockwise on
        // screen. The straight sides are the gaps between one corner's end and the next one's
        // start.
        Corner(r.X + radius, r.Y + radius, radius, MathF.PI, seg);
        Corner(r.Right - radius, r.Y + radius, radius, MathF.PI * 1.5f, seg);
        Corner(r.Right - radius, r.Bottom - radius, radius, 0, seg);
        Corner(r.X + radius, r.Bottom - radius, radius, MathF.PI * 0.5f, seg);
        // When the radius is half the height, the last point lands on the first. AddPoint compares
        // only with the previous point, so the repeat is removed here.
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
            var m = n1 + n2;
            float len = m.Length();
            // The normals cancel where the path doubles back, as in a path of 2 points, and leave
            // no mitre direction.
            if (len < 1e-5f)
            {
                _offs[i] = n2;
                continue;
            }
            m /= len;
            // A square corner has d 0.707 and so moves 1.414 along the diagonal, one unit on each
            // axis. The cap of 3 keeps sharp corners from growing spikes.
            float d = Vector2.Dot(m, n2);
            _offs[i] = m * Math.Min(1f / Math.Max(d, 1e-3f), 3f);
        }
    }

    /// <summary>
    /// Outward only for a clockwise path with y down: a top edge running (1, 0) gives (0, -1),
    /// which is up.
    /// </summary>
    private static Vector2 EdgeNormal(Vector2 a, Vector2 b)
    {
        var d = b - a;
        float len = d.Length();
        return len < 1e-6f ? Vector2.Zero : new Vector2(d.Y, -d.X) / len;
    }

    private void FillPath(Color color)
    {
        int n = _pn;
        if (n < 3) return;
        ComputeOffsets();
        EnsureMesh(1 + n * 2, n * 9);
        var clear = color with { A = 0 };
        // A fan from the average of the points needs a convex path, which the rectangle, rounded
        // and ellipse builders give.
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
    /// The stroke lies inside the path, with its outer edge on it. Offsets run from outside to
    /// inside: width 3 with a Feather of 1 would give 0.5, -0.5, -2.5 and -3.5.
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
            // The peak opacity is the width's share of Feather: a quarter of Feather peaks at
            // 0.25.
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
        // The fade has two slopes: a width of 10 drops to 35% over the first 3 pixels and to
        // nothing over the other 7.
        ReadOnlySpan<float> off = [0, width * 0.3f, width];
        ReadOnlySpan<float> fade = [1, 0.35f, 0];
        Rings(off, fade, color);
    }

    /// <summary>Bands between copies of the path moved along its normals, each with its own opacity.</summary>
    private void Rings(ReadOnlySpan<float> off, ReadOnlySpan<float> fade, Color color)
    {
        int n = _pn, rings = off.Length;
        // The _offs used below must belong to the current path. Ring k starts at first + k * n,
        // and each band between two rings takes two triangles per point.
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
    /// AddVertex, AddTri and Quad write without checking capacity, so their full count is reserved
    /// here first.
    /// </summary>
    private void EnsureMesh(int moreVertices, int moreIndices)
    {
        if (_vn + moreVertices > _v.Length) Array.Resize(ref _v, Math.Max(_vn + moreVertices, _v.Length * 2));
        if (_in + moreIndices > _ix.Length) Array.Resize(ref _ix, Math.Max(_in + moreIndices, _ix.Length * 2));
    }

    /// <summary>
    /// Returns the new vertex's index for AddTri. U and V stay 0 until BuildImage or Solid sets
    /// them.
    /// </summary>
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
}
