/*
 * Builds a whole WAV file in memory: a 44-byte little-endian header, then each float sample, in
 * clip order, quantized to two bytes.
 */
using System.Buffers.Binary;
using BeatDeck.Engine.Audio;

namespace BeatDeck.Sounds;

/// <summary>Canonical 16-bit PCM WAV, the format every audio tool opens.</summary>
internal static class Wav16
{
    public const int HeaderBytes = 44;

    public static byte[] Encode(AudioClip clip)
    {
        var samples = clip.Data;
        // Checked, so a byte count too big for an int throws instead of wrapping.
        int dataBytes = checked(samples.Length * 2);
        var bytes = new byte[HeaderBytes + dataBytes];
        var h = bytes.AsSpan();
        "RIFF"u8.CopyTo(h);
        // The RIFF size excludes its own tag and size field: 44 - 8 = 36.
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], clip.Frequency);
        // Bytes per second: 44100 Hz stereo gives 176400.
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], clip.Frequency * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], dataBytes);
        var pcm = h[HeaderBytes..];
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(pcm[(2 * i)..], Quantize(samples[i]));
        return bytes;
    }

    public static short Quantize(float x)
    {
        // Clamp lets NaN through, and its cast to short is unspecified, so NaN becomes silence.
        if (float.IsNaN(x)) return 0;
        // Out-of-range input saturates at ±32767; 0.5 scales to 16383.5 and rounds to 16384, -0.5
        // to -16384.
        return (short)Math.Round(Math.Clamp(x, -1f, 1f) * 32767f, MidpointRounding.AwayFromZero);
    }
}
