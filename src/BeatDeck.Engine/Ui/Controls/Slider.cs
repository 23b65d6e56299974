using System.Numerics;

namespace BeatDeck.Engine.Ui;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between two ends: pressed or dragged it follows the pointer, the wheel steps it and a
/// double click puts it back to its start value.
/// </summary>
public class Slider : Selectable, IDragHandler, IBeginDragHandler, IEndDragHandler, IScrollHandler, IPointerClickHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private float? _startValue;

    public UiEvent<float> ValueChanged { get; private set; } = new();
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    /// <summary>The part that shows the value (stretched from the start to the value).</summary>
    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }

    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }
    public bool WholeNumbers { get; set; }

    public float Value { get => _value; set => Set(value, true); }

    /// <summary>0..1 position of the value between min and max.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0 : (_value - _min) / (_max - _min);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>Where a double click puts the value: set by the builder, else the value the slider had before its first frame.</summary>
    public float StartValue
    {
        get => _startValue ?? _value;
        set => _startValue = value;
    }

    /// <summary>How far one notch of the wheel moves the value, as a fraction of the range.</summary>
    public float WheelStep { get; set; } = 0.05f;

    private float Clamp(float v)
    {
        float lo = Math.Min(_min, _max), hi = Math.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        return v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) ValueChanged.Invoke(v);
    }

    protected internal override void Awake() => UpdateVisuals();

    protected internal override void Start() => _startValue ??= _value;

    /// <summary>Stretches the fill to the value and moves the handle there.</summary>
    public void UpdateVisuals()
    {
        float t = Math.Clamp(NormalizedValue, 0f, 1f);
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (FillRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (horizontal) { if (reverse) min.X = 1 - t; else max.X = t; }
            else { if (reverse) min.Y = 1 - t; else max.Y = t; }
            if (FillRect.AnchorMin != min) FillRect.AnchorMin = min;
            if (FillRect.AnchorMax != max) FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            float at = reverse ? 1 - t : t;
            var a = horizontal ? new Vector2(at, 0.5f) : new Vector2(0.5f, at);
            if (HandleRect.AnchorMin != a) HandleRect.AnchorMin = a;
            if (HandleRect.AnchorMax != a) HandleRect.AnchorMax = a;
        }
    }

    public virtual void OnBeginDrag(PointerEventData e) => OnDrag(e);

    /// <summary>Moves the value to the pointer; a subclass may take over dragging.</summary>
    public virtual void OnDrag(PointerEventData e)
    {
        if (!IsInteractable()) return;
        var r = Transform.WorldRect;
        float t = Direction switch
        {
            SliderDirection.LeftToRight => (e.Position.X - r.X) / Math.Max(1e-6f, r.Width),
            SliderDirection.RightToLeft => 1 - (e.Position.X - r.X) / Math.Max(1e-6f, r.Width),
            SliderDirection.BottomToTop => 1 - (e.Position.Y - r.Y) / Math.Max(1e-6f, r.Height),
            _ => (e.Position.Y - r.Y) / Math.Max(1e-6f, r.Height),
        };
        NormalizedValue = t;
    }

    public virtual void OnEndDrag(PointerEventData e) { }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        OnDrag(e);
    }

    /// <summary>The wheel turned away from the user raises the value, one step a notch.</summary>
    public virtual void OnScroll(PointerEventData e)
    {
        if (!IsInteractable()) return;
        float step = e.ScrollDelta.Y * WheelStep * (_max - _min);
        if (WholeNumbers && step != 0) step = MathF.CopySign(MathF.Max(1f, MathF.Round(MathF.Abs(step))), step);
        Value = _value + step;
        e.Used = true;
    }

    /// <summary>The second click of a double click: back to the start value.</summary>
    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.ClickCount == 2 && !e.Dragging && IsInteractable()) Value = StartValue;
    }
}
