using BeatDeck.Engine.Audio;

namespace BeatDeck.Sounds;

/// <summary>
/// Stands in for the synthesis until it is wired in: a short decaying tone of the right kind of
/// length, different for every path, deterministic.
/// </summary>
internal static class PlaceholderRenderer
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
