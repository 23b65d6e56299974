namespace BeatDeck.Engine.Audio;

/// <summary>
/// Converts a whole clip to another rate once, off the audio thread (at load, or when a take is
/// kept), with the windowed-sinc kernel: images and aliases stay near −100 dB across the band, where
/// interpolating on the fly would leave them audible high up. Positions are exact rationals, so a
/// clip of n frames becomes round(n · out / in) frames with no drift.
/// </summary>
public static class SampleRateConverter
{
    /// <summary>The clip at <paramref name="rate"/>: the same clip when it is already there.</summary>
    public static AudioClip To(AudioClip clip, int rate)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.Frequency == rate || clip.Frames == 0) return clip;
        var data = Convert(clip.Data, clip.Channels, clip.Frequency, rate);
        return new AudioClip(clip.Name, data, clip.Channels, rate);
    }

    /// <summary>Interleaved samples at <paramref name="inRate"/> to interleaved samples at <paramref name="outRate"/>.</summary>
    public static unsafe float[] Convert(ReadOnlySpan<float> interleaved, int channels, int inRate, int outRate)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (inRate < 1) throw new ArgumentOutOfRangeException(nameof(inRate));
        if (outRate < 1) throw new ArgumentOutOfRangeException(nameof(outRate));
        int frames = interleaved.Length / channels;
        long outFrames = (long)Math.Round((double)frames * outRate / inRate);
        if (outFrames > Array.MaxLength / channels) throw new ArgumentException("the converted clip would be too long", nameof(interleaved));
        var result = new float[outFrames * channels];
        if (frames == 0 || inRate == outRate)
        {
            interleaved[..Math.Min(interleaved.Length, result.Length)].CopyTo(result);
            return result;
        }

        // Narrowed for the step whatever it is: a live pitch's cap would let a 768 kHz clip fold back.
        var kernel = SincKernel.ForConversion(inRate / (double)outRate);
        int before = kernel.Before;
        // One channel at a time, with silence either side so every output frame reads whole taps.
        var plane = new float[before + frames + kernel.After + 8];
        fixed (float* table = kernel.Table)
        fixed (float* x = plane)
        {
            for (int c = 0; c < channels; c++)
            {
                for (int i = 0; i < frames; i++) plane[before + i] = interleaved[i * channels + c];
                for (long k = 0; k < outFrames; k++)
                {
                    long num = k * inRate;
                    long i = num / outRate;
                    float t = (float)((num - i * outRate) / (double)outRate);
                    // Taps start `before` frames ahead of input frame i, which sits at plane[before + i].
                    result[k * channels + c] = kernel.Mono(table, x + i, t);
                }
            }
        }
        return result;
    }
}
