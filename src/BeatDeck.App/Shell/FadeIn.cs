/*
 * Adds up frame time and turns it into the group's alpha, once Start has hidden the group.
 */
using BeatDeck.App.Scenes;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Shell;

/// <summary>Fades a canvas group in after a delay.</summary>
public sealed class FadeIn : Component
{
    [SceneBinding] public CanvasGroup? group;
    public float delay;
    public float duration = 0.8f;

    private float _t;

    protected override void Start()
    {
        if (group != null) group.Alpha = 0f;
    }

    protected override void Update()
    {
        if (group == null) return;
        _t += Time.DeltaTime;
        // With delay 1 and duration 0.8, 1.4 s gives 0.4 / 0.8 = 0.5; a duration of zero or less
        // ignores the delay.
        group.Alpha = duration <= 0 ? 1f : Math.Clamp((_t - delay) / duration, 0f, 1f);
    }
}
