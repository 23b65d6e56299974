using System.Runtime.InteropServices;
using System.Security.Cryptography;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;

namespace BeatDeck.Tests.Engine.Audio;

/// <summary>
/// Pins the mix to the bit: a scene of the shapes the app plays (lean 16-bit loops and a float mono
/// one, nested groups, a group's level ramping, the master's bass shelf and pitch) rendered for 1.5 s
/// and its output hashed. A faster mix must leave the hash alone; a deliberate change of sound updates
/// the pinned value and says why. The mix stays under the limiter's knee, so only the mix is pinned.
/// </summary>
public class MixSceneHashTests
{
    private const int Rate = AudioEngine.DefaultSampleRate;

    private static float[] Render(int pitch)
    {
        using var rig = AudioTest.Open(Rate);
        var mixer = new AudioMixer("Scene");
        var drums = mixer.AddGroup("Drums");
        var bass = mixer.AddGroup("Bass");
        var melody = mixer.AddGroup("Melody");
        var layer = mixer.AddGroup("Layer", drums);
        mixer.Master.LowShelfGain = 8;
        mixer.Master.Pitch = pitch;
        melody.Volume = -3;
        var groups = new[] { drums, bass, melody, layer };
        var rnd = new Random(11);
        var sources = new List<AudioSource>();
        for (int v = 0; v < 20; v++)
        {
            int frames = Rate + v * 53;
            int channels = v == 7 ? 1 : 2;
            var d = new float[frames * channels];
            double f = 40 * Math.Pow(2, v / 7.0);
            for (int i = 0; i < d.Length; i++) d[i] = (float)(0.02 * Math.Sin(2 * Math.PI * f * (i / channels) / Rate) + 0.004 * (rnd.NextDouble() - 0.5));
            var clip = new AudioClip("c" + v, d, channels, Rate);
            var s = rig.Source(v == 7 ? clip : AudioClip.Lean(clip), groups[v % 4], "V" + v);
            s.Loop = true;
            s.Volume = 0.6f;
            sources.Add(s);
        }
        foreach (var s in sources) s.Play();
        var first = rig.Render(Rate);
        bass.Volume = -9;
        sources[3].Volume = 0.2f;
        var second = rig.Render(Rate / 2);
        var all = first.Concat(second).ToArray();
        Assert.True(all.Max(MathF.Abs) < Limiter.Knee);
        return all;
    }

    [Theory]
    [InlineData(0, "b7c1273b4a9a304a8b29d1fbda9a4391e644f0dbdd80e5d736207950e544512c")]
    [InlineData(-50, "f086a43ebf3e63a0d5f772bb8121ddb64fa003c9d380075a707a92f888260c95")]
    [InlineData(50, "cfec101d8ebf99c53ea373c244d3f966478bd2cd46322b995aea1b426fb315a3")]
    public void The_mix_renders_to_the_same_bits(int pitch, string sha256)
    {
        var output = Render(pitch);
        Assert.Equal(sha256, Convert.ToHexStringLower(SHA256.HashData(MemoryMarshal.AsBytes(output.AsSpan()))));
    }
}
