/*
 * Checks the transport of an audio source: play, pause, stop, seek, loop, clip swaps, and what
 * happens when its object is destroyed or copied. A typical test opens a rig, calls the source,
 * renders some frames and compares both the reported position and the audio. Ramp clips make the
 * audio readable, since ClipFrameAt turns a sample back into the clip frame it came from. Source
 * state is expected to change as soon as a call is made, while the sound follows in the blocks
 * mixed afterwards. Renders are mostly multiples of 256 frames, so that position and output line
 * up.
 */
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;

namespace BeatDeck.Tests.Engine.Audio;

public class SourceTransportTests
{
    // Ramp clips at 100 000 per unit: a sample's value × 100 000 − 1 is the clip frame playing.
    private static int ClipFrameAt(float[] stereo, int frame) => (int)Math.Round(stereo[2 * frame] * 100_000) - 1;

    [Fact]
    public void Play_restarts_a_playing_source_and_resumes_a_paused_one()
    {
        using var rig = AudioTest.Open();
        var s = rig.Source(AudioTest.Ramp(40_000));
        s.Play();
        rig.Render(1024);
        // 1024 frames are four whole blocks, so the position equals the frames rendered with
        // nothing mixed ahead.
        Assert.Equal(1024, s.TimeSamples);

        s.Play();                                     // playing: restart
        var restarted = rig.Render(512);
        Assert.Equal(0, ClipFrameAt(restarted, 0));

        s.Pause();
        Assert.False(s.IsPlaying);
        var paused = rig.Render(512);
        Assert.Equal(-1, AudioTest.FirstSound(paused));
        // 512 frames were played since the restart, and the 512 rendered while paused do not
        // count.
        Assert.Equal(512, s.TimeSamples);

        s.Play();                                     // paused: resume where it stopped
        Assert.True(s.IsPlaying);
        var resumed = rig.Render(256);
        Assert.Equal(512, ClipFrameAt(resumed, 0));

        s.Stop();
        // Unlike Pause, Stop puts the position back to the start at once, before any render.
        Assert.Equal(0, s.TimeSamples);
        s.Play();                                     // stopped: from the start
        Assert.Equal(0, ClipFrameAt(rig.Render(256), 0));
    }

    [Fact]
    public void UnPause_resumes_and_a_position_set_while_stopped_is_where_play_begins()
    {
        using var rig = AudioTest.Open();
        var s = rig.Source(AudioTest.Ramp(40_000));
        s.TimeSamples = 3000;
        Assert.Equal(3000, s.TimeSamples);
        s.Play();
        Assert.Equal(3000, ClipFrameAt(rig.Render(256), 0));
        s.Pause();
        // Time passes on the engine while the source is paused, yet it resumes at 3000 + 256 =
        // 3256.
        rig.Render(256);
        s.UnPause();
        Assert.True(s.IsPlaying);
        Assert.Equal(3256, ClipFrameAt(rig.Render(256), 0));
    }

    [Fact]
    public void Seeking_a_playing_source_reads_back_at_once_and_plays_from_there()
    {
        using var rig = AudioTest.Open();
        var s = rig.Source(AudioTest.Ramp(48_000));
        s.Play();
        rig.Render(512);
        s.Time = 0.5f;
        // Read before any render, so the source must answer with the requested time and not the
        // last one the mixer reported.
        Assert.Equal(0.5f, s.Time, 4);
        var o = rig.Render(256);
        Assert.Equal(24_000, ClipFrameAt(o, 0));
    }

    [Fact]
    public void A_clip_that_ends_stops_the_source_and_reports_it()
    {
        using var rig = AudioTest.Open();
        var s = rig.Source(AudioTest.Constant(0.25f, 1000));
        s.Play();
        Assert.True(s.IsPlaying);
        var o = rig.Render(2048);
        Assert.Equal(0.25f, o[2 * 999], 5);
        Assert.Equal(0f, o[2 * 1000]);
        Assert.False(s.IsPlaying);
        // Running out leaves the source as Stop does, at position 0.
        Assert.Equal(0, s.TimeSamples);
    }

    [Fact]
    public void A_loop_wraps_without_a_gap()
    {
        using var rig = AudioTest.Open();
        var s = rig.Source(AudioTest.Ramp(1000));
        s.Loop = true;
        s.Play();
        var o = rig.Render(3500);
        // 3500 frames cross the loop point three times. Frame 999 must be followed by clip frame
        // 0, with no silent or repeated frame.
        for (int i = 0; i < 3500; i++) Assert.Equal(i % 1000, ClipFrameAt(o, i));
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void A_clip_swapped_while_playing_keeps_the_position_wrapped_into_the_new_length()
    {
        using var rig = AudioTest.Open();
        var s = rig.Source(AudioTest.Ramp(20_000));
        s.Loop = true;
        s.Play();
        rig.Render(15_000);                          // 59 blocks rendered: frames up to 15 104 are already mixed
        // The request was for 15 000 frames but 15 104 were mixed, so the first 104 frames of the
        // next render still come from the old clip.
        s.Clip = AudioTest.Ramp(10_000);
        Assert.True(s.IsPlaying);
        var o = rig.Render(512);
        Assert.Equal(15_103, ClipFrameAt(o, 103));           // old clip up to the block edge
        Assert.Equal(5104, ClipFrameAt(o, 104));             // new clip at the same place, wrapped
        Assert.Equal(5105, ClipFrameAt(o, 105));
    }

    [Fact]
    public void Clip_swap_at_another_rate_keeps_the_time()
    {
        using var rig = AudioTest.Open();
        var s = rig.Source(AudioTest.Constant(0.1f, 48_000));
        s.Play();
        // 24 064 is 94 whole blocks, so no old audio is waiting when the clip is swapped.
        rig.Render(24_064);
        s.Clip = AudioTest.Constant(0.2f, 44_100, rate: 44_100);
        rig.Render(256);
        // Seconds are kept, not frames: the position of 24 064 frames at 48 000 becomes about 22
        // 109 at 44 100, and the time goes on to 0.5067 s.
        Assert.Equal((24_064 + 256) / 48_000.0, s.Time, 4);
    }

    [Fact]
    public void Without_a_clip_nothing_plays()
    {
        using var rig = AudioTest.Open();
        var s = rig.Source(null);
        s.Play();
        s.PlayScheduled(0.1);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        // 9600 frames reach past the scheduled 0.1 s, which is frame 4800, so a late start would
        // be heard.
        Assert.Equal(-1, AudioTest.FirstSound(rig.Render(9600)));
    }

    [Fact]
    public void Play_delayed_waits_on_the_dsp_clock()
    {
        using var rig = AudioTest.Open();
        var s = rig.Source(AudioTest.Constant(0.5f, 48_000));
        s.PlayDelayed(0.1f);
        // A source waiting for its start already counts as playing.
        Assert.True(s.IsPlaying);
        Assert.Equal(4800, AudioTest.FirstSound(rig.Render(9600)));
    }

    [Fact]
    public void A_source_on_a_destroyed_object_stops()
    {
        using var rig = AudioTest.Open();
        var s = rig.Source(AudioTest.Constant(0.5f, 48_000));
        s.Loop = true;
        s.Play();
        rig.Render(512);
        SceneObject.Destroy(s.SceneObject);
        rig.Rt.Frame(1 / 60f);
        // One block is rendered and ignored after the frame, so silence is required from the block
        // after it.
        rig.Render(256);
        Assert.Equal(-1, AudioTest.FirstSound(rig.Render(512)));
        Assert.False(s.IsPlaying);
        // The reference outlives the object, and a Play on it must do nothing.
        s.Play();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void State_reads_without_any_rendering_follow_the_calls()
    {
        // A runtime whose engine was never given a device: sources still answer from their own state.
        using var rt = new Runtime(new RuntimeOptions { Logger = new Logger(), DataFolder = Path.Combine(Path.GetTempPath(), "beatdeck-audio-tests", Guid.NewGuid().ToString("N")) });
        rt.MakeCurrent();
        var s = new SceneObject("S").AddComponent<AudioSource>();
        s.Clip = AudioTest.Constant(0.5f, 48_000);
        // Ten thousand calls are made with no render in between to take them up, and the state
        // must still follow the last one.
        for (int i = 0; i < 5000; i++)
        {
            s.Volume = i % 2;
            s.PlayScheduled(1.0 + i);
        }
        Assert.True(s.IsPlaying);
        s.Time = 0.25f;
        Assert.Equal(0.25f, s.Time);
        s.Stop();
        Assert.False(s.IsPlaying);
        // Without a device the rate reads 44 100, not the 48 000 that the rigs in these tests use.
        Assert.Equal(44_100, AudioSettings.OutputSampleRate);
        Assert.Equal(0, AudioSettings.DspTime);
    }

    [Fact]
    public void Play_on_awake_starts_a_source_whether_it_woke_before_or_after_the_flag_was_set()
    {
        using var rig = AudioTest.Open();
        var late = rig.Source(AudioTest.Constant(0.5f, 48_000));     // woke at once, flag set afterwards
        late.PlayOnAwake = true;
        // The flag is left unset on this one, so the frame that starts the other source must leave
        // it stopped.
        var quiet = rig.Source(AudioTest.Constant(0.5f, 48_000), name: "Quiet");
        rig.Rt.Frame(1 / 60f);
        Assert.True(late.IsPlaying);
        Assert.False(quiet.IsPlaying);
        rig.Render(256);
        rig.Rt.Frame(1 / 60f);
        Assert.Equal(256, late.TimeSamples);                          // started once, not restarted
    }

    [Theory]
    [InlineData(64)]       // exactly the voices the engine starts with
    [InlineData(200)]      // past it: the engine grows its voice table
    public void A_source_replacing_a_destroyed_one_sounds_however_many_are_playing(int count)
    {
        using var rig = AudioTest.Open();
        // The crowd plays zeros, so a non-zero sample can come only from the new source.
        var silent = AudioTest.Constant(0f, 1000);
        var sources = new List<AudioSource>();
        for (int i = 0; i < count; i++)
        {
            var s = rig.Source(silent);
            s.Loop = true;
            s.Play();
            sources.Add(s);
        }
        rig.Render(256);
        // No runtime frame runs between the destroy and the new Play, so the new source must be
        // heard in the next render without one.
        SceneObject.Destroy(sources[0].SceneObject);
        var fresh = rig.Source(AudioTest.Constant(0.5f, 48_000));
        fresh.Play();
        Assert.Equal(0.5f, rig.Render(256)[10], 5);
        // The last source of the crowd must not lose its place to the newcomer.
        Assert.True(sources[^1].IsPlaying);
    }

    [Fact]
    public void A_source_made_outside_any_runtime_still_keeps_its_state()
    {
        // No rig or runtime is opened here, so the answers have to come from the source's own
        // fields.
        var s = new SceneObject("Loose").AddComponent<AudioSource>();
        s.Clip = AudioTest.Constant(0.5f, 1000);
        s.Volume = 0.5f;
        s.Play();
        Assert.True(s.IsPlaying);
        s.Pause();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void A_copied_source_is_a_player_of_its_own()
    {
        using var rig = AudioTest.Open();
        var original = rig.Source(AudioTest.Ramp(40_000));
        original.Volume = 0.5f;
        original.Play();
        rig.Render(1024);
        // Volume and clip are carried over, but the playing state is not, although the original is
        // playing at that moment.
        var copy = SceneObject.Instantiate(original.SceneObject).GetComponent<AudioSource>()!;
        Assert.False(copy.IsPlaying);
        Assert.Equal(0.5f, copy.Volume);
        Assert.Same(original.Clip, copy.Clip);
        copy.Play();
        rig.Render(256);
        // 1024 + 256 frames. Shared playback state would show here as a reset, or below as a stop
        // when the copy is destroyed.
        Assert.Equal(1280, original.TimeSamples);           // not restarted by the copy
        Assert.Equal(256, copy.TimeSamples);
        SceneObject.Destroy(copy.SceneObject);
        rig.Render(256);
        Assert.True(original.IsPlaying);
        Assert.Equal(1536, original.TimeSamples);
    }
}
