using BeatDeck.App.Layers;
using BeatDeck.Engine.Audio.Loudness;
using BeatDeck.Sounds;
using BeatDeck.Sounds.Synthesis;

namespace BeatDeck.Tests.App.Layers;

/// <summary>A full beat at default levels leaves the output limiter room: one loop of each section, started together.</summary>
public sealed class LayerHeadroomTests
{
    [Theory]
    [InlineData("Standard Package", 1)]
    [InlineData("Corner Tales", 4)]
    [InlineData(LibraryTable.CoreRoot, 2)]
    public void OneLoopOfEachSectionPeaksUnderMinusOneDbtpBeforeTheLimiter(string collection, int pick)
    {
        const int frames = 4 * 94500;
        var l = new double[frames];
        var r = new double[frames];
        foreach (var section in LoopLayers.Sections)
        {
            var items = Catalogue.Folders.Where(f => f.Collection == collection && section.Kinds.Contains(f.Category.ToString())).SelectMany(f => f.Items).ToList();
            var clip = Synthesizer.Render(Catalogue.Recipe(items[pick % items.Count]));
            for (int i = 0; i < frames; i++)
            {
                int j = i % clip.Frames;
                float a = clip.Data[j * clip.Channels], b = clip.Data[j * clip.Channels + clip.Channels - 1];
                l[i] += a * LoopLayers.LoopGain;
                r[i] += b * LoopLayers.LoopGain;
            }
        }
        double peak = Math.Max(TruePeak.Of(l, frames, 0, frames, loop: true), TruePeak.Of(r, frames, 0, frames, loop: true));
        Assert.True(TruePeak.Db(peak) <= -1, $"{TruePeak.Db(peak):0.00} dBTP before the limiter");
        // Still a beat, not a whisper.
        Assert.True(TruePeak.Db(peak) > -12, $"{TruePeak.Db(peak):0.00} dBTP");
    }
}
