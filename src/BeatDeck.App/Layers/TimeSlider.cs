using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Layers;

/// <summary>Lets a scene object name an audio source that sits elsewhere.</summary>
public sealed class AudioSourceReference : Component
{
    [SceneBinding]
    public AudioSource? AudioSource;
}

/// <summary>
/// A slider that follows the playback position of the source named by the AudioSourceReference on
/// its object and scrubs it while dragged: muted for the drag, unmuted on release.
/// </summary>
public sealed class TimeSlider : Slider
{
    private AudioSource? _sound;
    private bool _isDragging;
    private bool _held;
    private bool _released;
    // The clip whose length the range is; a new clip brings its own.
    private AudioClip? _rangeClip;

    internal bool IsDragging => _isDragging;

    protected override void Start()
    {
        base.Start();
        var reference = GetComponent<AudioSourceReference>();
        _sound = reference?.AudioSource;
        if (_sound == null)
        {
            Log.Write($"TimeSlider: no audio source named on {SceneObject.Name}");
            return;
        }
        TakeRange();
    }

    protected override void Update()
    {
        if (_sound == null) return;
        // The range is the length of the clip loaded now.
        if (!ReferenceEquals(_sound.Clip, _rangeClip)) TakeRange();
        if (!(_held && _isDragging)) SetValueWithoutNotify(_sound.Time);
        if (_isDragging && _released)
        {
            _isDragging = false;
            _sound.Mute = false;
        }
        _released = false;
    }

    public override void OnDrag(PointerEventData e)
    {
        if (_sound == null) return;
        if (_sound.Clip is not { } clip)
        {
            Log.Write($"TimeSlider: {_sound.SceneObject.Name} holds no clip");
            return;
        }
        _sound.Time = Math.Max(0f, Math.Min(Value, clip.Length - 1f));
        _isDragging = true;
        _sound.Mute = true;
        base.OnDrag(e);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        _held = true;
        base.OnPointerDown(e);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        _held = false;
        _released = true;
        base.OnPointerUp(e);
    }

    private void TakeRange()
    {
        if (_sound?.Clip is not { } clip) return;
        MaxValue = clip.Length;
        _rangeClip = clip;
    }
}
