using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BeatDeck.Engine.Audio;
using SDL;

namespace BeatDeck.Desktop.Audio;

/// <summary>
/// SDL3 recording devices as the engine's microphone. The first device listed is the system's
/// default recording device; SDL converts whatever the hardware gives to mono float at the rate
/// asked, so any rate is accepted.
/// </summary>
internal sealed unsafe class SdlMicrophone : IMicrophoneSource, IDisposable
{
    public const string DefaultName = "Default microphone";

    private readonly bool _acquired;
    private string[] _devices = [];
    private SDL_AudioDeviceID[] _ids = [];

    private SdlMicrophone(bool acquired)
    {
        _acquired = acquired;
        Refresh();
    }

    /// <summary>The recording devices SDL knows, or null with the reason when SDL audio cannot start.</summary>
    public static SdlMicrophone? Create(out string error) => SdlAudio.Acquire(out error) ? new SdlMicrophone(true) : null;

    /// <summary>Reads the device list again (devices come and go).</summary>
    public void Refresh()
    {
        var names = new List<string>();
        var ids = new List<SDL_AudioDeviceID>();
        using (var list = SDL3.SDL_GetAudioRecordingDevices())
        {
            if (list != null && list.Count > 0)
            {
                names.Add(DefaultName);
                ids.Add(SDL3.SDL_AUDIO_DEVICE_DEFAULT_RECORDING);
                for (int i = 0; i < list.Count; i++)
                {
                    string name = SDL3.SDL_GetAudioDeviceName(list[i]) ?? $"Recording device {i + 1}";
                    // Two devices may share a name; keep every name unique so each can be chosen.
                    string unique = name;
                    for (int k = 2; names.Contains(unique); k++) unique = $"{name} ({k})";
                    names.Add(unique);
                    ids.Add(list[i]);
                }
            }
        }
        _devices = names.ToArray();
        _ids = ids.ToArray();
    }

    public string[] Devices => (string[])_devices.Clone();

    public string? DefaultDevice => _devices.Length > 0 ? _devices[0] : null;

    public void GetDeviceCaps(string device, out int minFreq, out int maxFreq)
    {
        minFreq = 0;
        maxFreq = 0;
    }

    public IMicrophoneStream? Open(string device, int frequency)
    {
        int index = Array.IndexOf(_devices, device);
        if (index < 0 || frequency <= 0) return null;
        var capture = new Capture(frequency);
        var spec = new SDL_AudioSpec { format = SDL3.SDL_AUDIO_F32, channels = 1, freq = frequency };
        capture.Stream = SDL3.SDL_OpenAudioDeviceStream(_ids[index], &spec, &OnRecorded, GCHandle.ToIntPtr(capture.Self));
        if (capture.Stream == null || !SDL3.SDL_ResumeAudioStreamDevice(capture.Stream))
        {
            capture.Dispose();
            return null;
        }
        return capture;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRecorded(IntPtr userdata, SDL_AudioStream* stream, int additionalAmount, int totalAmount)
    {
        if (GCHandle.FromIntPtr(userdata).Target is Capture c) c.Drain(stream);
    }

    public void Dispose()
    {
        if (_acquired) SdlAudio.Release();
    }

    /// <summary>One open recording stream; SDL's thread fills the ring, the main thread empties it.</summary>
    private sealed class Capture : IMicrophoneStream
    {
        private readonly float[] _chunk = GC.AllocateArray<float>(2048, pinned: true);
        private readonly SpscFloatRing _ring;
        public GCHandle Self;
        public SDL_AudioStream* Stream;

        public Capture(int frequency)
        {
            // About six seconds of slack before samples are dropped, should the main thread stall.
            int size = 1;
            while (size < frequency * 6) size <<= 1;
            _ring = new SpscFloatRing(size);
            Self = GCHandle.Alloc(this);
        }

        public void Drain(SDL_AudioStream* stream)
        {
            fixed (float* p = _chunk)
            {
                while (true)
                {
                    int got = SDL3.SDL_GetAudioStreamData(stream, (IntPtr)p, _chunk.Length * sizeof(float));
                    if (got <= 0) return;
                    _ring.Write(_chunk.AsSpan(0, got / sizeof(float)));
                }
            }
        }

        public int Read(Span<float> destination) => _ring.Read(destination);

        public long Dropped => _ring.Dropped;

        public void Dispose()
        {
            if (Stream != null)
            {
                SDL3.SDL_DestroyAudioStream(Stream);
                Stream = null;
            }
            if (Self.IsAllocated) Self.Free();
        }
    }
}
