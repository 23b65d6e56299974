using BeatDeck.App.Layers;
using BeatDeck.App.Sequencer;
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
        if (busyPattern) AddEveryStep(l, r);
        double peak = Math.Max(TruePeak.Of(l, Frames, 0, Frames, loop: true), TruePeak.Of(r, Frames, 0, Frames, loop: true));
        Assert.True(TruePeak.Db(peak) <= -1, $"{TruePeak.Db(peak):0.00} dBTP before the limiter");
        // Still a beat, not a whisper.
        Assert.True(TruePeak.Db(peak) > -12, $"{TruePeak.Db(peak):0.00} dBTP");
    }

    /// <summary>The default channel sounds on every sixteenth at 112 BPM, each hit cutting the channel's last, at the channels' gains.</summary>
    private static void AddEveryStep(double[] l, double[] r)
    {
        const double step = 94500 / 16.0;
        foreach (var item in Catalogue.ChannelSounds)
        {
            var clip = Synthesizer.Render(Catalogue.Recipe(item));
            double g = SampleManager.ChannelGain(clip);
            for (int s = 0; s < Frames / step; s++)
            {
                int start = (int)Math.Round(s * step), end = Math.Min(Frames, (int)Math.Round((s + 1) * step));
                for (int i = start; i < end && i - start < clip.Frames; i++)
                {
                    int j = (i - start) * clip.Channels;
                    l[i] += clip.Data[j] * g;
                    r[i] += clip.Data[j + clip.Channels - 1] * g;
                }
            }
        }
    }
}
