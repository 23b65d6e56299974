using BeatDeck.Engine;
using BeatDeck.Engine.Audio;

namespace BeatDeck.Tests.Engine.Audio;

/// <summary>
/// Loops playing on at a steady level, the most common shape of a mix, summed into their group a
/// slice of the bus at a time: each sample must be what adding the voices one after another makes,
/// one fused multiply-add a voice in the order they started, mono loops on both channels.
/// </summary>
public class SteadyMixTests
{
    private const int Rate = 48_000;

    [Fact]
    public void A_group_of_steady_loops_sums_to_the_bits_of_one_voice_after_another()
    {
        using var rig = AudioTest.Open(Rate);
        var mixer = new AudioMixer("Steady");
        var group = mixer.AddGroup("Loops");
        var rnd = new Random(5);
        var voices = new List<(short[] Pcm, int Channels, float Gain)>();
        for (int v = 0; v < 7; v++)
        {
            int channels = v % 3 == 1 ? 1 : 2;
            int frames = 1_000 + 4 * v * 97;       // the loops wrap at different blocks
            var d = new float[frames * channels];
            for (int i = 0; i < d.Length; i++) d[i] = (float)(0.04 * (rnd.NextDouble() - 0.5) + 0.03 * Math.Sin(i * (0.01 + v * 0.003)));
            var clip = AudioClip.Lean(new AudioClip("s" + v, d, channels, Rate));
            var s = rig.Source(clip, group, "V" + v);
            s.Loop = true;
            s.Volume = 0.35f + 0.1f * v;
            s.Play();
            voices.Add((clip.Pcm16!, channels, s.Volume));
        }
        var output = rig.Render(256 * 24);

        int bad = 0;
        for (int k = 0; k < output.Length / 2; k++)
        {
            for (int c = 0; c < 2; c++)
            {
                float acc = 0f;
                foreach (var (pcm, channels, gain) in voices)
                {
                    int frames = pcm.Length / channels;
                    acc = MathF.FusedMultiplyAdd(pcm[(k % frames) * channels + (channels == 2 ? c : 0)], gain * (1f / 32768), acc);
                }
                if (BitConverter.SingleToInt32Bits(acc) != BitConverter.SingleToInt32Bits(output[2 * k + c]) && acc != output[2 * k + c]) bad++;
            }
        }
        Assert.Equal(0, bad);
    }
}
