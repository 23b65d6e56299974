/*
 * Tests musical keys twice: on audio, by measuring how much of a loop's pitched energy falls on
 * notes of its collection's key, and on the key arithmetic alone, for all 24 major and minor keys.
 * The audio test uses a single-frequency power measurement of its own, repeated for each semitone.
 */
using BeatDeck.Sounds;
using BeatDeck.Sounds.Synthesis;

namespace BeatDeck.Tests.Sounds;

public class SynthKeyTests
{
    /// <summary>
    /// One loop per folder, the middle one: index 4 of 8 or of 9.
    /// </summary>
    public static IEnumerable<object[]> Melodic() =>
        Catalogue.Items
            .Where(i => Catalogue.Recipe(i).Kind is SoundKind.Melody or SoundKind.Starter)
            .GroupBy(i => i.Folder.Path)
            .Select(g => new object[] { g.ElementAt(g.Count() / 2).Path });

    [Theory]
    [MemberData(nameof(Melodic))]
    public void Melodic_loop_stays_in_its_pack_key(string path)
    {
        var r = Catalogue.Recipe(path)!;
        var key = MusicKey.ForCollection(r.Collection);
        var clip = Synthesizer.Render(r);
        var x = SynthSignal.Channel(clip, 0);
        // The channels are summed, not averaged; the share is a ratio, so scale drops out.
        if (clip.Channels == 2)
        {
            var right = SynthSignal.Channel(clip, 1);
            for (int i = 0; i < x.Length; i++) x[i] += right[i];
        }
        // Energy at every equal-tempered pitch from A2 to C7, folded into pitch classes.
        var chroma = new double[12];
        // MIDI note 69 is A at 440 Hz, and 69 % 12 = 9 puts it in the class for A.
        for (int m = 45; m <= 96; m++) chroma[m % 12] += Power(x, 440 * Math.Pow(2, (m - 69) / 12.0));
        double inKey = 0;
        for (int pc = 0; pc < 12; pc++) if (key.InKey(pc)) inKey += chroma[pc];
        double share = inKey / chroma.Sum();
        Assert.True(share > 0.9, $"{path}: {share:P0} of the tonal energy in {Name(key)}");
    }

    [Fact]
    public void Scale_degrees_are_in_key_and_climb()
    {
        for (int tonic = 0; tonic < 12; tonic++)
            foreach (bool minor in new[] { false, true })
            {
                var k = new MusicKey(tonic, minor);
                int prev = int.MinValue;
                // Runs below zero and past two octaves, so wrapping in both directions is covered.
                for (int deg = -9; deg <= 16; deg++)
                {
                    int m = k.Note(deg, 60);
                    Assert.True(k.InKey(m), $"{Name(k)} degree {deg} → {m}");
                    Assert.True(m > prev);
                    prev = m;
                }
                // Degree 0 must be the tonic in some octave, whichever one lies by the reference
                // note 60.
                Assert.Equal(0, MusicKey.Mod(k.Note(0, 60) - tonic, 12));
                // Seven scale steps make one octave, twelve semitones.
                Assert.Equal(12, k.Note(7, 60) - k.Note(0, 60));
            }
    }

    private static string Name(MusicKey k) => new[] { "C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B" }[k.Tonic] + (k.Minor ? " minor" : " major");

    /// <summary>
    /// Goertzel's recurrence over the whole Hann-windowed signal, giving squared magnitude at one
    /// frequency. It is unscaled, so values compare only between calls on the same signal, and it
    /// assumes 44100 Hz.
    /// </summary>
    private static double Power(double[] x, double f)
    {
        int n = x.Length;
        double w = 2 * Math.PI * f / 44100, c = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0;
        for (int i = 0; i < n; i++)
        {
            double win = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1));
            double s = x[i] * win + c * s1 - s2;
            s2 = s1;
            s1 = s;
        }
        return s1 * s1 + s2 * s2 - c * s1 * s2;
    }
}
