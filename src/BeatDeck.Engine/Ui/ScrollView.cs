using System.Numerics;

namespace BeatDeck.Engine.Ui;

/// <summary>
/// A list taller than its view: drag it or turn the wheel to move <see cref="Content"/> up and down
/// inside the view (which masks it). Presses on rows still click unless they turn into a drag.
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private float _offset;

    /// <summary>The moving part, placed from the view's top-left; rows go under it.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>Reference units moved per wheel notch.</summary>
    public float WheelStep { get; set; } = 48f;

    /// <summary>How far the content is scrolled down from its top (0 up to <see cref="MaxOffset"/>).</summary>
    public float Offset
    {
        get => _offset;
        set
        {
            float v = Math.Clamp(value, 0, MaxOffset);
            if (v == _offset) return;
            _offset = v;
            Apply();
            Scrolled.Invoke(v);
        }
    }

    public UiEvent<float> Scrolled { get; private set; } = new();

    /// <summary>The content's height beyond the view's.</summary>
    public float MaxOffset => Content == null ? 0 : Math.Max(0, Content.Height - Transform.Height);

    /// <summary>Sets the content's height (after adding rows) and keeps the offset in range.</summary>
    public void SetContentHeight(float height)
    {
        if (Content == null) return;
        Content.SizeDelta = new Vector2(Content.SizeDelta.X, height);
        Offset = _offset;
        Apply();
    }

    private void Apply()
    {
        if (Content == null) return;
        var p = Content.AnchoredPosition;
        if (p.Y != _offset) Content.AnchoredPosition = new Vector2(p.X, _offset);
    }

    public void OnBeginDrag(PointerEventData e) { }

    // Pointer positions are y down, the content's offset y up: moving the pointer up scrolls down.
    public void OnDrag(PointerEventData e) => Offset -= e.Delta.Y / Math.Max(1e-6f, Transform.WorldScale);

    public void OnEndDrag(PointerEventData e) { }

    public void OnScroll(PointerEventData e) => Offset -= e.ScrollDelta.Y * WheelStep;
}
