using System.Buffers.Binary;

namespace BeatDeck.Engine.Audio.Decoding;

/// <summary>How a frame's samples are laid out in the bytes of an uncompressed file.</summary>
internal enum SampleCoding
{
    /// <summary>Signed integers (8-bit ones unsigned when <see cref="PcmLayout.UnsignedBytes"/>).</summary>
    Integer,
    Float,
    ALaw,
    MuLaw,
}

/// <summary>Uncompressed samples: the coding, the bytes each takes, the bits that count and the byte order.</summary>
internal readonly record struct PcmLayout(SampleCoding Coding, int ContainerBytes, int ValidBits, bool BigEndian, bool UnsignedBytes)
{
    /// <summary>Converts whole samples of <paramref name="src"/> into <paramref name="dst"/>; returns how many.</summary>
    public int Convert(ReadOnlySpan<byte> src, Span<float> dst)
    {
        int size = ContainerBytes;
        int count = Math.Min(src.Length / size, dst.Length);
        switch (Coding)
        {
            case SampleCoding.ALaw:
                for (int i = 0; i < count; i++) dst[i] = G711.ALaw[src[i]];
                return count;
            case SampleCoding.MuLaw:
                for (int i = 0; i < count; i++) dst[i] = G711.MuLaw[src[i]];
                return count;
            case SampleCoding.Float when size == 4:
                for (int i = 0; i < count; i++)
                {
                    var b = src.Slice(4 * i, 4);
                    dst[i] = Finite(BigEndian ? BinaryPrimitives.ReadSingleBigEndian(b) : BinaryPrimitives.ReadSingleLittleEndian(b));
                }
                return count;
            case SampleCoding.Float:
                for (int i = 0; i < count; i++)
                {
                    var b = src.Slice(8 * i, 8);
                    dst[i] = Finite((float)(BigEndian ? BinaryPrimitives.ReadDoubleBigEndian(b) : BinaryPrimitives.ReadDoubleLittleEndian(b)));
                }
                return count;
        }
        // Integers: the sample sits in the container's top bits; bits below the valid ones are not part of it.
        int shift = 32 - 8 * size;
        int mask = ValidBits >= 8 * size ? -1 : ~((1 << (8 * size - ValidBits)) - 1) << shift;
        const float scale = 1f / 2147483648f;
        for (int i = 0; i < count; i++)
        {
            var b = src.Slice(size * i, size);
            int v = 0;
            if (BigEndian) for (int j = 0; j < size; j++) v = v << 8 | b[j];
            else for (int j = size - 1; j >= 0; j--) v = v << 8 | b[j];
            v <<= shift;
            if (size == 1 && UnsignedBytes) v ^= int.MinValue;
            dst[i] = (v & mask) * scale;
        }
        return count;
    }

    // A NaN or infinity in a file would poison every mix it reaches.
    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;
}

/// <summary>G.711 A-law and µ-law expansion, as tables of the 256 codes (full scale 32768 for 16-bit linear).</summary>
internal static class G711
{
    public static readonly float[] ALaw = Table(AlawToLinear);
    public static readonly float[] MuLaw = Table(MulawToLinear);

    private static float[] Table(Func<int, int> f)
    {
        var t = new float[256];
        for (int i = 0; i < 256; i++) t[i] = f(i) / 32768f;
        return t;
    }

    private static int AlawToLinear(int code)
    {
        code ^= 0x55;
        int t = (code & 0x0F) << 4;
        int seg = (code & 0x70) >> 4;
        t = seg switch
        {
            0 => t + 8,
            1 => t + 0x108,
            _ => (t + 0x108) << (seg - 1),
        };
        return (code & 0x80) != 0 ? t : -t;
    }

    private static int MulawToLinear(int code)
    {
        code = ~code & 0xFF;
        int t = ((code & 0x0F) << 3) + 0x84;
        t <<= (code & 0x70) >> 4;
        return (code & 0x80) != 0 ? 0x84 - t : t - 0x84;
    }
}

/// <summary>IMA (DVI) ADPCM blocks as WAV files hold them: a header a channel, then 4-bit codes in groups of eight a channel.</summary>
internal static class ImaAdpcm
{
    private static ReadOnlySpan<short> Steps =>
    [
        7, 8, 9, 10, 11, 12, 13, 14, 16, 17, 19, 21, 23, 25, 28, 31, 34, 37, 41, 45, 50, 55, 60, 66, 73, 80, 88, 97, 107, 118,
        130, 143, 157, 173, 190, 209, 230, 253, 279, 307, 337, 371, 408, 449, 494, 544, 598, 658, 724, 796, 876, 963, 1060,
        1166, 1282, 1411, 1552, 1707, 1878, 2066, 2272, 2499, 2749, 3024, 3327, 3660, 4026, 4428, 4871, 5358, 5894, 6484,
        7132, 7845, 8630, 9493, 10442, 11487, 12635, 13899, 15289, 16818, 18500, 20350, 22385, 24623, 27086, 29794, 32767,
    ];

    private static ReadOnlySpan<sbyte> IndexSteps => [-1, -1, -1, -1, 2, 4, 6, 8, -1, -1, -1, -1, 2, 4, 6, 8];

    /// <summary>Frames a whole block of <paramref name="blockAlign"/> bytes holds.</summary>
    public static int FramesPerBlock(int blockAlign, int channels) => (blockAlign - 4 * channels) * 2 / channels + 1;

    /// <summary>Decodes one block (or the whole groups of a cut one) to interleaved floats; returns frames.</summary>
    public static int DecodeBlock(ReadOnlySpan<byte> block, int channels, Span<float> dst)
    {
        if (block.Length < 4 * channels) return 0;
        int groups = (block.Length - 4 * channels) / (4 * channels);
        int frames = 1 + 8 * groups;
        for (int c = 0; c < channels; c++)
        {
            int predictor = BinaryPrimitives.ReadInt16LittleEndian(block[(4 * c)..]);
            int index = Math.Clamp((int)block[4 * c + 2], 0, 88);
            dst[c] = predictor / 32768f;
            int frame = 1;
            for (int g = 0; g < groups; g++)
            {
                var bytes = block.Slice(4 * channels + (g * channels + c) * 4, 4);
                for (int k = 0; k < 8; k++)
                {
                    int nibble = k % 2 == 0 ? bytes[k / 2] & 0x0F : bytes[k / 2] >> 4;
                    int step = Steps[index];
                    int diff = step >> 3;
                    if ((nibble & 4) != 0) diff += step;
                    if ((nibble & 2) != 0) diff += step >> 1;
                    if ((nibble & 1) != 0) diff += step >> 2;
                    predictor = Math.Clamp((nibble & 8) != 0 ? predictor - diff : predictor + diff, -32768, 32767);
                    index = Math.Clamp(index + IndexSteps[nibble], 0, 88);
                    dst[frame++ * channels + c] = predictor / 32768f;
                }
            }
        }
        return frames;
    }
}

/// <summary>Microsoft ADPCM blocks: a predictor, a step and two samples a channel, then 4-bit codes frame by frame.</summary>
internal static class MsAdpcm
{
    private static ReadOnlySpan<short> Adapt => [230, 230, 230, 230, 307, 409, 512, 614, 768, 614, 512, 409, 307, 230, 230, 230];

    /// <summary>The seven coefficient pairs every file starts with.</summary>
    public static readonly short[] StandardCoefficients = [256, 0, 512, -256, 0, 0, 192, 64, 240, 0, 460, -208, 392, -232];

    public static int FramesPerBlock(int blockAlign, int channels) => (blockAlign - 7 * channels) * 2 / channels + 2;

    /// <summary>Decodes one block (or what a cut one holds) to interleaved floats; returns frames.</summary>
    public static int DecodeBlock(ReadOnlySpan<byte> block, int channels, ReadOnlySpan<short> coefficients, Span<float> dst)
    {
        if (block.Length < 7 * channels) return 0;
        Span<int> c1 = stackalloc int[channels], c2 = stackalloc int[channels], delta = stackalloc int[channels];
        Span<int> s1 = stackalloc int[channels], s2 = stackalloc int[channels];
        int pairs = coefficients.Length / 2;
        for (int c = 0; c < channels; c++)
        {
            int p = block[c];
            if (p >= pairs) throw new AudioFormatException($"An MS ADPCM block names predictor {p}, but the file has {pairs}.");
            c1[c] = coefficients[2 * p];
            c2[c] = coefficients[2 * p + 1];
            delta[c] = BinaryPrimitives.ReadInt16LittleEndian(block[(channels + 2 * c)..]);
            s1[c] = BinaryPrimitives.ReadInt16LittleEndian(block[(3 * channels + 2 * c)..]);
            s2[c] = BinaryPrimitives.ReadInt16LittleEndian(block[(5 * channels + 2 * c)..]);
            dst[c] = s2[c] / 32768f;
            dst[channels + c] = s1[c] / 32768f;
        }
        var codes = block[(7 * channels)..];
        int nibbles = codes.Length * 2 / channels * channels;
        for (int n = 0; n < nibbles; n++)
        {
            int c = n % channels;
            int code = n % 2 == 0 ? codes[n / 2] >> 4 : codes[n / 2] & 0x0F;
            int signed = code >= 8 ? code - 16 : code;
            int predicted = (s1[c] * c1[c] + s2[c] * c2[c]) >> 8;
            int sample = Math.Clamp(predicted + signed * delta[c], -32768, 32767);
            s2[c] = s1[c];
            s1[c] = sample;
            delta[c] = Math.Max(16, Adapt[code] * delta[c] >> 8);
            dst[2 * channels + n] = sample / 32768f;
        }
        return 2 + nibbles / channels;
    }
}
