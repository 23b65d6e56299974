using BeatDeck.Engine.Audio.Decoding;

namespace BeatDeck.Engine.Audio;

/// <summary>
/// Reads a recording as the 16-bit clip it was written as, a block at a time, so a long take is held
/// in half the memory of its floats and never in both at once.
/// </summary>
public static class LeanRead
{
    private const int BlockFrames = 4096;

    /// <summary>
    /// The file as a 16-bit clip, or null when it is not one the engine can play from 16 bits as it
    /// is: another rate than <paramref name="engineRate"/> (it is converted from floats), more than
    /// two channels, a length it does not state, or a sample that 16 bits would change.
    /// </summary>
    public static AudioClip? Read(string path, int engineRate)
    {
        using var decoder = AudioDecoders.Open(path);
        int ch = decoder.Channels;
        long frames = decoder.Frames;
        if (decoder.SampleRate != engineRate || ch is < 1 or > 2 || frames < 0 || frames * ch > Array.MaxLength) return null;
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
        return AudioClip.FromPcm16(Path.GetFileNameWithoutExtension(path), pcm, ch, decoder.SampleRate);
    }
}
