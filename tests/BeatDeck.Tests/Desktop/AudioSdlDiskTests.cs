/*
 * Exercises the SDL playback and recording devices without sound hardware, using SDL's disk
 * driver, which writes playback to a raw file and reads recordings from one. Each test sets the
 * driver hints first, opens the device, runs real-time frames until enough audio has passed and
 * then measures the samples. The hints are reset and the folder deleted at the end, whatever the
 * outcome. Where the native library cannot be loaded, the tests are skipped.
 */
using BeatDeck.App.Scenes;
using BeatDeck.Desktop.Audio;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;
using SDL;

namespace BeatDeck.Tests.Desktop;

/// <summary>
/// SDL hints hold for the whole process, so these tests must not run beside others that might open
/// an audio device.
/// </summary>
[CollectionDefinition("SdlAudio", DisableParallelization = true)]
public sealed class SdlAudioCollection
{
}

/// <summary>A fact that is skipped where the SDL3 native library cannot be loaded.</summary>
public sealed class SdlFactAttribute : FactAttribute
{
    public SdlFactAttribute()
    {
        if (!Available) Skip = "the SDL3 native library cannot be loaded here";
    }

    /// <summary>
    /// Evaluated once when the type is first used, before any constructor reads it, so the library
    /// is probed a single time.
    /// </summary>
    private static readonly bool Available = Probe();

    private static bool Probe()
    {
        try
        {
            // Any call into the library would force it to load; this one needs no SDL_Init. A
            // missing file, a missing export or a build for another architecture arrives as one of
            // the exceptions below.
            return SDL3.SDL_GetVersion() > 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or TypeInitializationException)
        {
            return false;
        }
    }
}

[Collection("SdlAudio")]
public sealed class AudioSdlDiskTests
{
    [SdlFact]
    public void The_test_tone_reaches_the_sound_device_as_one_second_of_440_Hz()
    {
        var dir = Directory.CreateTempSubdirectory("sdldisk");
        string output = Path.Combine(dir.FullName, "out.raw");
        // Both hints have to be in place before the device is opened, since that is when the
        // driver is chosen.
        SDL3.SDL_SetHint(SDL3.SDL_HINT_AUDIO_DRIVER, "disk");
        SDL3.SDL_SetHint(SDL3.SDL_HINT_AUDIO_DISK_OUTPUT_FILE, output);
        try
        {
            using var rt = new Runtime(new RuntimeOptions { DataFolder = dir.FullName, Logger = new Logger() });
            rt.MakeCurrent();
            var device = SdlPlaybackDevice.Open(rt.Audio, out var error);
            Assert.True(device != null, error);
            using (device)
            {
                Assert.Equal("disk", device.Driver);
                SceneManager.Register("ToneCheck", _ => GalleryAudio.Build(new SceneObject("Root"), 0, 0));
                SceneManager.LoadScene("ToneCheck");
                rt.Frame(1 / 60f);
                device.Start();
                SceneObject.Find("TestToneButton")!.GetComponent<Button>()!.Press();
                // The device runs on its own thread in real time, so the loop waits for the audio
                // clock. 1.4 seconds leave room for the one-second tone, and the turn limit of at
                // least 40 seconds stops a device that does not advance.
                for (int i = 0; i < 20_000 && rt.Audio.DspTime < 1.4; i++)
                {
                    Thread.Sleep(2);
                    rt.Frame(1 / 60f);
                }
            }
            // Read after the using block has closed the device, so the file is complete.
            var bytes = File.ReadAllBytes(output);
            var left = new float[bytes.Length / 8];
            // A stereo frame is two 4-byte floats, so the left sample of frame i starts at byte i
            // * 8.
            for (int i = 0; i < left.Length; i++) left[i] = BitConverter.ToSingle(bytes, i * 8);

            int first = Array.FindIndex(left, v => Math.Abs(v) > 1e-4f);
            int last = Array.FindLastIndex(left, v => Math.Abs(v) > 1e-4f);
            Assert.True(first >= 0, "the output file holds only silence");
            const int rate = AudioEngine.DefaultSampleRate;     // the disk driver writes at the rate asked for
            // Looser than the check with the manual device, because here real time and the
            // driver's buffering are involved.
            Assert.InRange(last - first, rate - 1000, rate + 100);

            int from = first + 4800, to = last - 4800;
            Assert.InRange(AudioGalleryToneTests.Frequency(left.AsSpan(from, to - from), rate), 439.5, 440.5);
            // The tone's peak should be near 0.5, which is -6 dBFS; the wide range catches
            // silence, clipping or a wrong sample format.
            Assert.InRange(left.AsSpan(from, to - from).ToArray().Max(), 0.3f, 0.9f);
        }
        finally
        {
            SDL3.SDL_ResetHint(SDL3.SDL_HINT_AUDIO_DRIVER);
            SDL3.SDL_ResetHint(SDL3.SDL_HINT_AUDIO_DISK_OUTPUT_FILE);
            dir.Delete(true);
        }
    }

    [SdlFact]
    public void The_sdl_recording_device_fills_the_microphone_clip()
    {
        var dir = Directory.CreateTempSubdirectory("sdlmic");
        string input = Path.Combine(dir.FullName, "in.raw");
        // The disk driver plays this raw file as what the microphone hears.
        var bytes = new byte[44100 * 3 * 4];
        // Three seconds of a 1000 Hz sine at half scale, as mono 32-bit floats at 44,100 a second.
        // That is longer than the one-second clip, so the input does not run out first.
        for (int i = 0; i < 44100 * 3; i++) BitConverter.TryWriteBytes(bytes.AsSpan(i * 4), (float)(0.5 * Math.Sin(2 * Math.PI * 1000 * i / 44100.0)));
        File.WriteAllBytes(input, bytes);
        SDL3.SDL_SetHint(SDL3.SDL_HINT_AUDIO_DRIVER, "disk");
        SDL3.SDL_SetHint(SDL3.SDL_HINT_AUDIO_DISK_INPUT_FILE, input);
        try
        {
            using var rt = new Runtime(new RuntimeOptions { DataFolder = dir.FullName, Logger = new Logger() });
            rt.MakeCurrent();
            var mic = SdlMicrophone.Create(out var error);
            Assert.True(mic != null, error);
            using (mic)
            {
                rt.MicrophoneSource = mic;
                Assert.Equal(SdlMicrophone.DefaultName, Microphone.Devices[0]);
                // Asks for one second without looping, so recording ends by itself once the clip's
                // 44,100 samples are filled.
                var clip = Microphone.Start(null, false, 1, 44100);
                Assert.NotNull(clip);
                for (int i = 0; i < 20_000 && Microphone.IsRecording(null); i++)
                {
                    Thread.Sleep(2);
                    rt.Frame(1 / 60f);
                }
                // Tells a filled clip from a loop that merely ran out of turns.
                Assert.False(Microphone.IsRecording(null));
                // The runtime outlives the microphone, so it is given the silent source before the
                // using block disposes this one.
                rt.MicrophoneSource = NoMicrophone.Instance;
                var data = clip.Data.ToArray();
                int start = Array.FindIndex(data, v => Math.Abs(v) > 0.01f);
                // The signal may start late but must begin within the first half second, which
                // leaves enough samples to measure.
                Assert.InRange(start, 0, 22050);
                // Skips 100 samples after the start and the last 100 of the clip: the span begins
                // at start + 100 and ends at 44,000.
                Assert.InRange(AudioGalleryToneTests.Frequency(data.AsSpan(start + 100, 44100 - start - 200), 44100), 995.0, 1005.0);
                Assert.InRange(data.Max(), 0.45f, 0.55f);
            }
        }
        finally
        {
            // Left in place, the hints would send later audio devices in this process to the disk
            // driver. The runtime is already disposed here, since its using ends with the try
            // block, so the folder can go.
            SDL3.SDL_ResetHint(SDL3.SDL_HINT_AUDIO_DRIVER);
            SDL3.SDL_ResetHint(SDL3.SDL_HINT_AUDIO_DISK_INPUT_FILE);
            dir.Delete(true);
        }
    }
}
