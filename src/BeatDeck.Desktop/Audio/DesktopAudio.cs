using BeatDeck.Engine;
using BeatDeck.Engine.Audio;

namespace BeatDeck.Desktop.Audio;

/// <summary>Opens the sound output and the microphone the command line asked for.</summary>
public static class DesktopAudio
{
    /// <summary>Frames the headless host renders per frame: 1/60 s at the engine's rate.</summary>
    public const int HeadlessFramesPerFrame = AudioEngine.DefaultSampleRate / 60;

    /// <summary>
    /// Sets up audio for <paramref name="runtime"/>. A headless run hands in the device its host
    /// advances frame by frame (<paramref name="lockstep"/>), so the run has exactly one; a window
    /// gets the SDL device, or a silent real-time one when no device opens. Dispose the result at exit.
    /// </summary>
    public static AudioSession Open(Runtime runtime, AudioOptions options, ManualAudioDevice? lockstep = null)
    {
        var engine = runtime.Audio;
        var log = runtime.Logger;
        IAudioDevice device;
        SdlAudioOutputs? outputs = null;
        if (lockstep != null)
        {
            device = lockstep;
        }
        else if (options.Output == AudioOutputKind.Sdl)
        {
            int frames = AudioOutputs.StoredBufferFrames(runtime.Preferences);
            var sdl = SdlPlaybackDevice.Open(engine, out var error, bufferFrames: frames);
            if (sdl != null)
            {
                log.Write($"Audio: {sdl.DeviceName} ({sdl.Driver}), {sdl.SampleRate} Hz float stereo (the device runs at {sdl.DeviceSampleRate} Hz), asked {frames} frames per buffer, granted {sdl.BufferFrames}");
                device = sdl;
                outputs = new SdlAudioOutputs(engine, log, sdl);
                runtime.AudioOutputs = outputs;
            }
            else
            {
                log.Write($"Audio: no sound device could be opened ({error}); running without sound");
                device = new NullAudioDevice(engine);
            }
        }
        else
        {
            device = new NullAudioDevice(engine);
        }

        if (options.Output == AudioOutputKind.Wav && !string.IsNullOrEmpty(options.OutputFile))
        {
            device = new WavFileAudioDevice(device, options.OutputFile);
            log.Write($"Audio: writing the output to {options.OutputFile}");
        }
        engine.Plug(device);
        device.Start();
        if (outputs != null) AudioOutputs.OpenStored(runtime);
        runtime.PreferredMicrophone = runtime.Preferences.GetString(AudioOutputs.InputKey) is { Length: > 0 } input ? input : null;

        // Headless: the frames handed out so far, exactly; otherwise the engine's clock.
        Func<double> clock = lockstep != null
            ? () => lockstep.FramesAdvanced / (double)engine.SampleRate
            : () => engine.DspTime;
        var mic = OpenMicrophone(runtime, options, headless: lockstep != null, clock);
        runtime.MicrophoneSource = mic;
        return new Session(runtime, outputs ?? (IDisposable)device, lockstep, mic as IDisposable);
    }

    private static IMicrophoneSource OpenMicrophone(Runtime runtime, AudioOptions options, bool headless, Func<double> clock)
    {
        var log = runtime.Logger;
        switch (options.Microphone)
        {
            case MicrophoneKind.None:
                return NoMicrophone.Instance;
            case MicrophoneKind.Wav:
                try
                {
                    // Paced by the audio clock, so a headless run hears the file at exactly the same frames every time.
                    var mic = new WavFileMicrophone(options.MicrophoneFile ?? "", clock);
                    log.Write($"Microphone: {Printable.Escape(mic.DeviceName)}");
                    return mic;
                }
                catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException or ArgumentException)
                {
                    log.Write($"Microphone: {Printable.Escape(options.MicrophoneFile ?? "")} could not be read ({Printable.Escape(ex.Message)}); no microphone");
                    return NoMicrophone.Instance;
                }
            default:
                // A headless run is repeatable only without live input.
                if (headless) return NoMicrophone.Instance;
                var sdl = SdlMicrophone.Create(out var error);
                if (sdl == null)
                {
                    log.Write($"Microphone: recording devices are not available ({error})");
                    return NoMicrophone.Instance;
                }
                log.Write(sdl.DefaultDevice == null ? "Microphone: no recording device" : $"Microphone: {sdl.Devices.Length - 1} recording device(s), default first");
                return sdl;
        }
    }

    private sealed class Session(Runtime runtime, IDisposable device, ManualAudioDevice? lockstep, IDisposable? mic) : AudioSession
    {
        private bool _disposed;

        public override void Advance(int frames) => lockstep?.Advance(frames);

        public override string? OutputFailure => device is WavFileAudioDevice file && file.Failure is { } why
            ? $"the audio output file {file.Path} could not be written: {why}"
            : null;

        public override void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            runtime.MicrophoneSource = NoMicrophone.Instance;
            mic?.Dispose();
            device.Dispose();
            base.Dispose();
        }
    }
}

/// <summary>What <see cref="DesktopAudio.Open"/> set up; closes the devices when disposed.</summary>
public class AudioSession : IDisposable
{
    /// <summary>Headless: renders this many frames of audio before the next engine frame.</summary>
    public virtual void Advance(int frames) { }

    /// <summary>Why the output file (--audio wav:FILE) could not be written, or null when it was (or there is none).</summary>
    public virtual string? OutputFailure => null;

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
