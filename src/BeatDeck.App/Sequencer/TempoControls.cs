using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Sequencer;

/// <summary>The mouse wheel over the tempo field steps the tempo: one notch away from the user is one step up.</summary>
public sealed class TempoWheel : Component, IScrollHandler
{
    public void OnScroll(PointerEventData e)
    {
        var clock = PlaybackManager.Instance;
        if (clock == null) return;
        int notches = (int)MathF.Round(e.ScrollDelta.Y);
        for (int i = 0; i < Math.Abs(notches); i++)
        {
            if (notches > 0) clock.TempoUp();
            else clock.TempoDown();
        }
        e.Used = true;
    }
}

/// <summary>
/// A tempo button held down (by the mouse, or its key) presses again after a short delay and then
/// steadily, as a held key repeats; a short press is one step.
/// </summary>
public sealed class HoldRepeat : Component
{
    public const float Delay = 0.45f;
    public const float Interval = 0.09f;

    private Selectable? _button;
    private IPointerDownHandler? _press;
    private float _held;
    private float _nextAt;

    protected override void Start()
    {
        _button = GetComponent<Selectable>();
        _press = GetComponent<EventsHeaderMix>();
    }

    protected override void Update()
    {
        if (_button == null || _press == null || !_button.IsHeldDown)
        {
            _held = 0;
            return;
        }
        if (_held == 0) _nextAt = Delay;
        _held += Time.DeltaTime;
        while (_held >= _nextAt)
        {
            _press.OnPointerDown(new PointerEventData());
            _nextAt += Interval;
        }
    }
}
