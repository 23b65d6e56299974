using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Instruments;

/// <summary>
/// Sounds one piano key while something rests on it: the mouse with its button held (a drag slides
/// from key to key), or a bound computer key while it is held. The note starts once when the key
/// becomes pointed at and sounds until the last pointer leaves or lets go; restarting it every frame
/// would retrigger it sixty times a second. Only the key's own source is touched.
/// </summary>
public sealed class PianoHoverEffect : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    [SceneBinding] public AudioSource? sound;

    /// <summary>The level the key sounds at: its instrument's, set with its note (<see cref="PianoInstrumentLoader"/>).</summary>
    public float level = 1f;

    // What rests on the key (pointers, and the computer key); the key sounds while there is one.
    private readonly List<object> _pointers = new();
    private readonly object _computerKey = new();
    private bool _releasing;
    private int _releaseFrame;

    /// <summary>Something rests on the key.</summary>
    public bool IsPointedAt => _pointers.Count > 0;

    public void OnPointerDown(PointerEventData e) => Rest(e);

    // Entering with the button held is a finger sliding onto the key, wherever the press began
    // (another key, the keyboard's frame, outside it); a plain hover plays nothing.
    public void OnPointerEnter(PointerEventData e)
    {
        if (e.Pressed) Rest(e);
    }

    public void OnPointerExit(PointerEventData e) => Lift(e);

    public void OnPointerUp(PointerEventData e) => Lift(e);

    /// <summary>The computer key bound to this key went down.</summary>
    [SceneBinding]
    public void KeyDown() => Rest(_computerKey);

    /// <summary>The computer key bound to this key came up.</summary>
    [SceneBinding]
    public void KeyUp() => Lift(_computerKey);

    protected override void Update()
    {
        // A press let go over this key is told only to what it began on (another key, or nothing); notice it here.
        for (int i = _pointers.Count - 1; i >= 0; i--)
        {
            if (_pointers[i] is PointerEventData { Pressed: false } e) Lift(e);
        }
        if (_releasing && Time.FrameCount > _releaseFrame) FinishRelease();
    }

    // A hidden keyboard lets every note go.
    protected override void OnDisable()
    {
        bool sounding = _pointers.Count > 0 || _releasing;
        _pointers.Clear();
        if (sounding) FinishRelease();
    }

    private void Rest(object e)
    {
        if (_pointers.Contains(e)) return;
        _pointers.Add(e);
        if (_pointers.Count > 1) return;
        if (sound == null)
        {
            Log.Write($"PianoHoverEffect: sound is not set on {SceneObject.Name}");
            return;
        }
        _releasing = false;
        sound.Volume = level;
        sound.Play();
        Log.Write("Mouse Hovered");
    }

    private void Lift(object e)
    {
        if (!_pointers.Remove(e) || _pointers.Count > 0 || sound == null) return;
        // Fade over one audio block, then stop on the next frame: a cut mid-note would click.
        sound.Volume = 0f;
        _releasing = true;
        _releaseFrame = Time.FrameCount;
    }

    private void FinishRelease()
    {
        _releasing = false;
        if (sound == null) return;
        sound.Stop();
        sound.Volume = level;
    }
}
