using BeatDeck.App.Instruments;
using BeatDeck.App.Layers;
using BeatDeck.App.Sequencer;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Audio.Loudness;
using BeatDeck.Sounds;
using BeatDeck.Sounds.Synthesis;

namespace BeatDeck.Tests.App.Layers;

/// <summary>A full beat at default levels leaves the output limiter room: one loop of each section, started together, and the pads' pattern on top.</summary>
public sealed class LayerHeadroomTests
{
    private const int Frames = 4 * 94500;

    [Theory]
    [InlineData("Standard Package", 1, false)]
    [InlineData("Corner Tales", 4, false)]
    [InlineData(LibraryTable.CoreRoot, 2, false)]
    // Every step of all eight channels busy: the loudest pattern there is.
    [InlineData("ZOR Sounds", 3, true)]
    [InlineData("Corner Tales", 4, true)]
    [InlineData("Exclusive Pack II", 7, true)]
    public void OneLoopOfEachSectionPeaksUnderMinusOneDbtpBeforeTheLimiter(string collection, int pick, bool busyPattern)
    {
        var (l, r) = FullBeat(collection, pick);
        if (busyPattern) AddEveryStep(l, r);
        double peak = Math.Max(TruePeak.Of(l, Frames, 0, Frames, loop: true), TruePeak.Of(r, Frames, 0, Frames, loop: true));
        Assert.True(TruePeak.Db(peak) <= -1, $"{TruePeak.Db(peak):0.00} dBTP before the limiter");
        // Still a beat, not a whisper.
        Assert.True(TruePeak.Db(peak) > -12, $"{TruePeak.Db(peak):0.00} dBTP");
    }

    // A chord struck on the keyboard at each bar and held, over the loudest pattern there is.
    [Theory]
    [InlineData("ZOR Sounds", 3, "Grand Piano", "C5")]
    [InlineData("Corner Tales", 4, "Rhodes", "F5")]
    [InlineData("Exclusive Pack II", 7, "Log Drum", "A5")]
    [InlineData("Standard Package", 1, "Grand Piano", "G5")]
    public void AChordOnTheKeysOverTheFullBeatStillPeaksUnderMinusOneDbtp(string collection, int pick, string instrument, string root)
    {
        var (l, r) = FullBeat(collection, pick);
        AddEveryStep(l, r);
        var keys = Catalogue.Keyboard.Instruments.Single(i => i.Folder.Path.EndsWith("/" + instrument, StringComparison.Ordinal));
        var notes = Catalogue.Keyboard.Keys.Zip(keys.ItemPerKey).OrderBy(k => k.First.MidiNote).ToList();
        int at = notes.FindIndex(k => k.First.Field == root);
        foreach (int n in new[] { at, at + 4, at + 7 })
        {
            var clip = Synthesizer.Render(Catalogue.Recipe(notes[n].Second));
            for (int bar = 0; bar < 4; bar++) Add(l, r, clip, bar * 94500, (bar + 1) * 94500, InstrumentsRouting.KeyGain(keys.Folder.Path));
        }
        double peak = Math.Max(TruePeak.Of(l, Frames, 0, Frames, loop: false), TruePeak.Of(r, Frames, 0, Frames, loop: false));
        Assert.True(TruePeak.Db(peak) <= -1, $"{TruePeak.Db(peak):0.00} dBTP before the limiter");
    }

    private static (double[] L, double[] R) FullBeat(string collection, int pick)
    {
        var l = new double[Frames];
        var r = new double[Frames];
        foreach (var section in LoopLayers.Sections)
        {
            var items = Catalogue.Folders.Where(f => f.Collection == collection && section.Kinds.Contains(f.Category.ToString())).SelectMany(f => f.Items).ToList();
            var clip = Synthesizer.Render(Catalogue.Recipe(items[pick % items.Count]));
            for (int i = 0; i < Frames; i++)
            {
                int j = i % clip.Frames;
                float a = clip.Data[j * clip.Channels], b = clip.Data[j * clip.Channels + clip.Channels - 1];
                l[i] += a * LoopLayers.LoopGain;
                r[i] += b * LoopLayers.LoopGain;
            }
        }
        return (l, r);
    }

    /// <summary>A clip from <paramref name="start"/>, cut at <paramref name="end"/> as a restarted source is.</summary>
    private static void Add(double[] l, double[] r, AudioClip clip, int start, int end, double gain)
    {
        for (int i = start; i < Math.Min(end, Frames) && i - start < clip.Frames; i++)
        {
            int j = (i - start) * clip.Channels;
            l[i] += clip.Data[j] * gain;
            r[i] += clip.Data[j + clip.Channels - 1] * gain;
        }
    }

    /// <summary>The default channel sounds on every sixteenth at 112 BPM, each hit cutting the channel's last, at the channels' gains.</summary>
    private static void AddEveryStep(double[] l, double[] r)
    {
        const double step = 94500 / 16.0;
        foreach (var item in Catalogue.ChannelSounds)
        {
            var clip = Synthesizer.Render(Catalogue.Recipe(item));
            double g = SampleManager.ChannelGain(clip);
            for (int s = 0; s < Frames / step; s++) Add(l, r, clip, (int)Math.Round(s * step), (int)Math.Round((s + 1) * step), g);
        }
    }
}
