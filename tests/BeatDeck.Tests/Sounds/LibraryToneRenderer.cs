using BeatDeck.Engine.Audio;
using BeatDeck.Sounds;

namespace BeatDeck.Tests.Sounds;

/// <summary>
/// A cheap stand-in for the synthesis: a decaying tone, different for every path, of one length
/// per kind of item, so cache arithmetic in the tests is exact.
/// </summary>
internal static class ToneRenderer
{
    public const int Rate = 44100;
    public const int BarFrames = 94500;

    public static AudioClip Render(SoundRecipe r)
    {
        int frames = r.Kind switch
        {
            SoundKind.BassDrumLoop or SoundKind.DrumSetLoop or SoundKind.Melody or SoundKind.Starter or SoundKind.DrumRoll => BarFrames,
            SoundKind.Effect => 2 * Rate,
            SoundKind.ElectricPiano or SoundKind.GrandPiano or SoundKind.LogDrum => 3 * Rate / 2,
            _ => Rate / 2,
        };
        double hz = r.MidiNote >= 0
            ? 440.0 * Math.Pow(2, (r.MidiNote - 69) / 12.0)
            : 110.0 + LibraryLayout.Fnv(r.Path) % 88000 / 100.0;
        var data = new float[frames * 2];
        double w = 2 * Math.PI * hz / Rate;
        for (int i = 0; i < frames; i++)
        {
            float v = (float)(0.3 * Math.Sin(w * i) * Math.Exp(-6.0 * i / frames));
            data[2 * i] = v;
            data[2 * i + 1] = v;
        }
        return new AudioClip(r.Path[(r.Path.LastIndexOf('/') + 1)..], data, 2, Rate);
    }
}
