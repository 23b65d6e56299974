using BeatDeck.App.Sequencer;
using BeatDeck.Engine.Audio;
using BeatDeck.Sounds;
using static BeatDeck.Tests.App.Sequencer.PadsScreen;

namespace BeatDeck.Tests.App.Sequencer;

/// <summary>The pads leave the output limiter alone: hits add up below its knee.</summary>
public sealed class PadsHeadroomTests
{
    // −3 dBFS, where the output limiter starts to bend the signal.
    private const float Knee = 0.7079f;

    [Fact]
    public void AKickSnareAndEighthHatPatternOfTheShippedDrumsStaysUnderTheLimiter()
    {
        using var h = PadsScreen.Open(content: new SoundLibrary(), seed: p => p.SetString("gridState",
            "[\"1000100010001000\",\"0000100000001000\",\"\",\"1111111111111111\",\"\",\"\",\"\",\"\"]"));
        h.Tap("ButtonMix");
        h.Output = new List<float>();
        h.Tap("ButtonPlay");
        h.Run(5);
        float peak = h.Output.Max(Math.Abs);
        // Still a beat at the pattern's level, and under the knee.
        Assert.InRange(peak, 0.3f * SampleManager.PatternGain, Knee);
    }

    [Theory]
    [InlineData(0.9f, SampleManager.HitPeak)]
    [InlineData(-1f, SampleManager.HitPeak)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(0f, 0f)]
    public void ALoudTakeIsTurnedDownToAHitsPeakAndAQuietOnePlaysAsItIs(float loudest, float heard)
    {
        var data = new float[100];
        for (int i = 0; i < data.Length; i++) data[i] = loudest * i / (data.Length - 1);
        float gain = SampleManager.HeadroomGain(new AudioClip("take", data, 1, Rate));
        Assert.Equal(heard, Math.Abs(loudest) * gain, 4);
        Assert.InRange(gain, 0f, 1f);
    }
}
