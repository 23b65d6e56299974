using System.Numerics;
using System.Runtime.InteropServices;

namespace BeatDeck.Sounds.Synthesis;

/// <summary>
/// Whole-buffer loops done a vector at a time. Element-wise work gives the same bits as a scalar
/// loop; sums are taken in a fixed lane order, so they differ from a running sum only in the last
/// places, and stay the same on every run.
/// </summary>
internal static class Vec
{
    public static double Sum(ReadOnlySpan<double> x)
    {
        var v = MemoryMarshal.Cast<double, Vector<double>>(x);
        Vector<double> a = Vector<double>.Zero, b = Vector<double>.Zero;
        int i = 0;
        for (; i + 1 < v.Length; i += 2) { a += v[i]; b += v[i + 1]; }
        if (i < v.Length) a += v[i];
        double s = Vector.Sum(a + b);
        for (int k = v.Length * Vector<double>.Count; k < x.Length; k++) s += x[k];
        return s;
    }

    public static double SumSquares(ReadOnlySpan<double> x)
    {
        var v = MemoryMarshal.Cast<double, Vector<double>>(x);
        Vector<double> a = Vector<double>.Zero, b = Vector<double>.Zero;
        int i = 0;
        for (; i + 1 < v.Length; i += 2) { a += v[i] * v[i]; b += v[i + 1] * v[i + 1]; }
        if (i < v.Length) a += v[i] * v[i];
        double s = Vector.Sum(a + b);
        for (int k = v.Length * Vector<double>.Count; k < x.Length; k++) s += x[k] * x[k];
        return s;
    }

    /// <summary>The largest |x| (0 for an empty span).</summary>
    public static double MaxAbs(ReadOnlySpan<double> x)
    {
        var v = MemoryMarshal.Cast<double, Vector<double>>(x);
        var m = Vector<double>.Zero;
        foreach (var e in v) m = Vector.Max(m, Vector.Abs(e));
        double p = 0;
        for (int k = 0; k < Vector<double>.Count; k++) p = Math.Max(p, m[k]);
        for (int k = v.Length * Vector<double>.Count; k < x.Length; k++) p = Math.Max(p, Math.Abs(x[k]));
        return p;
    }

    public static void Subtract(Span<double> x, double c)
    {
        var v = MemoryMarshal.Cast<double, Vector<double>>(x);
        var cv = new Vector<double>(c);
        for (int i = 0; i < v.Length; i++) v[i] -= cv;
        for (int k = v.Length * Vector<double>.Count; k < x.Length; k++) x[k] -= c;
    }

    /// <summary>x[i] = x[i] · g · w[i].</summary>
    public static void Scale(Span<double> x, double g, ReadOnlySpan<double> w)
    {
        var v = MemoryMarshal.Cast<double, Vector<double>>(x);
        var wv = MemoryMarshal.Cast<double, Vector<double>>(w[..x.Length]);
        var gv = new Vector<double>(g);
        for (int i = 0; i < v.Length; i++) v[i] = v[i] * gv * wv[i];
        for (int k = v.Length * Vector<double>.Count; k < x.Length; k++) x[k] = x[k] * g * w[k];
    }

    public static void Scale(Span<double> x, double g)
    {
        var v = MemoryMarshal.Cast<double, Vector<double>>(x);
        var gv = new Vector<double>(g);
        for (int i = 0; i < v.Length; i++) v[i] *= gv;
        for (int k = v.Length * Vector<double>.Count; k < x.Length; k++) x[k] *= g;
    }

    /// <summary>dst[i] += src[i] · g.</summary>
    public static void AddScaled(Span<double> dst, ReadOnlySpan<double> src, double g)
    {
        var d = MemoryMarshal.Cast<double, Vector<double>>(dst);
        var s = MemoryMarshal.Cast<double, Vector<double>>(src[..dst.Length]);
        var gv = new Vector<double>(g);
        for (int i = 0; i < d.Length; i++) d[i] += s[i] * gv;
        for (int k = d.Length * Vector<double>.Count; k < dst.Length; k++) dst[k] += src[k] * g;
    }

    /// <summary>
    /// dst[j] = cm·src[j] + c0·src[j+1] + c1·src[j+2] + c2·src[j+3], summed left to right: four-point
    /// interpolation of the frames around src[j+1].
    /// </summary>
    public static void Lagrange(Span<double> dst, ReadOnlySpan<double> src, double cm, double c0, double c1, double c2)
    {
        int w = Vector<double>.Count;
        Vector<double> vm = new(cm), v0 = new(c0), v1 = new(c1), v2 = new(c2);
        int j = 0;
        for (; j + w <= dst.Length; j += w)
        {
            var y = vm * new Vector<double>(src.Slice(j, w)) + v0 * new Vector<double>(src.Slice(j + 1, w))
                + v1 * new Vector<double>(src.Slice(j + 2, w)) + v2 * new Vector<double>(src.Slice(j + 3, w));
            y.CopyTo(dst.Slice(j, w));
        }
        for (; j < dst.Length; j++) dst[j] = cm * src[j] + c0 * src[j + 1] + c1 * src[j + 2] + c2 * src[j + 3];
    }

    /// <summary>dst[i] = k·(a[i] + b[i])·g.</summary>
    public static void SumScaled(Span<double> dst, ReadOnlySpan<double> a, ReadOnlySpan<double> b, double k, double g)
    {
        int w = Vector<double>.Count, i = 0;
        Vector<double> kv = new(k), gv = new(g);
        for (; i + w <= dst.Length; i += w)
            (kv * (new Vector<double>(a.Slice(i, w)) + new Vector<double>(b.Slice(i, w))) * gv).CopyTo(dst.Slice(i, w));
        for (; i < dst.Length; i++) dst[i] = k * (a[i] + b[i]) * g;
    }

    /// <summary>
    /// A Schroeder all-pass step over a block: y = b − g·x out; x + g·y into <paramref name="b"/>,
    /// which held the delayed samples.
    /// </summary>
    public static void AllPass(Span<double> b, Span<double> x, Span<double> y, double g)
    {
        int w = Vector<double>.Count, i = 0;
        Vector<double> gv = new(g);
        for (; i + w <= b.Length; i += w)
        {
            var xv = new Vector<double>(x.Slice(i, w));
            var yv = new Vector<double>(b.Slice(i, w)) - gv * xv;
            yv.CopyTo(y.Slice(i, w));
            (xv + gv * yv).CopyTo(x.Slice(i, w));
        }
        for (; i < b.Length; i++)
        {
            double yy = b[i] - g * x[i];
            y[i] = yy;
            x[i] = x[i] + g * yy;
        }
    }

    /// <summary>The room's four lines into the track: decorrelated left and right taps (their average on a mono track).</summary>
    public static void ReverbOut(ReadOnlySpan<double> v0, ReadOnlySpan<double> v1, ReadOnlySpan<double> v2, ReadOnlySpan<double> v3, Span<double> l, Span<double> r)
    {
        int w = Vector<double>.Count, i = 0;
        Vector<double> a = new(0.6), c = new(0.3), h = new(0.5);
        bool stereo = !r.IsEmpty;
        for (; i + w <= l.Length; i += w)
        {
            var x0 = new Vector<double>(v0.Slice(i, w)); var x1 = new Vector<double>(v1.Slice(i, w));
            var x2 = new Vector<double>(v2.Slice(i, w)); var x3 = new Vector<double>(v3.Slice(i, w));
            var ol = x0 + x2 * a - x3 * c;
            var or = x1 + x3 * a - x2 * c;
            if (stereo)
            {
                (new Vector<double>(l.Slice(i, w)) + ol).CopyTo(l.Slice(i, w));
                (new Vector<double>(r.Slice(i, w)) + or).CopyTo(r.Slice(i, w));
            }
            else (new Vector<double>(l.Slice(i, w)) + h * (ol + or)).CopyTo(l.Slice(i, w));
        }
        for (; i < l.Length; i++)
        {
            double ol = v0[i] + v2[i] * 0.6 - v3[i] * 0.3, or = v1[i] + v3[i] * 0.6 - v2[i] * 0.3;
            if (stereo) { l[i] += ol; r[i] += or; }
            else l[i] += 0.5 * (ol + or);
        }
    }

    /// <summary>The four lines' feedback: their Hadamard mix, halved, with the diffused input added (alternate signs), in place.</summary>
    public static void Hadamard(Span<double> v0, Span<double> v1, Span<double> v2, Span<double> v3, ReadOnlySpan<double> y)
    {
        int w = Vector<double>.Count, i = 0;
        Vector<double> h = new(0.5);
        for (; i + w <= v0.Length; i += w)
        {
            var x0 = new Vector<double>(v0.Slice(i, w)); var x1 = new Vector<double>(v1.Slice(i, w));
            var x2 = new Vector<double>(v2.Slice(i, w)); var x3 = new Vector<double>(v3.Slice(i, w));
            var yv = new Vector<double>(y.Slice(i, w));
            (h * (x0 + x1 + x2 + x3) + yv).CopyTo(v0.Slice(i, w));
            (h * (x0 - x1 + x2 - x3) - yv).CopyTo(v1.Slice(i, w));
            (h * (x0 + x1 - x2 - x3) + yv).CopyTo(v2.Slice(i, w));
            (h * (x0 - x1 - x2 + x3) - yv).CopyTo(v3.Slice(i, w));
        }
        for (; i < v0.Length; i++)
        {
            double x0 = v0[i], x1 = v1[i], x2 = v2[i], x3 = v3[i];
            v0[i] = 0.5 * (x0 + x1 + x2 + x3) + y[i];
            v1[i] = 0.5 * (x0 - x1 + x2 - x3) - y[i];
            v2[i] = 0.5 * (x0 + x1 - x2 - x3) + y[i];
            v3[i] = 0.5 * (x0 - x1 - x2 + x3) - y[i];
        }
    }
}
