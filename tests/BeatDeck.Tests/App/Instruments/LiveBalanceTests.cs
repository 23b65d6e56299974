using BeatDeck.App.Instruments;
using BeatDeck.App.Layers;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Audio.Loudness;
using BeatDeck.Sounds;
using BeatDeck.Sounds.Synthesis;
using Xunit.Abstractions;

namespace BeatDeck.Tests.App.Instruments;

/// <summary>What is played live, at its default level, against a melody layer at its own (BS.1770, over four bars at 112 BPM).</summary>
public sealed class LiveBalanceTests(ITestOutputHelper output)
{
    private const int Rate = 44100, Bar = 94500, Frames = 4 * Bar;

    /// <summary>A melody layer's loudness: the first melody of a few packs, looped at the layers' gain, their mean.</summary>
    private static readonly Lazy<double> Layer = new(() =>
        Catalogue.Folders.Where(f => f.Catalogued && f.Category == SoundKind.Melody).GroupBy(f => f.Collection).Take(4)
            .Select(g => Bs1770.Integrated(Synthesizer.Render(Catalogue.Recipe(g.First().Items[0])).Data, 2, Rate, true))
            .Average() + Db(LoopLayers.LoopGain));

    // A player's line (a note on every beat) and chords (a triad held for a bar or struck every half bar), each key its own source, restarted.
    [Theory]
    [InlineData("Rhodes", 2, "C5")]
    [InlineData("Rhodes", 1, "E6")]
    [InlineData("Grand Piano", 2, "D5")]
    [InlineData("Grand Piano", 1, "F5")]
    [InlineData("Log Drum", 2, "G5")]
    [InlineData("Log Drum", 1, "C6")]
    public void KeysPlayedOverTheBeatSitWithAMelodyLayer(string instrument, int chordsPerBar, string root)
    {
        var inst = Catalogue.Keyboard.Instruments.Single(i => i.Folder.Path.EndsWith("/" + instrument, StringComparison.Ordinal));
        var keys = Catalogue.Keyboard.Keys.Zip(inst.ItemPerKey).OrderBy(k => k.First.MidiNote).ToList();
        var notes = keys.Select(k => k.Second).ToList();
        int at = keys.FindIndex(k => k.First.Field == root);
        var line = new float[2 * Frames];
        var chords = new float[2 * Frames];
        var strike = Synthesizer.Render(Catalogue.Recipe(notes[at]));
        for (int beat = 0; beat < 16; beat++) Add(line, strike, beat * Bar / 4, (beat + 1) * Bar / 4, InstrumentsRouting.KeyGain(inst.Folder.Path));
        foreach (int n in new[] { at, Math.Min(at + 4, notes.Count - 1), Math.Min(at + 7, notes.Count - 1) }.Distinct())
        {
            var clip = Synthesizer.Render(Catalogue.Recipe(notes[n]));
            int every = Bar / chordsPerBar;
            for (int s = 0; s * every < Frames; s++) Add(chords, clip, s * every, (s + 1) * every, InstrumentsRouting.KeyGain(inst.Folder.Path));
        }
        double lineLu = Bs1770.Integrated(line, 2, Rate, false) - Layer.Value, chordLu = Bs1770.Integrated(chords, 2, Rate, false) - Layer.Value;
        output.WriteLine($"{instrument} from {root}: a note every beat {lineLu:+0.00;-0.00} LU, chords {chordLu:+0.00;-0.00} LU against a melody layer");
        // By median over the keys within 2 LU; a single key a little further.
        Assert.InRange(lineLu, -3, 3);
        Assert.InRange(chordLu, -3, 3);
    }

    // Each effect is levelled alone; struck once on its pad it is as loud as a melody layer.
    [Theory]
    [InlineData("FX 001")]
    [InlineData("FX 009")]
    [InlineData("FX 020")]
    [InlineData("FX 21")]
    [InlineData("FX 25")]
    public void AnEffectPadStruckOnceIsAsLoudAsAMelodyLayer(string name)
    {
        var item = Catalogue.Folders.Where(f => f.Category == SoundKind.Effect).SelectMany(f => f.Items).Single(i => i.Path.EndsWith("/" + name, StringComparison.Ordinal));
        var clip = Synthesizer.Render(Catalogue.Recipe(item));
        double lu = Bs1770.Integrated(clip.Data, clip.Channels, Rate, false) + Db(InstrumentsRouting.EffectGain) - Layer.Value;
        output.WriteLine($"{name}: {lu:+0.0;-0.0} LU against a melody layer");
        Assert.InRange(lu, -2, 2);
    }

    private static void Add(float[] mix, AudioClip clip, int start, int end, float gain)
    {
        for (int i = start; i < Math.Min(end, Frames) && i - start < clip.Frames; i++)
        {
            int j = (i - start) * clip.Channels;
            mix[2 * i] += clip.Data[j] * gain;
            mix[2 * i + 1] += clip.Data[j + clip.Channels - 1] * gain;
        }
    }

    private static double Db(double g) => 20 * Math.Log10(g);
}
