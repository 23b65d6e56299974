using BeatDeck.Engine.Audio.Decoding;

namespace BeatDeck.Engine.Audio;

/// <summary>
/// Reads a recording as the 16-bit clip it was written as, a block at a time, so a long take is held
/// in half the memory of its floats and never in both at once. A take at another rate than the
/// engine's plays from a 16-bit copy at the engine's rate, made here; the floats it is made from are
/// not kept.
/// </summary>
public static class LeanRead
{
    private const int BlockFrames = 4096;

    /// <summary>
    /// The file as a 16-bit clip, or null when it is not one that 16 bits hold as it is: more than
    /// two channels, a length it does not state, or a sample that 16 bits would change.
    /// </summary>
    public static AudioClip? Read(string path, int engineRate)
    {
        using var decoder = AudioDecoders.Open(path);
        int ch = decoder.Channels;
        long frames = decoder.Frames;
        if (ch is < 1 or > 2 || frames < 0 || frames * ch > Array.MaxLength) return null;
        var pcm = new short[frames * ch];
        var block = new float[BlockFrames * ch];
        int length = 0, n;
        while ((n = decoder.Read(block)) > 0)
        {
            if (length + n > pcm.Length) return null;
            for (int i = 0; i < n; i++)
            {
                float scaled = block[i] * 32768f;
                short s = (short)Math.Clamp(scaled, -32768f, 32767f);
                if (s != scaled) return null;
                pcm[length + i] = s;
            }
            length += n;
        }
        if (length < pcm.Length) Array.Resize(ref pcm, length);
        string name = Path.GetFileNameWithoutExtension(path);
        var clip = AudioClip.FromPcm16(name, pcm, ch, decoder.SampleRate);
        if (decoder.SampleRate != engineRate && pcm.Length > 0)
        {
            var floats = new float[pcm.Length];
            for (int i = 0; i < pcm.Length; i++) floats[i] = pcm[i] * (1f / 32768);
            var converted = SampleRateConverter.Convert(floats, ch, decoder.SampleRate, engineRate);
            clip.KeepPlayback(AudioClip.Lean(new AudioClip(name, converted, ch, engineRate)));
        }
        return clip;
    }
}
