/*
 * Measures where sounds begin in the samples the rig renders and compares that with the step times
 * the clock gives. Each test sets a pattern, hooks OnRendered before pressing play, then advances
 * the audio by random frame counts until the clock has counted enough steps. The expected times
 * start from Clock.nextBeatTime less one step, read right after play, because by then the clock
 * already points at the second step. The random generators have fixed seeds, so a failing run can
 * be repeated.
 */
using BeatDeck.App.Sequencer;
using BeatDeck.Engine.Audio;
using BeatDeck.Sounds;
using static BeatDeck.Tests.App.Sequencer.PadsScreen;

using BeatDeck.Tests.Engine.Audio;

namespace BeatDeck.Tests.App.Sequencer;

/// <summary>
/// Timing on the rendered device output: frames come at random intervals of up to 50 ms, and every
/// step's sound must still begin on its exact frame.
/// </summary>
public sealed class PadsTimingTests
{
    private const int MaxFrameGap = Rate / 20;

    /// <summary>
    /// Builds the stored grid form: a JSON array of 8 strings, one per channel, each with 16
    /// characters that are 1 where the step is on.
    /// </summary>
    private static string Pattern(Func<int, int, bool> on) =>
        "[" + string.Join(",", Enumerable.Range(0, 8).Select(c => "\"" + new string(Enumerable.Range(0, 16).Select(s => on(c, s) ? '1' : '0').ToArray()) + "\"")) + "]";

    /// <summary>Frames at which the left channel goes from silence to sound, with the level there.</summary>
    private static List<(long frame, float level)> Onsets(AppRig h)
    {
        // The list comes back empty and fills while audio renders, so the hook must be set before
        // play.
        var onsets = new List<(long, float)>();
        // Lives outside the callback so that a sound running across two buffers counts once.
        // Sounds need true silence between them to be told apart.
        float previous = 0;
        h.OnRendered = (start, stereo) =>
        {
            for (int i = 0; i < stereo.Length; i += 2)
            {
                float v = stereo[i];
                if (v != 0 && previous == 0) onsets.Add((start + i / 2, v));
                previous = v;
            }
        };
        return onsets;
    }

    /// <summary>
    /// Midpoints go away from zero, so 10.5 gives frame 11, where the default rounding to even
    /// would give 10.
    /// </summary>
    private static long FrameOf(double dspTime, int rate) => (long)Math.Round(dspTime * rate, MidpointRounding.AwayFromZero);

    [Theory]
    [InlineData(60, 11)]
    [InlineData(112, 12)]
    [InlineData(240, 13)]
    public void EveryChannelStartsOnItsStepToTheFrame(int tempo, int seed)
    {
        // One channel per slot (channel = slot mod 8), each a short burst of its own level.
        using var h = PadsScreen.Open(seed: p =>
        {
            p.SetString("playState", $"{{\"tempo\":{tempo}}}");
            p.SetString("gridState", Pattern((c, s) => s % 8 == c));
        });
        var random = new Random(seed);
        h.Tap("ButtonMix");
        var onsets = Onsets(h);
        h.Tap("ButtonPlay");
        // A step is half a beat: 60 / tempo / 2 seconds, or 0.125 s at 240.
        double dur = 30.0 / tempo;
        var expected = new List<double> { Clock.nextBeatTime - dur };
        while (Clock.totalBeats < 199) h.StepAudio(random.Next(1, MaxFrameGap + 1));
        // Renders on past the last counted step so that its burst reaches the output before the
        // onsets are counted.
        h.Run(0.1);
        // Adds step by step instead of multiplying, so rounding error gathers as in a running sum;
        // k * dur could differ in the last bits.
        for (int k = 1; k < 200; k++) expected.Add(expected[k - 1] + dur);

        Assert.Equal(200, onsets.Count);
        for (int k = 0; k < 200; k++)
        {
            Assert.Equal(FrameOf(expected[k], Rate), onsets[k].frame);
            // Step 27 falls on slot 11, which is channel 3, and the level there proves that the
            // right channel sounded.
            Assert.Equal(ChannelLevel(k % 16 % 8) * SampleManager.PatternGain, onsets[k].level);
        }
    }

    [Theory]
    [InlineData(50f)]
    [InlineData(-50f)]
    public void UnderAPitchedMasterEveryStepStillStartsOnItsFrame(float pitch)
    {
        // The channels' sources through a group whose pitch resamples their sum: the bursts come out
        // shorter or longer, each still beginning on its step's frame.
        using var h = PadsScreen.Open(seed: p => p.SetString("gridState", Pattern((c, s) => s % 8 == c)));
        h.Tap("ButtonMix");
        var mixer = new AudioMixer("Pitched");
        mixer.Master.Pitch = pitch;
        foreach (var source in Samples.soundSources) source.OutputGroup = mixer.Master;
        var random = new Random(21);
        var output = new List<float>();
        h.OnRendered = (_, stereo) => { for (int i = 0; i < stereo.Length; i += 2) output.Add(stereo[i]); };
        // Frame number of output[0]; device frames need it taken off before they can index the
        // list.
        long origin = h.Device.FramesAdvanced;
        h.Tap("ButtonPlay");
        double dur = 30.0 / 112;
        double first = Clock.nextBeatTime - dur;
        while (Clock.totalBeats < 63) h.StepAudio(random.Next(1, MaxFrameGap + 1));
        h.Run(0.3);

        for (int k = 0; k < 64; k++)
        {
            long expected = FrameOf(first + k * dur, Rate) - origin;
            float level = ChannelLevel(k % 16 % 8) * SampleManager.PatternGain;
            // A sound starting on frame T rises through half its level half way from T − 1 to T.
            var around = output.GetRange((int)expected - 100, 200).ToArray();
            double onset = expected - 100 + BeatDeck.Tests.Engine.Audio.AudioTest.HalfLevelCrossing(around, level);
            // The crossing is found within a window that begins 100 frames early, so 100 is taken
            // off again. For a step on frame 5000 it must lie from 4999 to 5000.
            Assert.True(onset >= expected - 1 && onset <= expected, $"step {k}: onset at {onset:F2}, step at {expected}");
            // Twenty frames in, the resampled burst must have settled at its channel's level.
            Assert.True(Math.Abs(output[(int)expected + 20] - level) < 0.005f, $"step {k}: {output[(int)expected + 20]} for {level}");
        }
    }

    [Fact]
    public void ATempoChangeTakesEffectFromTheStepAfterTheNext()
    {
        using var h = PadsScreen.Open(seed: p => p.SetString("gridState", Pattern((c, s) => c == 0)));
        var random = new Random(5);
        h.Tap("ButtonMix");
        var onsets = Onsets(h);
        h.Tap("ButtonPlay");
        while (Clock.totalBeats < 6) h.StepAudio(random.Next(1, MaxFrameGap + 1));
        int changedAfter = Clock.totalBeats;
        h.Tap("ButtonTempoUp");
        Assert.Equal(117, Clock.Tempo);
        while (Clock.totalBeats < changedAfter + 6) h.StepAudio(random.Next(1, MaxFrameGap + 1));
        h.Run(0.1);

        var gaps = onsets.Zip(onsets.Skip(1), (a, b) => (b.frame - a.frame) / (double)Rate).ToList();
        for (int k = 0; k < gaps.Count; k++)
        {
            // The next step's time is already set when the tempo changes, so the gap leading to it
            // keeps the old length. With changedAfter at 6, gaps 0 to 6 last 30 / 112 s and gap 7
            // is the first of 30 / 117 s.
            double step = k <= changedAfter ? 30.0 / 112 : 30.0 / 117;
            Assert.Equal(step, gaps[k], 4);
        }
    }

    [Fact]
    public void TheShippedDrumsStartOnTheirStepsToo()
    {
        var library = new SoundLibrary();
        const int rate = 44100;
        using var h = PadsScreen.Open(content: library, rate: rate);
        h.Tap("ButtonMix");
        var random = new Random(7);
        var cuts = new List<long>();
        var output = new List<float>();
        h.OnRendered = (_, stereo) => { for (int i = 0; i < stereo.Length; i += 2) output.Add(stereo[i]); };
        long origin = h.Device.FramesAdvanced;
        var checks = new List<(long cut, long expected, int channel)>();

        for (int channel = 0; channel < 8; channel++)
        {
            var clip = Samples.soundSources[channel].Clip;
            Assert.NotNull(clip);
            Assert.Equal(rate, clip!.Frequency);
            // The first frame the output hears, at the channel's gain.
            int lead = 0;
            var data = clip.Data;
            // Real drum clips may open with near silence. The lead counts those frames at the
            // volume used for playback, against the same 1e-3 threshold as the search in the
            // output below.
            float gain = Samples.soundSources[channel].Volume;
            while (lead < clip.Frames && Math.Abs(data[lead * clip.Channels] * gain) <= 1e-3f) lead++;

            // This channel on every slot: each step cuts its previous sound, so its onset stands out.
            Grid.SetGridStateFromListObject(Enumerable.Range(0, 8).Select(c => (object?)(c == channel ? "1111111111111111" : "")).ToList(), false);
            h.Tap("ButtonPlay");
            double t = Clock.nextBeatTime - Clock.beatDur;
            // Pairs the point from which to search with the frame where the sound should be heard.
            // What was rendered before the cut may still hold the previous hit, so the search must
            // not start earlier.
            checks.Add((h.Rt.Audio.FramesRendered - origin, FrameOf(t, rate) - origin + lead, channel));
            int taken = Clock.totalBeats;
            while (Clock.totalBeats < 24)
            {
                h.StepAudio(random.Next(1, rate / 20 + 1));
                if (Clock.totalBeats != taken)
                {
                    taken = Clock.totalBeats;
                    // Adds one step per change seen, which holds because a frame gap of at most 50
                    // ms is shorter than a step.
                    t += Clock.beatDur;
                    checks.Add((h.Rt.Audio.FramesRendered - origin, FrameOf(t, rate) - origin + lead, channel));
                }
            }
            // Lets the last hit render before the stop, since the output is searched only after
            // all channels have played.
            h.Run(0.6);
            // Stopping rewinds the count; otherwise the next channel's loop to 24 would end at
            // once.
            h.Tap("ButtonStop");
        }

        // Each of the 8 channels gives one check at play and 24 for the steps after it.
        Assert.Equal(200, checks.Count);
        foreach (var (cut, expected, channel) in checks)
        {
            // Walks from the cut to the first audible frame; if none follows, it ends at the
            // output's length and the comparison fails.
            long onset = cut;
            while (onset < output.Count && Math.Abs(output[(int)onset]) <= 1e-3f) onset++;
            Assert.True(expected == onset, $"channel {channel}: onset at {onset}, step at {expected}, cut {cut}");
        }
    }
}
