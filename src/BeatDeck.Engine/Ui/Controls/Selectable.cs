using System.Numerics;

namespace BeatDeck.Engine.Ui;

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
