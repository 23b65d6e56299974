using System.Numerics;

namespace BeatDeck.Engine.Ui;

/// <summary>A pointer event; positions in reference units (top-left origin, y down).</summary>
public sealed class PointerEventData
{
    public int PointerId { get; set; }
    public Vector2 Position { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 Delta { get; set; }
    /// <summary>The object that took the press (the handler's object for down/up/click).</summary>
    public SceneObject? PointerPress { get; set; }
    /// <summary>The button is held (or the finger down), whatever took the press, if anything did.</summary>
    public bool Pressed { get; set; }
    /// <summary>The object under the pointer when the event was raised.</summary>
    public SceneObject? PointerEnter { get; set; }
    public bool Dragging { get; set; }
    /// <summary>Wheel movement of a scroll event: y positive when the wheel turns away from the user.</summary>
    public Vector2 ScrollDelta { get; set; }
    public bool Used { get; set; }

    /// <summary>On a click: 1, or 2 for the second click of a double click (3 for a third, and so on).</summary>
    public int ClickCount { get; private set; }

    /// <summary>Seconds within which a click on the same object at the same place adds to the count.</summary>
    public const double DoubleClickTime = 0.5;
    /// <summary>How far (reference units) the second click of a double click may land from the first.</summary>
    public const float DoubleClickDistance = 6f;

    private double _lastClickTime = double.NegativeInfinity;
    private SceneObject? _lastClickObject;
    private Vector2 _lastClickPosition;

    internal void CountClick(SceneObject target, double now)
    {
        bool again = target == _lastClickObject && now - _lastClickTime <= DoubleClickTime
            && Vector2.Distance(Position, _lastClickPosition) <= DoubleClickDistance;
        ClickCount = again ? ClickCount + 1 : 1;
        _lastClickTime = now;
        _lastClickObject = target;
        _lastClickPosition = Position;
    }
}

public interface IEventHandler { }
public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler : IEventHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler : IEventHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventHandler { void OnScroll(PointerEventData e); }
/// <summary>A file dropped on the window over this object (from the file manager).</summary>
public interface IFileDropHandler : IEventHandler { void OnFileDrop(FileDropEventData e); }

/// <summary>A file dropped on the window: its path and where it landed (reference units).</summary>
public sealed class FileDropEventData(string path, Vector2 position)
{
    public string Path { get; } = path;
    public Vector2 Position { get; } = position;
    /// <summary>Set by the handler that took the file; a drop nobody takes is logged.</summary>
    public bool Used { get; set; }
}

/// <summary>Keys the app binds (desktop shortcuts and the automation driver's `key`).</summary>
public enum Key
{
    None,
    Space, Enter, Escape, Plus, Minus, Backspace, Tab, Left, Right, Up, Down,
    Delete,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Comma,
}
