using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Instruments;

/// <summary>Lights a key or pad while its source sounds.</summary>
public sealed class SoundingLight : Component
{
    [SceneBinding] public AudioSource? sound;
    [SceneBinding] public Graphic? lit;

    protected override void LateUpdate()
    {
        if (lit != null) lit.Enabled = sound != null && sound.IsPlaying;
    }
}

/// <summary>Shows the name of the clip a source holds ("Empty" without one).</summary>
public sealed class ClipNameLabel : Component
{
    [SceneBinding] public AudioSource? source;
    [SceneBinding] public Label? label;

    protected override void LateUpdate()
    {
        if (label == null) return;
        string text = source?.Clip?.Name ?? "Empty";
        if (label.Text != text) label.Text = text;
    }
}

/// <summary>A pad that acts on the press, not on the release: a drum is struck when the finger lands.</summary>
public sealed class PadPress : Component, IPointerDownHandler
{
    public UiEvent Pressed { get; private set; } = new();

    public void OnPointerDown(PointerEventData e) => Pressed.Invoke();
}
