/*
 * Checks what leaves the engine: the samples handed to taps, to the manual device and to WAV
 * files. Most tests open a rig, start a source, pull frames with Render and compare the returned
 * interleaved stereo with what a tap or file received. Capture and Throwing are the taps used for
 * this, one recording and one failing. The file tests write under the temp folder with a fresh
 * name and delete the file in a finally block, so a failed assertion leaves nothing behind.
 */
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;

namespace BeatDeck.Tests.Engine.Audio;

public class RenderOutputTests
{
    /// <summary>
    /// Being a Component as well as a tap, it can sit beside a listener on a scene object or be
    /// handed straight to the engine.
    /// </summary>
    private sealed class Capture : Component, IAudioTap
    {
        public readonly List<float> Samples = new();
        public int Channels;

        public void OnAudioRead(ReadOnlySpan<float> interleaved, int channels)
        {
            Channels = channels;
            // The samples are copied out one by one because a span cannot be kept in a field after
            // the call.
            foreach (var x in interleaved) Samples.Add(x);
        }
    }

    private sealed class Throwing : Component, IAudioTap
    {
        public void OnAudioRead(ReadOnlySpan<float> interleaved, int channels) => throw new InvalidOperationException("tap broke");
    }

    [Fact]
    public void A_listener_tap_receives_exactly_the_device_samples()
    {
        using var rig = AudioTest.Open();
        var ear = new SceneObject("Listener");
        var listener = ear.AddComponent<AudioListener>();
        var capture = ear.AddComponent<Capture>();
        rig.Rt.Frame(1 / 60f);                   // taps added after the listener are found at the next frame
        var s = rig.Source(AudioTest.Sine(300, 1, 44_100, 0.9f));
        s.Loop = true;
        s.Play();
        var device = new List<float>();
        // The sizes add up to 5456 frames, which is not a whole number of 256-frame blocks. The
        // lists match only if the tap gets the frames handed out and none that were mixed ahead.
        foreach (int n in new[] { 100, 256, 1000, 3, 4097 }) device.AddRange(rig.Render(n));
        Assert.Equal(2, capture.Channels);
        Assert.Equal(device, capture.Samples);
    }

    [Fact]
    public void A_failing_tap_is_dropped_and_logged_while_the_mix_goes_on()
    {
        using var rig = AudioTest.Open();
        var bad = new Throwing();
        var good = new Capture();
        // The failing tap is added before the good one, so the exception must not stop the rest of
        // the tap list from being served.
        rig.Engine.AddTap(bad);
        rig.Engine.AddTap(good);
        rig.Source(AudioTest.Constant(0.2f, 48_000)).Play();
        rig.Render(512);
        rig.Render(512);
        rig.Rt.Frame(1 / 60f);
        // Two renders of 512 stereo frames make 2048 samples, so the good tap also received the
        // render in which the other one threw.
        Assert.Equal(2048, good.Samples.Count);
        Assert.Contains(rig.Log.Lines, l => l.Contains("tap broke"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(255)]
    [InlineData(256)]
    [InlineData(257)]
    [InlineData(1000)]
    public void Manual_device_renders_any_frame_count_and_the_chunks_join_seamlessly(int chunk)
    {
        using var whole = AudioTest.Open();
        whole.Source(AudioTest.Ramp(5000)).Play();
        var all = whole.Render(4000);

        using var rig = AudioTest.Open();
        rig.Source(AudioTest.Ramp(5000)).Play();
        // The last request is trimmed to land on 4000 frames: with chunk 255, fifteen calls give
        // 3825 frames and the sixteenth asks for 175.
        var parts = new List<float>();
        while (parts.Count < 8000) parts.AddRange(rig.Render(Math.Min(chunk, (8000 - parts.Count) / 2)));
        Assert.Equal(all, parts);
        // 4000 is not a multiple of 256, so the device must count frames delivered rather than
        // blocks mixed.
        Assert.Equal(4000, rig.Device.FramesAdvanced);
    }

    [Fact]
    public void Plugging_in_a_device_replaces_the_one_before_and_refuses_another_engines()
    {
        using var rig = AudioTest.Open();
        Assert.Same(rig.Device, rig.Engine.Device);
        var wav = new WavFileAudioDevice(rig.Device, Path.Combine(Path.GetTempPath(), "unused.wav"));
        rig.Engine.Plug(wav);
        Assert.Same(wav, rig.Engine.Device);

        // This device was built on a different engine, so Plug must throw and leave the WAV device
        // in place.
        using var other = new ManualAudioDevice(new AudioEngine());
        Assert.Throws<ArgumentException>(() => rig.Engine.Plug(other));
        Assert.Same(wav, rig.Engine.Device);
    }

    [Theory]
    [InlineData(WavSampleFormat.Pcm16)]
    [InlineData(WavSampleFormat.Float32)]
    public void Wav_file_device_writes_what_the_device_played(WavSampleFormat format)
    {
        var path = Path.Combine(Path.GetTempPath(), $"beatdeck-out-{Guid.NewGuid():N}.wav");
        try
        {
            using var rig = AudioTest.Open();
            var dev = new WavFileAudioDevice(rig.Device, path, format);
            dev.Start();
            rig.Source(AudioTest.Sine(440, 1, 48_000, 0.5f)).Play();
            var played = new List<float>();
            played.AddRange(rig.Render(1000));
            played.AddRange(rig.Render(333));
            // Stop comes before the read so that the file is finished and its header covers the
            // 1000 + 333 frames.
            dev.Stop();
            var clip = WavReader.Read(path);
            Assert.Equal(2, clip.Channels);
            Assert.Equal(48_000, clip.Frequency);
            Assert.Equal(1333, clip.Frames);
            var back = clip.Data.ToArray();
            // 16-bit samples are rounded to whole steps, so one step of about 0.00003 is allowed;
            // float samples must come back equal.
            float tolerance = format == WavSampleFormat.Pcm16 ? 1f / 32767 : 0f;
            for (int i = 0; i < back.Length; i++) Assert.True(MathF.Abs(back[i] - played[i]) <= tolerance, $"sample {i}");
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Wav_file_device_on_a_real_time_device_writes_from_its_own_thread()
    {
        var path = Path.Combine(Path.GetTempPath(), $"beatdeck-out-{Guid.NewGuid():N}.wav");
        try
        {
            var engine = new AudioEngine();
            var dev = new WavFileAudioDevice(new NullAudioDevice(engine), path, WavSampleFormat.Pcm16);
            dev.Start();
            // Gives up after five seconds. The result is not checked here, so a device that never
            // runs shows up as too few frames below.
            SpinWait.SpinUntil(() => engine.FramesRendered > 4800, 5000);
            dev.Dispose();
            var clip = WavReader.Read(path);
            Assert.True(clip.Frames >= 4800);
            Assert.Equal(0, dev.DroppedFrames);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Wav_file_device_with_an_unwritable_path_logs_and_keeps_playing()
    {
        using var rig = AudioTest.Open();
        // The parent folder is never created, so the file cannot be opened. Start, Render and Stop
        // must still return without throwing.
        var dev = new WavFileAudioDevice(rig.Device, Path.Combine(Path.GetTempPath(), "no-such-dir-" + Guid.NewGuid().ToString("N"), "x.wav"));
        dev.Start();
        rig.Render(512);
        dev.Stop();
        Assert.Contains(rig.Log.Lines, l => l.Contains("could not be written"));
    }
}
