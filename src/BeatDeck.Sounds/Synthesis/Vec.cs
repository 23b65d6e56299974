/*
 * Provides the buffer arithmetic for audio samples: sums, peak, offset, gain, mixing and
 * interpolation. Most methods view the span as whole vectors through a cast that copies nothing,
 * so writes land in the caller's buffer, then finish the elements that do not fill a vector one by
 * one. The interpolation slices its source instead, because it reads overlapping windows. No state
 * is kept between calls, so the methods can be called in any order.
 */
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
    /// <summary>
    /// Adds alternate vectors into two accumulators, then their lanes, then the tail; an empty span
    /// gives 0.
    /// </summary>
    public static double Sum(ReadOnlySpan<double> x)
    {
        var v = MemoryMarshal.Cast<double, Vector<double>>(x);
        Vector<double> a = Vector<double>.Zero, b = Vector<double>.Zero;
        int i = 0;
        // Takes vectors in pairs; with five, this covers 0 to 3 and the next line adds the fifth.
        for (; i + 1 < v.Length; i += 2) { a += v[i]; b += v[i + 1]; }
        if (i < v.Length) a += v[i];
        double s = Vector.Sum(a + b);
        // The cast drops a partial last vector, so the tail starts at the first uncovered element:
        // 11 values in 4 lanes give 2 vectors, leaving 8 to 10.
        for (int k = v.Length * Vector<double>.Count; k < x.Length; k++) s += x[k];
        return s;
    }

    /// <summary>
    /// Returns the plain total, neither averaged nor rooted, adding in the same order as Sum.
    /// </summary>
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
        // Reduces the per-lane maxima to one value before the tail is compared with it.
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
        // Slicing to x's length throws before any write if w is shorter; extra weights are
        // ignored.
        var wv = MemoryMarshal.Cast<double, Vector<double>>(w[..x.Length]);
        var gv = new Vector<double>(g);
        // Multiplies by g before w, as the tail does, so rounding does not depend on where an
        // element falls.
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
        // A source shorter than dst throws here, before dst changes.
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
        // For a non-empty dst, src needs three more elements than dst: 10 outputs read src[0] to
        // src[12].
        int w = Vector<double>.Count;
        Vector<double> vm = new(cm), v0 = new(c0), v1 = new(c1), v2 = new(c2);
        int j = 0;
        for (; j + w <= dst.Length; j += w)
        {
            // The four windows start one element apart, so each is loaded from its own offset.
            var y = vm * new Vector<double>(src.Slice(j, w)) + v0 * new Vector<double>(src.Slice(j + 1, w))
                + v1 * new Vector<double>(src.Slice(j + 2, w)) + v2 * new Vector<double>(src.Slice(j + 3, w));
            y.CopyTo(dst.Slice(j, w));
        }
        for (; j < dst.Length; j++) dst[j] = cm * src[j] + c0 * src[j + 1] + c1 * src[j + 2] + c2 * src[j + 3];
    }
}
