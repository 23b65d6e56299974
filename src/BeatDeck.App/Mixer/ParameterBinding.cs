using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Mixer;

/// <summary>
/// A mixer fader: a slider whose press-to-release is one gesture on its parameter, so an undo
/// takes a whole drag back at once.
/// </summary>
public sealed class MixerFader : Slider
{
    /// <summary>The table the gesture is announced on, and the parameter's name.</summary>
    public MixerParameters? Parameters { get; set; }
    public string Parameter { get; set; } = "";

    public override void OnPointerDown(PointerEventData e)
    {
        if (IsInteractable()) Parameters?.BeginGesture(Parameter);
        base.OnPointerDown(e);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        Parameters?.EndGesture(Parameter);
    }

    // A fader hidden mid-drag never sees its release: the edit ends here.
    protected override void OnDisable()
    {
        base.OnDisable();
        Parameters?.EndGesture(Parameter);
    }
}

/// <summary>
/// Keeps a control showing its parameter: a value set from anywhere (a loaded beat, an undo, the
/// other control of a shared parameter) moves the fader or flips the toggle and its lamp, without
/// writing back. The control's own writes go on through its listeners as before.
/// </summary>
public sealed class ParameterBinding : Component
{
    private MixerParameters? _table;
    private MixerParameter? _row;
    private Slider? _slider;
    private Toggle? _toggle;
    private float _offValue;
    private Action<float>? _shown;

    /// <summary>Binds <paramref name="slider"/> to <paramref name="parameter"/>; <paramref name="shown"/> redraws what shows its value (a label).</summary>
    public static ParameterBinding Fader(Slider slider, MixerParameters table, string parameter, Action<float>? shown = null)
    {
        var b = slider.SceneObject.AddComponent<ParameterBinding>();
        b._slider = slider;
        b._shown = shown;
        b.Attach(table, parameter);
        return b;
    }

    /// <summary>Binds <paramref name="toggle"/>: on while the parameter is anything but <paramref name="offValue"/>.</summary>
    public static ParameterBinding Switch(Toggle toggle, MixerParameters table, string parameter, float offValue)
    {
        var b = toggle.SceneObject.AddComponent<ParameterBinding>();
        b._toggle = toggle;
        b._offValue = offValue;
        b.Attach(table, parameter);
        return b;
    }

    public MixerParameter? Row => _row;

    private void Attach(MixerParameters table, string parameter)
    {
        _table = table;
        _row = table.Find(parameter) ?? throw new ArgumentException("the mixer has no parameter " + parameter, nameof(parameter));
        table.Changed += OnChanged;
        Show(table.Get(parameter));
    }

    private void OnChanged(MixerParameter row, float old, float now)
    {
        if (ReferenceEquals(row, _row)) Show(now);
    }

    private void Show(float value)
    {
        if (_row == null || float.IsNaN(value)) return;
        if (_toggle != null) _toggle.SetIsOnWithoutNotify(value != _offValue);
        if (_slider == null) return;
        // The fader's own write: it already shows it.
        if (_row.FromControl(_slider.Value) == value) return;
        _slider.SetValueWithoutNotify(_row.ToControl(value));
        _shown?.Invoke(_slider.Value);
    }

    protected override void OnDestroy()
    {
        if (_table != null) _table.Changed -= OnChanged;
    }
}
