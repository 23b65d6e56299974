using BeatDeck.Engine.Audio;

namespace BeatDeck.Engine;

public sealed partial class Runtime
{
    private AudioEngine? _audio;
    private readonly List<(Component Owner, Func<bool> Running)> _keepTime = new();

    /// <summary>
    /// Registers work of <paramref name="owner"/> that needs frames at a steady rate while
    /// <paramref name="running"/> says so (a clock that schedules its steps a little ahead, frame by
    /// frame); forgotten once the owner is destroyed.
    /// </summary>
    public void KeepTimeWhile(Component owner, Func<bool> running) => _keepTime.Add((owner, running));

    /// <summary>
    /// True while something needs the frames to keep coming at a steady rate: sound playing or
    /// scheduled, a capture or tap running, or a registered clock. A host may tick slowly otherwise.
    /// </summary>
    public bool KeepsTime
    {
        get
        {
            if (_audio != null && _audio.Busy) return true;
            if (_microphones is { Capturing: true }) return true;
            for (int i = _keepTime.Count - 1; i >= 0; i--)
            {
                var (owner, running) = _keepTime[i];
                if (owner.IsDestroyed) _keepTime.RemoveAt(i);
                else if (running()) return true;
            }
            return false;
        }
    }

    /// <summary>
    /// The audio engine of this runtime. The host sets it (with its device) before the first scene
    /// is built; when nothing was set, the first use creates a 48 kHz engine without a device, so
    /// sources and mixers work in tests: their state changes are queued and read back as usual, and
    /// a test renders by attaching a <see cref="ManualAudioDevice"/>. Sources bind to the engine on
    /// first use, so replacing it later only affects sources not yet used.
    /// </summary>
    public AudioEngine Audio
    {
        get
        {
            if (_audio == null) Audio = new AudioEngine();
            return _audio!;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(_audio, value)) return;
            if (_audio != null) AfterUpdate -= _audio.Tick;
            _audio = value;
            AfterUpdate += value.Tick;
        }
    }
}
