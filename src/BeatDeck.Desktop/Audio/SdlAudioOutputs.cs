using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using SDL;

namespace BeatDeck.Desktop.Audio;

/// <summary>
/// SDL's playback devices for the settings. Switching opens the new device first and moves the
/// engine over only when it opened, so a device that will not open leaves the sound where it was.
/// A device unplugged while in use is noticed on the next frame and the sound moves to the system
/// default.
/// </summary>
internal sealed class SdlAudioOutputs(AudioEngine engine, Logger log, SdlPlaybackDevice first) : IAudioOutputs, IDisposable
{
    private static int s_removed;
    private SdlPlaybackDevice _device = first;
    private string _current = AudioOutputs.SystemDefault;

    public event Action<string>? Changed;

    /// <summary>The window's event pump tells of a playback device that went away (any thread).</summary>
    public static void NoteRemoved() => Interlocked.Exchange(ref s_removed, 1);

    public IReadOnlyList<string> Devices => List().Select(d => d.Name).ToArray();

    public string Current => _current;

    public int BufferFrames => _device.BufferFrames;

    public int DeviceRate => _device.DeviceSampleRate;

    public IAudioDevice Device => _device;

    private static List<(string Name, SDL_AudioDeviceID? Id)> List()
    {
        var list = new List<(string, SDL_AudioDeviceID?)> { (AudioOutputs.SystemDefault, null) };
        using var ids = SDL3.SDL_GetAudioPlaybackDevices();
        if (ids == null) return list;
        var seen = new HashSet<string>(StringComparer.Ordinal) { AudioOutputs.SystemDefault };
        for (int i = 0; i < ids.Count; i++)
        {
            string name = SDL3.SDL_GetAudioDeviceName(ids[i]) ?? $"Output {i + 1}";
            string unique = name;
            for (int k = 2; !seen.Add(unique); k++) unique = $"{name} ({k})";
            list.Add((unique, ids[i]));
        }
        return list;
    }

    public bool Open(string device, int bufferFrames, out string message)
    {
        var entry = List().FirstOrDefault(d => d.Name == device);
        if (entry.Name == null)
        {
            message = $"{device} is not connected";
            return false;
        }
        // Only one device may pull the mix at a time, and SDL keeps a device's buffer size while any
        // stream holds it open: the old stream closes first, and comes back if the new one fails.
        var old = (Id: _current == AudioOutputs.SystemDefault ? (SDL_AudioDeviceID?)null : _device.DeviceId, Frames: _device.RequestedBufferFrames, Lead: _device.LeadFrames);
        _device.Dispose();
        var next = SdlPlaybackDevice.Open(engine, out var error, old.Lead, entry.Id, bufferFrames);
        if (next == null)
        {
            message = $"{device} could not be opened ({error})";
            var back = SdlPlaybackDevice.Open(engine, out _, old.Lead, old.Id, old.Frames)
                ?? SdlPlaybackDevice.Open(engine, out _, old.Lead, null, old.Frames);
            if (back != null)
            {
                engine.Plug(back);
                back.Start();
                _device = back;
            }
            return false;
        }
        engine.Plug(next);
        next.Start();
        _device = next;
        _current = device;
        message = $"Audio: {next.DeviceName} ({next.Driver}), asked {bufferFrames} frames per buffer, granted {next.BufferFrames}, the device runs at {next.DeviceSampleRate} Hz";
        log.Write(message);
        return true;
    }

    public void Poll()
    {
        if (Interlocked.Exchange(ref s_removed, 0) == 0 || _current == AudioOutputs.SystemDefault) return;
        if (List().Any(d => d.Name == _current)) return;
        string gone = _current;
        string text = Open(AudioOutputs.SystemDefault, _device.RequestedBufferFrames, out var why)
            ? $"{gone} was disconnected: playing on the system default"
            : $"{gone} was disconnected and the system default could not be opened ({why})";
        log.Write(text);
        Changed?.Invoke(text);
    }

    public void Dispose() => _device.Dispose();
}
