/*
 * Opens DesktopAudio sessions on a manually driven device and checks what the microphone and the
 * mixed output deliver. The constructor gives each test a Runtime on a temporary folder, with a
 * memory log sink that the microphone cases search for messages. A session is opened on that
 * runtime or on a HeadlessHost's own, time is moved on by a counted number of frames, and the
 * session is closed before the output WAV is read back. Microphone is used through static members,
 * and its device list depends on the session being open.
 */
using BeatDeck.Desktop;
using BeatDeck.Desktop.Audio;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Tests.Engine.Audio;

namespace BeatDeck.Tests.Desktop;

public sealed class AudioSessionTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("session");
    private readonly MemoryLogSink _log = new();
    private readonly Runtime _rt;

    public AudioSessionTests()
    {
        var logger = new Logger();
        logger.AddSink(_log);
        _rt = new Runtime(new RuntimeOptions { DataFolder = _dir.FullName, Logger = logger });
        _rt.MakeCurrent();
    }

    public void Dispose()
    {
        // The runtime goes first because its data folder is the directory deleted next.
        _rt.Dispose();
        _dir.Delete(true);
    }

    [Fact]
    public void Headless_runs_in_lockstep_with_a_wav_microphone_and_a_wav_output()
    {
        string micFile = Path.Combine(_dir.FullName, "voice.wav");
        // One second of a constant 0.5 at 16 kHz, so the source outlasts the half second that is
        // recorded, and any sample taken from it has a known value.
        File.WriteAllBytes(micFile, WavFixture.Pcm16(1, 16000, Enumerable.Repeat(0.5f, 16000).ToArray()));
        string outFile = Path.Combine(_dir.FullName, "mix.wav");
        var options = new AudioOptions { Output = AudioOutputKind.Wav, OutputFile = outFile, Microphone = MicrophoneKind.Wav, MicrophoneFile = micFile };

        AudioClip clip;
        int position;
        using (var session = DesktopAudio.Open(_rt, options, new ManualAudioDevice(_rt.Audio)))
        {
            Assert.Equal(["WAV file: voice"], Microphone.Devices);
            // A one second clip at 8 kHz has room for 8000 frames; the run fills only the first
            // half.
            clip = Microphone.Start(null, false, 1, 8000)!;
            for (int i = 0; i < 30; i++)
            {
                // Sound moves only by this call: 30 passes of HeadlessFramesPerFrame add up to
                // half of DefaultSampleRate, the length later expected of mix.wav.
                session.Advance(DesktopAudio.HeadlessFramesPerFrame);
                _rt.Frame(1 / 60f);
            }
            // Read while the session is still open, since closing it removes the microphone.
            position = Microphone.GetPosition(null);
        }
        // 30 frames of 1/60 s at the engine's rate are exactly half a second, so exactly 4000 frames at 8 kHz.
        Assert.Equal(4000, position);
        // Index 3999 is the last recorded frame and 4000 the first untouched one, which pins the
        // position to the frame. Three decimals leave room for 16-bit rounding of 0.5.
        Assert.Equal(0.5f, clip.Data[3999], 3);
        Assert.Equal(0f, clip.Data[4000]);
        var mix = WavReader.Read(outFile);
        Assert.Equal((AudioEngine.DefaultSampleRate / 2, 2, AudioEngine.DefaultSampleRate), (mix.Frames, mix.Channels, mix.Frequency));
        Assert.Empty(Microphone.Devices); // the session took its microphone away
    }

    /// <summary>
    /// Columns are a label shown on failure, the microphone kind, a file relative to the test
    /// folder, and a piece of the expected log text. A null in the last column means the log is not
    /// checked.
    /// </summary>
    public static TheoryData<string, MicrophoneKind, string?, string?> NoMicrophoneCases => new()
    {
        { "none asked", MicrophoneKind.None, null, null },
        { "headless default", MicrophoneKind.Default, null, null },
        { "missing file", MicrophoneKind.Wav, "nowhere/voice.wav", "could not be read" },
        { "not a WAV file", MicrophoneKind.Wav, "notes.wav", "could not be read (Not a WAV file" },
    };

    [Theory]
    [MemberData(nameof(NoMicrophoneCases))]
    public void Without_a_usable_microphone_there_are_no_devices(string what, MicrophoneKind kind, string? file, string? logged)
    {
        // Plain text under a .wav name, so that case finds its file and fails on the content,
        // unlike the missing file.
        File.WriteAllText(Path.Combine(_dir.FullName, "notes.wav"), "shopping list");
        var options = new AudioOptions { Microphone = kind, MicrophoneFile = file == null ? null : Path.Combine(_dir.FullName, file) };
        using var session = DesktopAudio.Open(_rt, options, new ManualAudioDevice(_rt.Audio));
        Assert.True(Microphone.Devices.Length == 0, what);
        Assert.Null(Microphone.Start(null, true, 6, 44100));
        if (logged != null) Assert.True(_log.Contains(logged), string.Join("\n", _log.Lines));
    }

    // A headless run has one device: the host's, which the session wraps for an output file.
    [Theory]
    [InlineData(AudioOutputKind.Null)]
    [InlineData(AudioOutputKind.Wav)]
    public void Headless_audio_plays_through_the_hosts_one_device(AudioOutputKind output)
    {
        // The host brings its own runtime and device, so the session is opened on host.Runtime and
        // not on _rt; the two share only the folder and the logger.
        using var host = new BeatDeck.Engine.Hosting.HeadlessHost(new BeatDeck.Engine.Hosting.HostOptions { DataFolder = _dir.FullName, Logger = _rt.Logger });
        Assert.Same(host.AudioDevice, host.Runtime.Audio.Device);
        string outFile = Path.Combine(_dir.FullName, "out.wav");
        var options = new AudioOptions { Output = output, OutputFile = output == AudioOutputKind.Wav ? outFile : null, Microphone = MicrophoneKind.None };
        using (DesktopAudio.Open(host.Runtime, options, host.AudioDevice))
        {
            var plugged = host.Runtime.Audio.Device;
            if (output == AudioOutputKind.Wav) Assert.IsType<WavFileAudioDevice>(plugged);
            else Assert.Same(host.AudioDevice, plugged);
            // No Advance call is needed here: stepping the host moves its device too, and the
            // count below is taken from that device even when the WAV device is plugged in over
            // it.
            host.StepFrames(6);
        }
        Assert.Equal(6 * DesktopAudio.HeadlessFramesPerFrame, host.AudioDevice.FramesAdvanced);
        if (output == AudioOutputKind.Wav) Assert.Equal(6 * DesktopAudio.HeadlessFramesPerFrame, WavReader.Read(outFile).Frames);
    }
}
