/*
 * Renders catalogue loops at tempos other than 112 BPM and checks that bar length, seam and pitch
 * still hold. The rendering tests look an item up by path or prefix, take its recipe, replace
 * Timing through a record copy and measure the clip that comes back. Pitch is found in two passes,
 * first the strongest semitone and then the strongest cent around it. The library test swaps the
 * synthesizer for a stub renderer, so it exercises caching alone.
 */
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Content;
using BeatDeck.Sounds;
using BeatDeck.Sounds.Synthesis;

namespace BeatDeck.Tests.Sounds;

public class SynthTempoTests
{
    private static readonly string[] Loops =
    {
        "ZOR Sounds/Melodies/Melody 002 - Blue Skyline",
        "ZOR Sounds/Starter/",
        "ZOR Sounds/DrumSets/",
        "ZOR Sounds/BassDrums/BassDrum 003 - Punchy Drive",
        "ZOR Sounds/DrumRolls/",
    };

    /// <summary>The first item of each loop folder above (or the item itself).</summary>
    public static IEnumerable<object[]> Cases()
    {
        foreach (var prefix in Loops)
        {
            // First throws when no path matches, so a renamed folder breaks the case list instead
            // of quietly dropping a case.
            var item = Catalogue.AllItems.First(i => i.Path.StartsWith(prefix, StringComparison.Ordinal));
            foreach (int bpm in new[] { 90, 140 }) yield return new object[] { item.Path, bpm };
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Loop_at_another_tempo_is_whole_bars_of_it_and_wraps_seamlessly(string path, int bpm)
    {
        var r = Catalogue.Recipe(path)!;
        var standard = Synthesizer.Render(r);
        var at = Synthesizer.Render(r with { Timing = new LoopTiming(bpm) });
        // 94500 frames are one four-beat bar at 112 BPM: 44100 × 240 / 112. This check has to come
        // before the integer division, which would hide a remainder.
        Assert.Equal(0, standard.Frames % 94500);
        int bars = standard.Frames / 94500;
        // The bar count must survive the tempo change: two bars of 94500 frames become two of
        // 75600 at 140 BPM.
        Assert.Equal(bars * LoopTiming.BarFramesAt(bpm), at.Frames);
        Assert.Equal(standard.Channels, at.Channels);

        for (int ch = 0; ch < at.Channels; ch++)
        {
            var x = SynthSignal.Channel(at, ch);
            // On repeat x[0] follows x[^1], so this difference is the step heard at the seam.
            double wrap = Math.Abs(x[0] - x[^1]), inner = 0;
            for (int i = 1; i < x.Length; i++) inner = Math.Max(inner, Math.Abs(x[i] - x[i - 1]));
            Assert.True(wrap <= inner, $"wrap {wrap} beyond any step inside ({inner})");
        }
    }

    [Theory]
    [InlineData("ZOR Sounds/Melodies/Melody 002 - Blue Skyline")]
    [InlineData("ZOR Sounds/Melodies/Melody 017")]
    [InlineData("ZOR Sounds/Starter/")]
    public void Melody_keeps_its_pitch_at_any_tempo(string prefix)
    {
        var r = Catalogue.Recipe(Catalogue.AllItems.First(i => i.Path.StartsWith(prefix, StringComparison.Ordinal)))!;
        double at112 = StrongestPitch(Synthesizer.Render(r), out int midi);
        foreach (int bpm in new[] { 90, 140 })
        {
            // Searches around the note found at 112 BPM rather than picking the strongest again,
            // so another note winning at this tempo isn't mistaken for a shift.
            double f = Refine(SynthSignal.Channel(Synthesizer.Render(r with { Timing = new LoopTiming(bpm) }), 0), midi);
            double cents = 1200 * Math.Log2(f / at112);
            // A stretch to the new tempo would move it by hundreds of cents (90/112 is −379); what is
            // left is the peak's smear from notes of other lengths over detuned voices.
            Assert.True(Math.Abs(cents) <= 10, $"{r.Path} at {bpm} BPM: {f:0.00} Hz against {at112:0.00} Hz at 112 ({cents:+0.0;-0.0} cents)");
        }
    }

    [Fact]
    public void Standard_timing_renders_the_same_samples_and_one_shots_ignore_timing()
    {
        var loop = Catalogue.Recipe("ZOR Sounds/BassDrums/BassDrum 003 - Punchy Drive")!;
        // The comparison is exact: setting the standard timing explicitly must not change a single
        // sample.
        Assert.Equal(Synthesizer.Render(loop).Data.ToArray(), Synthesizer.Render(loop with { Timing = LoopTiming.Standard }).Data.ToArray());
        var oneShot = Catalogue.AllItems.Select(Catalogue.Recipe).First(x => !Synthesizer.IsLoop(x.Kind));
        Assert.Equal(Synthesizer.Render(oneShot).Data.ToArray(), Synthesizer.Render(oneShot with { Timing = new LoopTiming(174, 66) }).Data.ToArray());
    }

    [Fact]
    public void Library_keeps_a_version_per_timing_and_one_for_a_one_shot()
    {
        // The stub's clip is one bar long, so its frame count tells which timing the library
        // passed on.
        var library = new SoundLibrary(renderer: r => new AudioClip("x", r.Timing.BarFrames, 1, 44100));
        const string loop = "ZOR Sounds/BassDrums/BassDrum 003 - Punchy Drive";
        var a = library.Load(loop)!;
        var b = library.Load(loop, new LoopTiming(140))!;
        Assert.Equal(94500, a.Frames);
        Assert.Equal(75600, b.Frames);
        Assert.Same(a, library.Load(loop, LoopTiming.Standard));
        Assert.Same(b, library.Load(loop, new LoopTiming(140)));
        Assert.NotSame(b, library.Load(loop, new LoopTiming(140, 60)));
        // Standard, 140 and (140, 60) were rendered once each; the two repeated loads came from
        // the cache.
        Assert.Equal(3, library.RenderCount);

        string oneShot = Catalogue.AllItems.First(i => !Synthesizer.IsLoop(i.Category)).Path;
        // A one-shot shares one clip across timings, so these two loads add a single render.
        Assert.Same(library.Load(oneShot), library.Load(oneShot, new LoopTiming(90)));
        Assert.Equal(4, library.RenderCount);
    }

    // The strongest note of the melody's register (from C4 up) over the whole loop, refined to the cent.
    private static double StrongestPitch(AudioClip clip, out int midi)
    {
        var x = SynthSignal.Channel(clip, 0);
        midi = 60;
        double best = -1;
        for (int m = 60; m <= 96; m++)
        {
            // Equal temperament with note 69 at 440 Hz: note 60 gives 261.63 Hz, note 96 gives
            // 2093 Hz.
            double mag = SynthSignal.Goertzel(x, 0, x.Length, 440 * Math.Pow(2, (m - 69) / 12.0), 44100);
            if (mag > best) { best = mag; midi = m; }
        }
        return Refine(x, midi);
    }

    /// <summary>
    /// Probes 101 frequencies one cent apart, reaching halfway to the neighbouring semitones: for
    /// note 69 that is about 427.5 to 452.9 Hz.
    /// </summary>
    private static double Refine(double[] x, int midi)
    {
        double f0 = 440 * Math.Pow(2, (midi - 69) / 12.0), best = f0, bestMag = -1;
        for (int c = -50; c <= 50; c++)
        {
            double f = f0 * Math.Pow(2, c / 1200.0);
            double mag = SynthSignal.Goertzel(x, 0, x.Length, f, 44100);
            if (mag > bestMag) { bestMag = mag; best = f; }
        }
        return best;
    }
}
