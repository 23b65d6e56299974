/*
 * Reads two committed beat files with BeatFile.Read, without starting the program, and compares
 * what comes out with values written down here. The expected values belong to the fixture files,
 * so a failure means the reader no longer understands the first format as it did.
 */
using BeatDeck.App.Beats;
using BeatDeck.Engine.Audio;

namespace BeatDeck.Tests.App.Beats;

/// <summary>The beat files of the first format version, committed: every later version opens them as they were written.</summary>
public sealed class BeatReferenceTests
{
    private static string Reference(string name) => RepoFile.Find("tests/BeatDeck.Tests/Fixtures/beats/" + name);

    [Fact]
    public void TheStoryBeatOfVersionOneOpensWithEverythingItHeld()
    {
        var opened = BeatFile.Read(Reference("story-v1.beatdeck"));
        Assert.Empty(opened.Warnings);
        var b = opened.Beat;
        Assert.Equal(122, b.Tempo);
        // One string per sound with sixteen steps, 1 for a hit; the first four rows are checked.
        Assert.Equal(["1000000000000000", "0000100000000000", "1111111100000000", "0010000000100000"], b.Pattern[..4]);
        Assert.Equal("mic", b.Sounds[3].Type);
        // The take is held as the bytes of a whole WAV file, so it has to parse as one.
        var take = WavReader.Read(new MemoryStream(b.Sounds[3].Take!), "s3");
        Assert.InRange(take.Length, 0.5f, 1.5f);
        // Every sound but number 3, which holds the recording.
        Assert.All(new[] { 0, 1, 2, 4, 5, 6, 7 }, c => Assert.Equal("default", b.Sounds[c].Type));
        Assert.Equal("ZOR Sounds/DrumSets/DrumSet 001 - Street Strut", b.Layers[0]);
        Assert.Equal("ZOR Sounds/Melodies/Melody 002 - Blue Skyline", b.Melody[1]);
        Assert.Equal(2, b.MelodySelected);
        Assert.Equal("logDrum", b.Instrument);
        Assert.Equal([21, 2], b.Effects);
        Assert.Equal(8f, b.Mixer["BassBoost"]);
        Assert.Equal(-80f, b.Mixer["StarterMute1"]);
        Assert.Equal("Packs/Commercial Package/DrumSet/Percussions/010 Percussions - Commercial Pack", b.Pads[1]);
    }

    [Fact]
    public void TheNewBeatOfVersionOneOpensAsANewBeat()
    {
        var b = BeatFile.Read(Reference("new-v1.beatdeck")).Beat;
        Assert.Equal(Beat.DefaultTempo, b.Tempo);
        // Sixteen zeros make a row without a hit.
        Assert.All(b.Pattern, r => Assert.Equal(new string('0', 16), r));
        Assert.All(b.Layers, Assert.Null);
        Assert.All(b.Sounds, s => Assert.Equal("default", s.Type));
        Assert.All(b.Pads, Assert.NotNull);
    }
}
