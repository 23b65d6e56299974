using BeatDeck.Sounds;
using BeatDeck.Sounds.Synthesis;

namespace BeatDeck.Tests.Sounds;

/// <summary>Drum hits land on their exact fractional frame, and a hit near a loop's end rings on at its start.</summary>
public class SynthSequencerTests
{
    private static Modal Tone() => new() { Hz = 180, Ratios = new[] { 1.0 }, Amps = new[] { 1.0 }, Decays = new[] { 0.05 }, Attack = 0.0005 };

    [Theory]
    [InlineData(1000.0)]
    [InlineData(1000.25)]
    [InlineData(1000.5)]
    [InlineData(1000.75)]
    [InlineData(3 * 5906.25)]
    [InlineData(94500 - 300.6)]
    public void Hit_sounds_from_its_exact_onset(double pos)
    {
        const int n = 94500;
        var t = new Track(n, false, true);
        var voice = Tone();
        Sequencer.Play(new Ctx(new SoundRecipe("x", SoundKind.Percussion, "x", 1, 1)), t, new List<Hit> { new(pos, voice, 1) });

        // The same voice rendered directly with the first frame's true distance from the onset.
        long n0 = (long)Math.Ceiling(pos);
        double frac = n0 - pos;
        int len = voice.Length;
        var expected = new double[len];
        var noise = new Noise(1);
        voice.Render(expected, len, frac, 1, ref noise);

        double err = 0, peak = 0;
        for (int k = 0; k < len - 600; k++)
        {
            double got = t.L[(int)((n0 + k) % n)];
            err = Math.Max(err, Math.Abs(got - expected[k]));
            peak = Math.Max(peak, Math.Abs(expected[k]));
        }
        Assert.True(err < 2e-3 * peak, $"onset at {pos}: off by up to {err / peak:P2} of the peak");
        // Nothing before the onset (the frame just before may carry interpolation ringing only).
        for (int k = 2; k < 200; k++) Assert.True(Math.Abs(t.L[(int)((n0 - k + n) % n)]) < 1e-3 * peak);
    }
}
