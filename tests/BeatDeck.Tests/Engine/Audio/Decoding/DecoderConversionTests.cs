using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Audio.Decoding;
using static BeatDeck.Tests.Engine.Audio.Decoding.DecoderFixtureTests;

namespace BeatDeck.Tests.Engine.Audio.Decoding;

/// <summary>Mixing down and resampling as a file is read, block by block.</summary>
public sealed class DecoderConversionTests
{
    /// <summary>Interleaved frames made on demand, of a given layout.</summary>
    private sealed class Synth(int channels, int rate, long frames, Func<long, int, float> sample) : IAudioDecoder
    {
        private long _next;
        public string Format => "test";
        public int Channels => channels;
        public int SampleRate => rate;
        public long Frames => frames;

        public int Read(Span<float> destination)
        {
            int n = (int)Math.Min(destination.Length / channels, frames - _next);
            for (int f = 0; f < n; f++)
                for (int c = 0; c < channels; c++) destination[f * channels + c] = sample(_next + f, c);
            _next += n;
            return n * channels;
        }

        public void Dispose() { }
    }

    /// <summary>Reads in uneven pieces, as the pads' reader and a capture pull it.</summary>
    private static float[] ReadUnevenly(IAudioDecoder d)
    {
        var all = new List<float>();
        var block = new float[1000 * d.Channels];
        for (int piece = 1; ; piece = piece * 7 % 997 + 1)
        {
            int n = d.Read(block.AsSpan(0, piece * d.Channels));
            if (n == 0) return all.ToArray();
            all.AddRange(block.AsSpan(0, n));
        }
    }

    [Theory]
    [InlineData(44100, 48000)]
    [InlineData(96000, 48000)]
    [InlineData(8000, 48000)]
    [InlineData(48000, 44100)]
    [InlineData(192000, 44100)]
    public void A_stream_resampled_block_by_block_is_the_whole_clip_converted_at_once(int from, int to)
    {
        int frames = 3 * 4096 + 77;
        var source = new Synth(2, from, frames, (f, c) => (float)Math.Sin(f * 0.013 + c) * 0.8f);
        var whole = SampleRateConverter.Convert(ReadAll(new Synth(2, from, frames, (f, c) => (float)Math.Sin(f * 0.013 + c) * 0.8f)), 2, from, to);

        using var streamed = DecoderConversion.Resampled(source, to);
        var got = ReadUnevenly(streamed);
        Assert.Equal(streamed.Frames, got.Length / 2);
        Assert.Equal(whole.Length, got.Length);
        Assert.True(whole.AsSpan().SequenceEqual(got), "the streamed conversion differs from the whole-clip one");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_file_far_above_the_engine_rate_keeps_its_band_and_folds_nothing_back(bool streamed)
    {
        // 768 kHz to 48 kHz: 16 to 1, past the steps a live pitch uses. A 1 kHz tone must pass; a
        // 30 kHz one would fold to 18 kHz without a band limit made for this step.
        const int rate = 768_000;
        double Level(double hz)
        {
            var source = new Synth(1, rate, rate / 5, (f, _) => (float)(0.5 * Math.Sin(2 * Math.PI * hz * f / rate)));
            float[] y;
            if (streamed)
            {
                using var d = DecoderConversion.Resampled(source, 48_000);
                y = ReadAll(d);
            }
            else
            {
                y = SampleRateConverter.Convert(ReadAll(source), 1, rate, 48_000);
            }
            Assert.Equal(48_000 / 5, y.Length);
            // The middle, away from the edges' ringing.
            return y.Skip(2000).Take(5000).Max(Math.Abs);
        }
        Assert.InRange(Level(1000), 0.499, 0.501);
        Assert.True(Level(30_000) < 0.5 * Math.Pow(10, -90 / 20.0), $"30 kHz came through at {Level(30_000)}");
    }

    public static TheoryData<string, int, int, float, float> Layouts => new()
    {
        // what, channels, the channel that sounds, left and right of a full-scale sample on it
        { "stereo stays as it is", 2, 1, 0f, 1f },
        { "5.1: front left goes left", 6, 0, 1 / 2.7071068f, 0f },
        { "5.1: centre goes to both at -3 dB", 6, 2, 0.70710677f / 2.7071068f, 0.70710677f / 2.7071068f },
        { "5.1: the low-frequency channel is left out", 6, 3, 0f, 0f },
        { "5.1: back right goes right", 6, 5, 0f, 1 / 2.7071068f },
        { "quad: back left goes left", 4, 2, 0.5f, 0f },
        { "twelve channels: side right goes right", 12, 10, 0f, 1f / (4 + 3 * 0.70710677f) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Many_channels_fold_to_stereo_by_where_they_play(string what, int channels, int sounding, float left, float right)
    {
        using var d = DecoderConversion.Downmixed(new Synth(channels, 8000, 10, (_, c) => c == sounding ? 1f : 0f), 2);
        var y = ReadAll(d);
        Assert.Equal(20, y.Length);
        Assert.True(Math.Abs(y[0] - left) < 1e-6 && Math.Abs(y[1] - right) < 1e-6, $"{what}: ({y[0]}, {y[1]})");
    }

    [Theory]
    [InlineData(6)]
    [InlineData(10)]
    [InlineData(64)]
    public void A_file_at_full_scale_on_every_channel_stays_within_full_scale(int channels)
    {
        using var d = DecoderConversion.Downmixed(new Synth(channels, 8000, 10, (_, _) => 1f), 2);
        Assert.All(ReadAll(d), v => Assert.InRange(v, 0.999f, 1.000001f));
    }

    [Fact]
    public void The_extensible_format_s_speaker_mask_says_which_channel_is_the_low_frequency_one()
    {
        // Three channels: front left, front right, LFE (mask 0x0B); by order alone the third would be the centre.
        var fmt = WavFixture.FmtExtensible(1, 3, 8000, 16, 16);
        BitConverter.GetBytes(0x0Bu).CopyTo(fmt, 20);
        var file = new WavFixture().Chunk("fmt ", fmt).Data(WavFixture.Int16(0, 0, 16384, 0, 0, 16384)).Build();
        using var d = DecoderConversion.Downmixed(AudioDecoders.Open(new MemoryStream(file)), 2);
        Assert.All(ReadAll(d), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void The_lead_in_is_cut_on_the_file_s_own_samples()
    {
        // Silence, then a step at frame 100: the take starts on the step, not on the ringing before it.
        using var d = DecoderConversion.ForPad(new Synth(2, 44100, 1000, (f, _) => f >= 100 ? 0.5f : 0f), 48_000, 0.001f);
        var y = ReadAll(d);
        Assert.True(y[0] > 0.2f, $"first sample {y[0]}");
        Assert.Equal((long)Math.Round(900 * 48_000 / 44100.0), y.Length / 2);
    }
}
