using BeatDeck.Sounds.Synthesis;

namespace BeatDeck.Tests.Sounds;

/// <summary>The last stage on small synthetic signals: a loud spike anywhere, the seam included, stays under −1 dBFS and the loop stays seamless.</summary>
public class SynthMasterTests
{
    private static readonly double Ceiling = Math.Pow(10, -1 / 20.0);

    [Theory]
    [InlineData(94500, true, 0)]
    [InlineData(94500, true, 94499)]
    [InlineData(94500, true, 94470)]
    [InlineData(94500, true, 94400)]
    [InlineData(94500, true, 40)]
    [InlineData(94500, true, 47000)]
    [InlineData(30001, false, 0)]
    [InlineData(30001, false, 30000 - 300)]
    [InlineData(30001, false, 12345)]
    public void Spike_is_limited_smoothly(int frames, bool loop, int at)
    {
        var t = new Track(frames, true, loop);
        for (int i = 0; i < frames; i++)
        {
            // Whole cycles over the track, so a loop's bed is seamless by itself.
            t.L[i] = 0.05 * Math.Sin(2 * Math.PI * 440 * i / frames);
            t.R![i] = 0.05 * Math.Cos(2 * Math.PI * 301 * i / frames);
        }
        // A spike 40 dB over the bed: the target RMS forces heavy limiting on it.
        for (int k = -3; k <= 3; k++)
        {
            int j = ((at + k) % frames + frames) % frames;
            if (!loop && at + k != j) continue;
            t.L[j] += 5 * (1 - Math.Abs(k) / 4.0);
            t.R![j] -= 5 * (1 - Math.Abs(k) / 4.0);
        }
        var clip = Master.Finish(t, "x", -14);
        double peak = 0;
        foreach (float v in clip.Data) peak = Math.Max(peak, Math.Abs(v));
        Assert.True(peak <= Ceiling, $"peak {peak}");
        Assert.InRange(SynthSignal.Db(loop ? SynthSignal.Rms(clip) : SynthSignal.ActiveRms(clip)), -16, -12);
        if (loop)
        {
            var x = SynthSignal.Channel(clip, 0);
            // The bed is smooth, so away from the spike every step is small; the seam must be too.
            if (Math.Abs(at) > 400 && Math.Abs(at - frames) > 400) Assert.True(Math.Abs(x[0] - x[^1]) < 0.02, $"seam step {x[0] - x[^1]}");
        }
    }
}
