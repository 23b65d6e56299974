using System.Buffers.Binary;
using BeatDeck.Engine.Storage;

namespace BeatDeck.Engine.Audio;

/// <summary>
/// The recorder's files: 16-bit PCM WAV with the canonical 44-byte header. The samples go first
/// behind 44 zero bytes and the header is written last from the file's final length; all of it
/// lands under a temporary name and is renamed over the recording only when complete, so a crash
/// or a kill never leaves half a file under a recording's name. The temporary file is created new
/// (never opened through a link left at its name) and the rename never replaces a link.
/// </summary>
public static class RecordingWav
{
    public const int HeaderBytes = 44;

    /// <summary>The suffix of the file a save writes before it is renamed into place.</summary>
    public const string PartialSuffix = ".part";

    // The data size field is 32 bits; keep the whole file below 4 GB.
    private const long MaxDataBytes = uint.MaxValue - HeaderBytes;

    /// <summary>A scaled sample as a 16-bit value: rounded to the nearest integer, halves to the even one, held at the range's ends.</summary>
    public static short ToPcm16(float scaled)
    {
        if (float.IsNaN(scaled)) return 0;
        double r = Math.Round((double)scaled, MidpointRounding.ToEven);
        if (r >= short.MaxValue) return short.MaxValue;
        if (r <= short.MinValue) return short.MinValue;
        return (short)r;
    }

    /// <summary>Channel count written to the header: 1 for a mono source, otherwise 2.</summary>
    public static int HeaderChannels(int sourceChannels) => sourceChannels == 1 ? 1 : 2;

    /// <summary>Writes a clip's samples × <paramref name="scale"/> to <paramref name="path"/>, replacing a file there.</summary>
    public static void Write(string path, AudioClip clip, float scale) =>
        Write(path, clip.Frequency, clip.Channels, [clip.Samples], clip.Samples.Length, scale);

    /// <summary>
    /// Writes <paramref name="count"/> interleaved samples of <paramref name="sourceChannels"/>
    /// channels, taken in order from <paramref name="blocks"/>, each × <paramref name="scale"/>.
    /// Sources of more than two channels keep their first two. Throws what the file system throws;
    /// the previous file under <paramref name="path"/> is then as it was.
    /// </summary>
    public static void Write(string path, int sampleRate, int sourceChannels, IReadOnlyList<float[]> blocks, long count, float scale)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sourceChannels, 1);
        int channels = HeaderChannels(sourceChannels);
        string partial = path + PartialSuffix;
        try
        {
            using (var fs = SafeFile.CreateNew(partial))
            {
                Span<byte> header = stackalloc byte[HeaderBytes];
                header.Clear();
                fs.Write(header);
                WriteSamples(fs, blocks, count, sourceChannels, channels, scale);
                WavWriter.WriteHeader(header, sampleRate, channels, WavSampleFormat.Pcm16, fs.Length - HeaderBytes);
                fs.Position = 0;
                fs.Write(header);
                fs.Flush(flushToDisk: true);
            }
            SafeFile.MoveIntoPlace(partial, path);
        }
        catch
        {
            try { File.Delete(partial); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    private static void WriteSamples(FileStream fs, IReadOnlyList<float[]> blocks, long count, int sourceChannels, int channels, float scale)
    {
        long maxFrames = MaxDataBytes / (2 * channels);
        long frames = Math.Min(count / sourceChannels, maxFrames);
        long samplesLeft = frames * sourceChannels;
        var bytes = new byte[1 << 16];
        int b = 0;
        int channel = 0;
        foreach (var block in blocks)
        {
            int n = (int)Math.Min(block.Length, samplesLeft);
            for (int i = 0; i < n; i++)
            {
                // Frames of more than two channels keep their first two.
                if (channel < channels)
                {
                    BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(b), ToPcm16(block[i] * scale));
                    b += 2;
                    if (b == bytes.Length)
                    {
                        fs.Write(bytes, 0, b);
                        b = 0;
                    }
                }
                if (++channel == sourceChannels) channel = 0;
            }
            samplesLeft -= n;
            if (samplesLeft == 0) break;
        }
        if (b > 0) fs.Write(bytes, 0, b);
    }
}
