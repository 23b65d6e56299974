/*
 * Renders each keyboard note with the real synthesizer, measures its fundamental on the first
 * channel and compares it with equal temperament at A = 440 Hz.
 */
using BeatDeck.Sounds;
using BeatDeck.Sounds.Synthesis;

namespace BeatDeck.Tests.Sounds;

public class SynthPitchTests
{
    /// <summary>
    /// Items without a pitch carry a negative note number.
    /// </summary>
    public static IEnumerable<object[]> Notes() =>
        Catalogue.Items.Where(i => i.MidiNote >= 0).Select(i => new object[] { i.Path });

    [Theory]
    [MemberData(nameof(Notes))]
    public void Keyboard_note_is_within_three_cents(string path)
    {
        var r = Catalogue.Recipe(path)!;
        var clip = Synthesizer.Render(r);
        var x = SynthSignal.Channel(clip, 0);
        double expected = 440 * Math.Pow(2, (r.MidiNote - 69) / 12.0);
        // The sustained part: past the attack and the log drum's settling drop.
        int start = (int)(0.25 * 44100), len = (int)(0.6 * 44100);
        double f = SynthSignal.Pitch(x, start, len, 44100);
        // A cent is 1/1200 of an octave; at 440 Hz three cents are about 0.76 Hz.
        double cents = 1200 * Math.Log2(f / expected);
        Assert.True(Math.Abs(cents) <= 3, $"{path}: {f:0.00} Hz, {cents:+0.0;-0.0} cents from {expected:0.00} Hz");
    }
}
