/*
 * Renders a spread of catalogue items and measures the samples against rules on level, length,
 * loudness, loop seam, variety and repeatability. Samples picks item paths for the per-item tests,
 * which turn each path into a recipe and fetch its clip through Render. That helper keeps clips in
 * a static cache keyed by path, so several tests measure one clip without rendering it again. The
 * tests for repeatability and odd recipes call the synthesizer directly, because a cached clip
 * would defeat them.
 */
using System.Collections.Concurrent;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Audio.Loudness;
using BeatDeck.Sounds;
using BeatDeck.Sounds.Synthesis;

namespace BeatDeck.Tests.Sounds;

public class SynthTests
{
    /// <summary>
    /// Frames in one four-beat bar at 112 BPM and 44100 Hz: 44100 × 240 / 112.
    /// </summary>
    private const int Bar = 94500;
    /// <summary>
    /// −1 dBFS as a linear sample value, about 0.891.
    /// </summary>
    private static readonly double Ceiling = Math.Pow(10, -1 / 20.0);
    /// <summary>
    /// The key is the path alone, so a recipe changed in any other field would get the clip of the
    /// first one rendered. Pass only unmodified catalogue recipes through it.
    /// </summary>
    private static readonly ConcurrentDictionary<string, AudioClip> Rendered = new();

    private static AudioClip Render(SoundRecipe r) => Rendered.GetOrAdd(r.Path, _ => Synthesizer.Render(r));

    /// <summary>A few items of every kind, spread over folders and collections.</summary>
    public static IEnumerable<object[]> Samples()
    {
        foreach (var group in Catalogue.AllItems.GroupBy(i => Catalogue.Recipe(i).Kind))
        {
            var items = group.ToList();
            // First, one third, two thirds and last: ten items give 0, 3, 6 and 9. In a small
            // group these coincide, and Distinct keeps a case from running twice.
            var picks = new[] { 0, items.Count / 3, 2 * items.Count / 3, items.Count - 1 }.Distinct();
            foreach (int p in picks) yield return new object[] { items[p].Path };
        }
    }

    /// <summary>
    /// Throws with the path in the message, so a missing recipe is reported by name rather than as
    /// a null reference later.
    /// </summary>
    private static SoundRecipe RecipeOf(string path) => Catalogue.Recipe(path) ?? throw new InvalidOperationException(path);

    [Theory]
    [MemberData(nameof(Samples))]
    public void Item_is_named_framed_and_clean(string path)
    {
        var r = RecipeOf(path);
        var clip = Render(r);
        Assert.Equal(path[(path.LastIndexOf('/') + 1)..], clip.Name);
        Assert.Equal(44100, clip.Frequency);

        double peak = 0;
        // Math.Max passes NaN on, so one NaN sample makes the peak NaN and fails the comparisons
        // below.
        foreach (float v in clip.Data) peak = Math.Max(peak, Math.Abs(v));
        Assert.True(peak <= Ceiling, $"peak {SynthSignal.Db(peak):0.00} dBFS");
        Assert.True(peak > 0.1, "silent");
        // What a converter makes between the samples stays under −1 dBTP as well.
        double truePeak = TruePeak.Of(clip.Data, clip.Channels, Synthesizer.IsLoop(r.Kind));
        Assert.True(truePeak <= Ceiling, $"true peak {TruePeak.Db(truePeak):0.00} dBTP");
        // The pad kit's hits add up on a step; each stays at its own lower ceiling.
        if (Synthesizer.IsKit(r.Kind)) Assert.True(peak <= Synthesizer.KitCeiling + 1e-4, $"kit peak {SynthSignal.Db(peak):0.00} dBFS");
        for (int ch = 0; ch < clip.Channels; ch++)
        {
            // A mean away from zero is a constant offset, which uses up headroom and can click
            // where a clip starts or stops.
            double mean = SynthSignal.Channel(clip, ch).Average();
            Assert.True(Math.Abs(mean) < 1e-3, $"DC {mean} on channel {ch}");
        }

        double seconds = clip.Frames / 44100.0;
        switch (r.Kind)
        {
            case SoundKind.BassDrumLoop or SoundKind.DrumSetLoop or SoundKind.DrumRoll or SoundKind.Starter or SoundKind.Melody
                or SoundKind.KickDrum or SoundKind.Snare or SoundKind.Percussion:
                Assert.Equal(0, clip.Frames % Bar);
                // Exact only because the remainder was just asserted to be zero.
                int bars = clip.Frames / Bar;
                var (min, max) = r.Kind switch
                {
                    SoundKind.Melody => (4, 4),
                    SoundKind.Starter => (2, 4),
                    SoundKind.KickDrum or SoundKind.Snare or SoundKind.Percussion => (1, 1),
                    _ => (1, 4),
                };
                Assert.InRange(bars, min, max);
                break;
            case SoundKind.Effect:
                Assert.InRange(seconds, 1, 4);
                break;
            case SoundKind.ElectricPiano or SoundKind.GrandPiano or SoundKind.LogDrum:
                Assert.InRange(seconds, 1.5, 2.5);
                break;
            default:
                // Kinds not listed above land here, so a new SoundKind has to last 0.02 to 1
                // second unless it gets its own case.
                Assert.InRange(seconds, 0.02, 1);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Samples))]
    public void Loudness_is_on_its_category_target(string path)
    {
        var r = RecipeOf(path);
        var clip = Render(r);
        if (Synthesizer.IsKit(r.Kind))
        {
            // The pad sequencer's kit sits lower: its hits start together on every step and add up.
            double target = Synthesizer.TargetDb(r.Kind);
            // The next check compares the clip with the synthesizer's own figure, so the figure
            // itself needs bounds; otherwise a wrong target and a matching render would pass
            // together.
            Assert.InRange(target, -30, -10);
            Assert.InRange(SynthSignal.Db(SynthSignal.ActiveRms(clip)), target - 2, target + 2);
            return;
        }
        // Everything else by its loudness as it plays, within a unit of its category's.
        double lufs = Synthesizer.LoudnessTarget(r.Kind);
        Assert.InRange(lufs, -22, -10);
        Assert.InRange(Bs1770.Integrated(clip.Data, clip.Channels, 44100, Synthesizer.IsLoop(r.Kind)), lufs - 1, lufs + 1);
    }

    [Theory]
    [MemberData(nameof(Samples))]
    public void Loop_wraps_as_smoothly_as_it_runs(string path)
    {
        var r = RecipeOf(path);
        // The shared samples include one-shots, which have no seam and pass here without being
        // rendered.
        if (!Synthesizer.IsLoop(r.Kind)) return;
        var clip = Render(r);
        for (int ch = 0; ch < clip.Channels; ch++)
        {
            var x = SynthSignal.Channel(clip, ch);
            int n = x.Length;
            double wrap = Math.Abs(x[0] - x[n - 1]);
            double maxInner = 0;
            for (int i = 1; i < n; i++) maxInner = Math.Max(maxInner, Math.Abs(x[i] - x[i - 1]));
            // Local motion around the seam: 10 ms either side.
            double local = 0;
            int cnt = 0;
            // Takes 440 sample-to-sample steps from each end, 880 in all. The step across the seam
            // is left out, since it is what gets judged against them.
            for (int i = 1; i < 441; i++)
            {
                local += Sq(x[i] - x[i - 1]) + Sq(x[n - i] - x[n - i - 1]);
                cnt += 2;
            }
            local = Math.Sqrt(local / cnt);
            // A drum attack can make the largest inner step very big, so this bound alone would
            // let a click through in a quiet passage; the next one compares with the motion near
            // the seam.
            Assert.True(wrap <= maxInner, $"wrap {wrap} beyond any step inside ({maxInner})");
            // With a local motion of 0.002 the limit is 0.0081. The small constant leaves room
            // when both ends are almost silent.
            Assert.True(wrap <= 4 * local + 1e-4, $"wrap {wrap} against local motion {local} on channel {ch}");
            // A tail cut at the end instead of carried over makes the start fall silent: the energy
            // drop across the seam must be no steeper than the steepest drop between any two 10 ms
            // stretches inside the loop.
            int blocks = n / 441;
            // Each block is 441 frames, or 10 ms. One bar gives 214 blocks, and the 126 frames
            // left over at the end are not measured.
            var energy = new double[blocks];
            // Energy is summed from differences between samples, so a constant offset adds
            // nothing. The first block starts at 1 because x[0] has no predecessor.
            for (int b = 0; b < blocks; b++)
                for (int i = Math.Max(1, b * 441); i < (b + 1) * 441; i++) energy[b] += Sq(x[i] - x[i - 1]);
            // 50 dB under the loudest stretch counts as silence, so a voice that happens to fade out just before the seam passes.
            double floor = energy.Max() * 1e-5 + 1e-15;
            // The floor also keeps the divisions below away from zero.
            for (int b = 0; b < blocks; b++) energy[b] = Math.Max(energy[b], floor);
            double steepest = double.MaxValue;
            // The smallest ratio is the steepest fall: energies 8, 2, 1 give 0.25 and 0.5, so the
            // steepest is 0.25 and the seam may go down to 0.125.
            for (int b = 0; b + 1 < blocks; b++) steepest = Math.Min(steepest, energy[b + 1] / energy[b]);
            double seam = energy[0] / energy[blocks - 1];
            Assert.True(seam >= 0.5 * steepest, $"seam energy ratio {seam:0.000} against the steepest inside {steepest:0.000}");
        }
    }

    private static double Sq(double v) => v * v;

    [Theory]
    [InlineData("ZOR Sounds/BassDrums")]
    [InlineData("ZOR Sounds/DrumRolls")]
    [InlineData("ZOR Sounds/Starter")]
    [InlineData("ZOR Instr/FX's")]
    [InlineData("Packs/Commercial Package/DrumSet/Kick Drums")]
    [InlineData("Packs/Corner Tales/DrumKit/Perccussions")]
    [InlineData("Packs/Exclusive Pack II/Melodies")]
    public void Items_of_a_folder_differ(string folder)
    {
        // Folder paths must match exactly, so items in subfolders don't count.
        var items = Catalogue.AllItems.Where(i => i.Folder.Path == folder).Take(5).Select(i => Render(Catalogue.Recipe(i))).ToList();
        Assert.True(items.Count >= 4, folder);
        for (int a = 0; a < items.Count; a++)
            for (int b = a + 1; b < items.Count; b++)
            {
                var x = items[a];
                var y = items[b];
                // Clips of different shape already differ, and Correlation needs equal lengths
                // because it indexes both spans by the first one's.
                if (x.Frames != y.Frames || x.Channels != y.Channels) continue;
                Assert.True(Correlation(x.Data, y.Data) < 0.9, $"{x.Name} sounds like {y.Name}");
            }
    }

    /// <summary>
    /// Normalised correlation without any time shift. Volume cancels out: (1, 0) against (2, 0)
    /// gives 2 / √4 = 1, so a louder copy still counts as the same sound. The tiny constant avoids
    /// dividing zero by zero on silence.
    /// </summary>
    private static double Correlation(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        double ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < a.Length; i++)
        {
            ab += (double)a[i] * b[i];
            aa += (double)a[i] * a[i];
            bb += (double)b[i] * b[i];
        }
        return ab / Math.Sqrt(aa * bb + 1e-30);
    }

    [Theory]
    [InlineData("ZOR Sounds/DrumSets/DrumSet 001")]
    [InlineData("Packs/Private School Piano Package/Melodies/003")]
    [InlineData("ZOR Instr/FX's/FX 005")]
    [InlineData("ZOR Instr/Piano/Grand Piano/C5")]
    public void Same_recipe_renders_the_same_samples(string prefix)
    {
        var item = Catalogue.AllItems.First(i => i.Path.StartsWith(prefix, StringComparison.Ordinal));
        var r = Catalogue.Recipe(item);
        var a = Synthesizer.Render(r).Data.ToArray();
        // The empty with makes a separate but equal record, so the samples must depend on the
        // recipe's values and not on the instance.
        var b = Synthesizer.Render(r with { }).Data.ToArray();
        Assert.True(a.AsSpan().SequenceEqual(b));
    }

    /// <summary>
    /// Reads the enum itself, so a new SoundKind is covered without touching this list.
    /// </summary>
    public static IEnumerable<object[]> Kinds() => Enum.GetValues<SoundKind>().Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Odd_recipe_still_renders_a_clean_item(SoundKind kind)
    {
        // No number, no pitch, a collection nobody has heard of: the item renders rather than throws.
        foreach (var r in new[] { new SoundRecipe("Odd/Item", kind, "", 0, 0), new SoundRecipe("Odd/Item 9999", kind, "Somewhere", 9999, 3, 200) })
        {
            // Must not go through the cached Render: both odd paths are reused for each kind, so
            // the first kind's clip would be returned for the rest.
            var clip = Synthesizer.Render(r);
            Assert.Equal(r.Path[(r.Path.LastIndexOf('/') + 1)..], clip.Name);
            Assert.True(clip.Frames > 0);
            double peak = 0;
            foreach (float v in clip.Data) peak = Math.Max(peak, Math.Abs(v));
            // The lower bound catches a silent result, the upper one holds odd recipes to the same
            // −1 dBFS ceiling as catalogue items.
            Assert.InRange(peak, 0.05, Ceiling);
        }
    }
}
