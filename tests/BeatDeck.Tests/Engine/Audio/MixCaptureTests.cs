/*
 * Checks MixCapture, a component beside the AudioListener that copies the device's output into
 * blocks between Begin and End. Samples arrive through OnAudioRead, while the runtime's frames
 * collect full blocks and top up the spare ones, so longer captures here run frames between or
 * alongside the audio. Some tests drive it through the rig's renderer and others call OnAudioRead
 * directly to control the thread and the buffers. End returns the blocks with a sample count,
 * which the Samples helper uses to read them back as one sequence.
 */
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;

namespace BeatDeck.Tests.Engine.Audio;

/// <summary>The mix capture on the listener: what the device gets, scaled, in order, without allocating on the audio side.</summary>
public sealed class MixCaptureTests : IDisposable
{
    private readonly AppRig _rig = AudioTest.Open();
    private readonly MixCapture _capture;

    public MixCaptureTests()
    {
        var ear = new SceneObject("AudioListener");
        ear.AddComponent<AudioListener>();
        _capture = ear.AddComponent<MixCapture>();
        _rig.Rt.Frame(1 / 60f); // the listener picks up its taps
    }

    public void Dispose() => _rig.Dispose();

    private static IEnumerable<float> Samples(CapturedMix m)
    {
        // Blocks can be longer than what they hold, so the count decides where the data ends; the
        // unused tail of the last block must not be read as sound.
        long left = m.Count;
        foreach (var b in m.Blocks)
        {
            for (int i = 0; i < b.Length && left > 0; i++, left--) yield return b[i];
        }
    }

    [Fact]
    public void It_holds_every_output_sample_times_32767_times_the_volume_in_order()
    {
        var tone = AudioTest.Sine(440, 1, 48_000, 0.8f, channels: 2);
        var src = _rig.Source(tone);
        // The tone lasts 1 s but about 1.35 s are rendered, so without looping the end would be
        // silence and prove little.
        src.Loop = true;
        src.Play();
        // Sound played before Begin, which must not appear in the capture.
        _rig.Render(333);
        _capture.Volume = 0.65f;
        Assert.True(_capture.Begin());
        var heard = new List<float>();
        // Uneven buffers across many blocks, with frames (collection, top-up) in between.
        foreach (int n in new[] { 800, 1, 4095, 12_000, 800, 777, 30_000, 16_384 })
        {
            heard.AddRange(_rig.Render(n));
            _rig.Rt.Frame(1 / 60f);
        }
        var mix = _capture.End()!;
        _rig.Render(500); // after the stop nothing is appended
        Assert.Equal((2, 0L), (mix.Channels, mix.DroppedSamples));
        Assert.Equal(heard.Count, mix.Count);
        float scale = 32767f * 0.65f;
        // Compared exactly: the scaled samples stay floats, with no rounding to 16-bit at this
        // stage.
        Assert.Equal(heard.Select(s => s * scale), Samples(mix));
        Assert.False(_capture.IsCapturing);
        Assert.Null(_capture.End());
    }

    [Fact]
    public void A_second_start_is_refused_and_the_volume_takes_only_0_to_1()
    {
        Assert.True(_capture.Begin());
        Assert.False(_capture.Begin());
        // Refused values leave the volume as it was and are not clamped; clamping 1.5 would give
        // 1, not the default.
        foreach (float v in new[] { 1.5f, -0.1f, float.NaN }) _capture.Volume = v;
        Assert.Equal(MixCapture.DefaultVolume, _capture.Volume);
        _capture.Volume = 1f;
        Assert.Equal(1f, _capture.Volume);
        _capture.Volume = 0f;
        Assert.Equal(0f, _capture.Volume);
    }

    [Fact]
    public void Appending_allocates_nothing()
    {
        Assert.True(_capture.Begin());
        var buffer = new float[1024];
        buffer.AsSpan().Fill(0.1f);
        // The first call may allocate for one-time work such as compiling the method, so it is
        // made before counting starts.
        _capture.OnAudioRead(buffer, 2); // warm up
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Most of the pool kept ahead.
        for (int i = 0; i < (MixCapture.PoolAhead - 2) * MixCapture.BlockSamples / buffer.Length; i++) _capture.OnAudioRead(buffer, 2);
        // The counter covers the current thread alone, which is why OnAudioRead is called here
        // directly. No frame runs to refill the pool, so the loop stops short of using it up.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void An_audio_thread_and_the_main_thread_hand_over_without_loss_or_reordering()
    {
        _capture.Volume = 1f / 32767f;
        Assert.True(_capture.Begin());
        const int buffers = 4000, size = 512;
        var done = new ManualResetEventSlim();
        var producer = new Thread(() =>
        {
            var b = new float[size];
            for (int k = 0; k < buffers; k++)
            {
                // Numbers the samples across all buffers. The highest is just under 2,048,000,
                // below the 2^24 up to which a float holds every integer, so neighbouring values
                // stay distinct.
                for (int i = 0; i < size; i++) b[i] = k * size + i;
                _capture.OnAudioRead(b, 2);
                // A pause after every 64 buffers gives the main thread time to top up the pool; a
                // producer running flat out could use up the spare blocks.
                if (k % 64 == 0) Thread.Sleep(1);
            }
            done.Set();
        });
        producer.Start();
        while (!done.IsSet) _rig.Rt.Frame(1 / 60f);
        // The producer must have finished before End, so that no append can race with the stop.
        producer.Join();
        var mix = _capture.End()!;
        Assert.Equal(0, mix.DroppedSamples);
        Assert.Equal((long)buffers * size, mix.Count);
        long expect = 0;
        foreach (var v in Samples(mix))
        {
            // The scale is 1 here, so each value is its own sequence number.
            Assert.Equal(expect, (long)Math.Round(v));
            expect++;
        }
    }
}
