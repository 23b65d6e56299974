using System.Numerics;

namespace BeatDeck.Engine.Ui;

/// <summary>The root of a UI tree: everything under it is laid out in the 1600 × 900 reference canvas.</summary>
public sealed class Canvas : Component
{
    /// <summary>Draw order among canvases: higher draws later (on top).</summary>
    public int SortOrder { get; set; }
}

/// <summary>
/// Opacity and input for a subtree: alpha multiplies down the tree; interactable and
/// blocks-raycasts combine (an ancestor's false wins).
/// </summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>When true, ancestors' groups do not affect this subtree.</summary>
    public bool IgnoreParentGroups { get; set; }
}

/// <summary>Anything drawn: a colour and whether it takes pointer hits.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    // The control that tints this graphic by its state (set through Selectable.TargetGraphic).
    internal Selectable? tintSource;
}

public enum ImageShape { Rectangle, Rounded, Circle, Ring }

public enum FillMethod { Horizontal, Vertical, Radial360 }

public sealed class Image : Graphic
{
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;
    /// <summary>Corner radius in reference units (Rounded).</summary>
    public float CornerRadius { get; set; } = 10f;
    /// <summary>Ring thickness in reference units (Ring).</summary>
    public float Thickness { get; set; } = 8f;
    public Texture? Texture { get; set; }
    /// <summary>Outline only, this wide (0: filled).</summary>
    public float OutlineWidth { get; set; }

    public bool Filled { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    private float _fillAmount = 1f;
    /// <summary>0 to 1; drawn only when <see cref="Filled"/>.</summary>
    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }
    /// <summary>Radial fill starts at the top and runs clockwise unless set otherwise.</summary>
    public bool FillClockwise { get; set; } = true;
    /// <summary>Horizontal: from the left (false: from the right). Vertical: from the bottom (false: from the top).</summary>
    public bool FillFromStart { get; set; } = true;

    /// <summary>A soft halo this wide (reference units) around the shape, for things that are active (0: none).</summary>
    public float Glow { get; set; }
    /// <summary>The halo's colour at the shape's edge (its alpha scaled by the image's); by default the image's own colour, fainter.</summary>
    public Color? GlowColor { get; set; }

    internal ImageMeshCache meshCache = new();
}

/// <summary>A generated picture (the waveform view).</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }
}

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

public sealed class Label : Graphic
{
    public Label() => RaycastTarget = false;

    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 18f;
    public TextAlign Alignment { get; set; } = TextAlign.Left;
    public bool Wrap { get; set; }
    public bool Bold { get; set; }

    // Glyph layout kept until the text, size or scale changes; a copy gets its own.
    internal TextLayoutCache layout = new();
}

/// <summary>A control's colours per state; multiplied with the target graphic's own colour.</summary>
public record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static readonly ColorBlock Default = new(Color.White, new Color(1.3f, 1.3f, 1.4f), new Color(0.72f, 0.72f, 0.78f), new Color(0.7f, 0.7f, 0.75f, 0.55f));
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>Base of controls: interactable, and hover/pressed/disabled looks on a target graphic.</summary>
public class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private Graphic? _targetGraphic;

    public bool Interactable { get; set; } = true;

    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (_targetGraphic != null && _targetGraphic.tintSource == this) _targetGraphic.tintSource = null;
            _targetGraphic = value;
            if (value != null) value.tintSource = this;
        }
    }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    /// <summary>Shown on hover (icon-only buttons).</summary>
    public string? Tooltip { get; set; }

    protected bool IsHovered { get; private set; }
    protected bool IsPressed { get; private set; }

    // A bound key shows the pressed look while held, and at least briefly.
    internal bool KeyHeld;
    internal double PressedLookUntil = double.NegativeInfinity;

    // A press shows while the pointer stays on the control, as the release would then click.
    private bool ShowsPressed => (IsPressed && IsHovered) || KeyHeld || (Runtime.CurrentOrNull is { } rt && rt.ElapsedTime < PressedLookUntil);

    /// <summary>Held down now: by the pointer, while it stays on the control, or by a bound key.</summary>
    public bool IsHeldDown => ((IsPressed && IsHovered) || KeyHeld) && IsInteractable();

    /// <summary>Interactable here and in every canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!Interactable) return false;
        for (var o = SceneObject; o != null; o = o.Parent)
        {
            var g = o.GetComponent<CanvasGroup>();
            if (g != null)
            {
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) break;
            }
        }
        return true;
    }

    public SelectionState State =>
        !IsInteractable() ? SelectionState.Disabled
        : ShowsPressed ? SelectionState.Pressed
        : IsHovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>The tint for the current state.</summary>
    public Color StateTint => State switch
    {
        SelectionState.Disabled => Colors.Disabled,
        SelectionState.Pressed => Colors.Pressed,
        SelectionState.Highlighted => Colors.Highlighted,
        _ => Colors.Normal,
    };

    // Hidden under the pointer it gets no exit: it forgets the hover and the press, so it does not
    // come back lit.
    protected internal override void OnDisable()
    {
        IsHovered = false;
        IsPressed = false;
    }

    public virtual void OnPointerEnter(PointerEventData e) => IsHovered = true;
    public virtual void OnPointerExit(PointerEventData e) { IsHovered = false; }
    public virtual void OnPointerDown(PointerEventData e) { if (IsInteractable()) IsPressed = true; }
    public virtual void OnPointerUp(PointerEventData e) => IsPressed = false;
}

public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; private set; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) Press();
    }

    /// <summary>What a click does; keyboard shortcuts call this too.</summary>
    public void Press() => OnClick.Invoke();
}

public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public UiEvent<bool> ValueChanged { get; private set; } = new();
    /// <summary>Shown while on (a check mark or lit layer).</summary>
    public Graphic? Checkmark { get; set; }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn) _group?.NotifyOn(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        if (!value && _group != null && !_group.AllowSwitchOff && _group.ActiveCount() == 1 && notify) return;
        _isOn = value;
        if (Checkmark != null) Checkmark.Enabled = value;
        if (value) _group?.NotifyOn(this);
        if (notify) ValueChanged.Invoke(value);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) IsOn = !IsOn;
    }

    // A copy joins its group: the copied group when the group was copied too, else the original's.
    protected internal override void OnCopied(CopyMap map) => _group?.Register(this);
}

/// <summary>At most one toggle of the group is on.</summary>
public sealed class ToggleGroup : Component
{
    private List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    /// <summary>The toggles of the group (those whose Group is this one).</summary>
    public IReadOnlyList<Toggle> Toggles
    {
        get
        {
            Prune();
            return _toggles;
        }
    }

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal int ActiveCount()
    {
        Prune();
        return _toggles.Count(t => t.IsOn);
    }

    internal void NotifyOn(Toggle on)
    {
        Prune();
        foreach (var t in _toggles.ToArray())
        {
            if (t != on && t.IsOn) t.IsOn = false;
        }
    }

    // Copying may briefly list a toggle in the wrong group; membership is what each toggle says.
    private void Prune() => _toggles.RemoveAll(t => t.Group != this || t.IsDestroyed);

    // A copied group gets the copies of its toggles, not the original's list.
    protected internal override void OnCopied(CopyMap map)
    {
        var old = _toggles;
        _toggles = new List<Toggle>();
        foreach (var t in old)
        {
            var c = map.Remap(t);
            if (c != t && c.Group == this) Register(c);
        }
    }
}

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

public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private int _value;

    public List<string> Options { get; private set; } = new();
    public UiEvent<int> ValueChanged { get; private set; } = new();
    public Label? CaptionText { get; set; }
    private bool _expanded;

    /// <summary>True while the option list is open (drawn above everything; one list open at a time).</summary>
    public bool IsExpanded
    {
        get => _expanded;
        set
        {
            if (_expanded == value) return;
            _expanded = value;
            if (value) Runtime.CurrentOrNull?.Ui.NoteExpanded(this);
        }
    }

    /// <summary>Index of the chosen option, clamped to the last option.</summary>
    public int Value { get => _value; set => Set(value, true); }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    private void Set(int v, bool notify)
    {
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        if (v == _value) { RefreshCaption(); return; }
        _value = v;
        RefreshCaption();
        if (notify) ValueChanged.Invoke(v);
    }

    public void RefreshCaption()
    {
        if (CaptionText != null) CaptionText.Text = Options.Count > 0 ? Options[Math.Clamp(_value, 0, Options.Count - 1)] : "";
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) IsExpanded = !IsExpanded;
    }

    /// <summary>The rect of option <paramref name="index"/> of the open list (reference units): below the box, or above when it would leave the canvas.</summary>
    public Rect OptionRect(int index)
    {
        var r = Transform.WorldRect;
        float h = Math.Max(28f, r.Height);
        int n = Options.Count;
        float total = n * h + 8;
        float top = r.Bottom + 4;
        if (top + total > RectTransform.ReferenceHeight && r.Y - 4 - total >= 0) top = r.Y - 4 - total;
        return new Rect(r.X, top + 4 + index * h, r.Width, h);
    }

    /// <summary>The whole open list's rect.</summary>
    public Rect OptionListRect()
    {
        int n = Options.Count;
        if (n == 0) return default;
        var first = OptionRect(0);
        return new Rect(first.X, first.Y - 4, first.Width, n * first.Height + 8);
    }

    /// <summary>The option whose row holds the point, or -1.</summary>
    public int OptionAt(Vector2 pos)
    {
        for (int i = 0; i < Options.Count; i++)
        {
            if (OptionRect(i).Contains(pos.X, pos.Y)) return i;
        }
        return -1;
    }

    // Events are copied with the object; the option list must not be shared either.
    protected internal override void OnCopied(CopyMap map) => Options = new List<string>(Options);
}

/// <summary>A text field; the sequencer's tempo field only shows text.</summary>
public sealed class TextInput : Selectable
{
    private string _text = "";

    public Label? TextComponent { get; set; }
    public bool ReadOnly { get; set; }

    /// <summary>A hint shown in the field while it holds no text (never part of the text).</summary>
    public Label? Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            if (value != null) value.Enabled = _text.Length == 0;
        }
    }

    private Label? _placeholder;
    public UiEvent<string> ValueChanged { get; private set; } = new();

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            if (TextComponent != null) TextComponent.Text = value;
            if (_placeholder != null) _placeholder.Enabled = value.Length == 0;
            ValueChanged.Invoke(value);
        }
    }
}

/// <summary>A vertex of a graphic's mesh before drawing, in reference units.</summary>
public struct UiVertex
{
    public float X, Y;
    public Color Color;
    public float U, V;
}

/// <summary>Rewrites a graphic's vertices (positions, colours) before it is drawn.</summary>
public abstract class MeshEffect : Component
{
    /// <summary>The vertices of the graphic on the same object; <paramref name="rect"/> is its world rect.</summary>
    public abstract void ModifyMesh(Span<UiVertex> vertices, Rect rect);
}
