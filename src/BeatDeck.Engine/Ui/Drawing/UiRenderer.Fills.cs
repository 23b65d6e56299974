/*
 * Trims the mesh held in _v and _ix to the share of an image that its fill amount shows. ApplyFill
 * turns the fill method into one or two half-planes, and ClipInto runs each triangle through
 * ClipPolygon and appends what is left to the scratch buffers. The two buffer pairs are then
 * swapped, so the mesh must be complete before the call, and the rectangle must be in the same
 * units as its vertices.
 */
using System.Numerics;

namespace BeatDeck.Engine.Ui;

/// <summary>Partial fills (bars and pie wedges) clip the built triangles by half-planes.</summary>
public sealed partial class UiRenderer
{
    /// <summary>
    /// Output of the clip. It trades places with _v and _ix after a fill, so both pairs are reused
    /// and grow only when needed.
    /// </summary>
    private UiVertex[] _cv = new UiVertex[1024];
    private int[] _cix = new int[3072];
    private int _cvn, _cin;

    /// <summary>
    /// A point is kept where Eval is zero or more, so (Nx, Ny) points into the kept side.
    /// </summary>
    private readonly record struct Plane(float Nx, float Ny, float C)
    {
        public float Eval(float x, float y) => Nx * x + Ny * y + C;
    }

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
                // From the left with r.X 100, width 200 and t 0.25 the plane is 150 - x, which
                // keeps x up to 150.
                planes[0] = img.FillFromStart ? new Plane(-1, 0, r.X + t * r.Width) : new Plane(1, 0, -(r.Right - t * r.Width));
                ClipInto(planes[..1]);
                break;
            case FillMethod.Vertical:
                planes[0] = img.FillFromStart ? new Plane(0, 1, -(r.Bottom - t * r.Height)) : new Plane(0, -1, r.Y + t * r.Height);
                ClipInto(planes[..1]);
                break;
            default:
            {
                float sweep = MathF.PI * 2 * t;
                // A counter-clockwise fill ends at the top instead of starting there, as Wedge
                // needs its angles in clockwise order.
                float a0 = img.FillClockwise ? 0 : -sweep;
                float a1 = img.FillClockwise ? sweep : 0;
                float cx = r.CenterX, cy = r.CenterY;
                // A wedge wider than half a turn is not convex: clip in two halves.
                if (sweep > MathF.PI)
                {
                    // ClipInto appends, so the two halves add up: t 0.75 gives 0 to 180 degrees,
                    // then 180 to 270.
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
        _vn = _cvn;
        _in = _cin;
    }

    /// <summary>The wedge between two angles (from the top, clockwise on screen) as two half-planes.</summary>
    private static void Wedge(Span<Plane> planes, float cx, float cy, float a, float b)
    {
        var da = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        var db = new Vector2(MathF.Sin(b), -MathF.Cos(b));
        // Each normal is an edge direction turned toward the inside: a = 0 keeps x >= cx and b =
        // 90 degrees keeps y <= cy, together the top right quarter.
        planes[0] = new Plane(-da.Y, da.X, -(-da.Y * cx + da.X * cy));
        planes[1] = new Plane(db.Y, -db.X, -(db.Y * cx - db.X * cy));
    }

    private void ClipInto(ReadOnlySpan<Plane> planes)
    {
        // A half-plane adds at most one corner to a convex polygon, so a triangle cut twice has at
        // most 5.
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
            // The clipped polygon is still convex, so a fan from its first corner covers it: 5
            // corners make 3 triangles.
            for (int i = 1; i + 1 < n; i++)
            {
                _cix[_cin++] = baseIndex;
                _cix[_cin++] = baseIndex + i;
                _cix[_cin++] = baseIndex + i + 1;
            }
        }
    }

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
                // The signs differ here, so the divisor is not zero: dc 3 and dn -1 put the cut at
                // 0.75 of the way to next.
                float t = dc / (dc - dn);
                dst[m++] = Lerp(cur, next, t);
            }
            if (m >= dst.Length) break;
        }
        return m;
    }

    private static UiVertex Lerp(UiVertex a, UiVertex b, float t) => new()
    {
        X = a.X + (b.X - a.X) * t,
        Y = a.Y + (b.Y - a.Y) * t,
        Color = new Color(a.Color.R + (b.Color.R - a.Color.R) * t, a.Color.G + (b.Color.G - a.Color.G) * t,
            a.Color.B + (b.Color.B - a.Color.B) * t, a.Color.A + (b.Color.A - a.Color.A) * t),
        U = a.U + (b.U - a.U) * t,
        V = a.V + (b.V - a.V) * t,
    };
}
