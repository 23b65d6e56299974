using BeatDeck.Sounds.Synthesis;

namespace BeatDeck.Tests.Sounds;

/// <summary>
/// The synthesizer's working memory: the room worked block by block against the same room one frame
/// at a time, the scratch pool's sizes and its trim, and a silent track made lean from dirty scratch.
/// </summary>
public class SynthScratchTests
{
    // Short tracks whose ends fall inside a block, a tail longer than the track, the smallest and
    // largest rooms the library uses, mono and stereo, loops and one-shots.
    [Theory]
    [InlineData(50_000, true, true, 1.0)]
    [InlineData(50_000, false, true, 1.3)]
    [InlineData(9_999, true, false, 0.5)]
    [InlineData(9_999, false, false, 0.8)]
    [InlineData(70, true, true, 1.4)]
    [InlineData(1_000, false, true, 0.5)]
    public void The_room_block_by_block_is_the_room_frame_by_frame(int frames, bool loop, bool stereo, double size)
    {
        var rng = new Random(frames);
        var t = new Track(frames, stereo, loop);
        var l = new double[frames];
        var r = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            // Bursts and silence, so the lines ring on between them.
            double on = i % 4000 < 600 ? 1 : 0;
            t.L[i] = l[i] = on * (rng.NextDouble() - 0.5);
            if (stereo) t.R![i] = r[i] = on * (rng.NextDouble() - 0.5);
        }
        Fx.Reverb(t, 0.3, 1.5, size, 9000);
        FrameByFrame(l, stereo ? r : null, frames, loop, 0.3, 1.5, size, 9000);
        double worst = 0;
        for (int i = 0; i < frames; i++)
        {
            worst = Math.Max(worst, Math.Abs(t.L[i] - l[i]));
            if (stereo) worst = Math.Max(worst, Math.Abs(t.R![i] - r[i]));
        }
        // Only the damping filters' rounding differs.
        Assert.True(worst < 1e-12, $"largest difference {worst:E2}");
        Assert.Contains(t.L.Take(frames), v => v != l[0]);
    }

    /// <summary>The room as it was first written: one frame at a time through every stage.</summary>
    private static void FrameByFrame(double[] L, double[]? right, int n, bool loop, double send, double seconds, double size, double damp)
    {
        double tail = Math.Min(seconds, 2.0);
        int tailFrames = (int)(tail * Synth.Rate);
        if (loop) tailFrames = Math.Min(tailFrames, n);
        int total = n + tailFrames;
        int l0 = (int)(1601 * size), l1 = (int)(1867 * size), l2 = (int)(2273 * size), l3 = (int)(2539 * size);
        int a0 = (int)(347 * size), a1 = (int)(113 * size);
        var d0 = new double[l0]; var d1 = new double[l1]; var d2 = new double[l2]; var d3 = new double[l3];
        var ap0 = new double[a0]; var ap1 = new double[a1];
        int p0 = 0, p1 = 0, p2 = 0, p3 = 0, q0 = 0, q1 = 0;
        double g0 = Decay(l0), g1 = Decay(l1), g2 = Decay(l2), g3 = Decay(l3);
        double a = 1 - Math.Exp(-2 * Math.PI * damp / Synth.Rate);
        double s0 = 0, s1 = 0, s2 = 0, s3 = 0;
        var R = right ?? L;
        for (int s = 0; s < total; s++)
        {
            double x = s < n ? 0.25 * (L[s] + R[s]) * send : 0;
            double b = ap0[q0];
            double y = b - 0.6 * x;
            ap0[q0] = x + 0.6 * y;
            if (++q0 == a0) q0 = 0;
            b = ap1[q1];
            double y2 = b - 0.6 * y;
            ap1[q1] = y + 0.6 * y2;
            if (++q1 == a1) q1 = 0;
            s0 += a * (d0[p0] - s0);
            s1 += a * (d1[p1] - s1);
            s2 += a * (d2[p2] - s2);
            s3 += a * (d3[p3] - s3);
            double v0 = s0 * g0, v1 = s1 * g1, v2 = s2 * g2, v3 = s3 * g3;
            double ol = v0 + v2 * 0.6 - v3 * 0.3, or = v1 + v3 * 0.6 - v2 * 0.3;
            int j = s < n ? s : s - n;
            if (s < n || loop)
            {
                if (right != null) { L[j] += ol; right[j] += or; }
                else L[j] += 0.5 * (ol + or);
            }
            double h0 = v0 + v1 + v2 + v3, h1 = v0 - v1 + v2 - v3, h2 = v0 + v1 - v2 - v3, h3 = v0 - v1 - v2 + v3;
            d0[p0] = 0.5 * h0 + y2;
            d1[p1] = 0.5 * h1 - y2;
            d2[p2] = 0.5 * h2 + y2;
            d3[p3] = 0.5 * h3 - y2;
            if (++p0 == l0) p0 = 0;
            if (++p1 == l1) p1 = 0;
            if (++p2 == l2) p2 = 0;
            if (++p3 == l3) p3 = 0;
        }

        double Decay(int len) => Math.Exp(-6.907755 * len / (seconds * Synth.Rate));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(17)]
    [InlineData(1601)]
    [InlineData(94_500)]
    [InlineData(378_000)]
    [InlineData(524_288)]
    [InlineData(524_289)]
    public void A_rented_array_is_long_enough_and_wastes_under_a_quarter(int n)
    {
        var a = Pool.RentUncleared(n);
        Assert.InRange(a.Length, n, Math.Max(16, n * 1.25));
        Pool.Return(a);
        var z = Pool.Rent(n);
        Assert.All(z.Take(n), v => Assert.Equal(0, v));
        Pool.Return(z);
    }

    [Fact]
    public void The_pool_is_not_trimmed_while_a_render_runs_and_renders_the_same_after_a_trim()
    {
        var recipe = BeatDeck.Sounds.Catalogue.Recipe(BeatDeck.Sounds.Catalogue.AllItems.First(i => i.Category == BeatDeck.Sounds.SoundKind.Starter));
        var before = Synthesizer.RenderLean(recipe).Data.ToArray();
        using (Pool.Use()) Assert.False(Pool.TrimIfIdle());
        // Other tests may be rendering; trim when nothing does.
        SpinWait.SpinUntil(Pool.TrimIfIdle, TimeSpan.FromSeconds(5));
        Assert.Equal(before, Synthesizer.RenderLean(recipe).Data.ToArray());
    }

    [Fact]
    public void A_silent_track_made_lean_is_silent_whatever_the_scratch_held()
    {
        const int frames = 10_000;
        var dirty = Pool.RentFloats(frames * 2);
        Array.Fill(dirty, 0.5f);
        Pool.Return(dirty);
        var clip = Master.Finish(new Track(frames, true, true), "quiet", -14, lean: true);
        Assert.Equal(frames, clip.Frames);
        Assert.All(clip.Data.ToArray(), v => Assert.Equal(0f, v));
    }
}
