using System.Numerics;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Engine.Hosting;

/// <summary>
/// Pointer and key input as a host hands it to the event system: positions in reference units
/// (top-left origin, y down). Events are delivered in order during the next frame.
/// </summary>
public interface IInputSink
{
    void PointerMove(int pointerId, Vector2 position);
    void PointerDown(int pointerId, Vector2 position);
    void PointerUp(int pointerId, Vector2 position);
    /// <summary>The pointer left the window (or a finger lifted off it).</summary>
    void PointerLeave(int pointerId);
    /// <summary>A mouse wheel turned by (dx, dy) notches; positive y scrolls up.</summary>
    void Scroll(int pointerId, Vector2 delta);
    /// <summary>A key went down: its character (layout-aware, None if the engine has no name for it) and its position.</summary>
    void KeyDown(Key key, KeyPosition position);
    /// <summary>A key went down with modifiers held (Ctrl, Shift, Alt).</summary>
    void KeyDown(Key key, KeyPosition position, KeyModifiers modifiers) => KeyDown(key, position);
    /// <summary>A key came up, with the same key and position as its press.</summary>
    void KeyUp(Key key, KeyPosition position);
    /// <summary>Text typed on the keyboard (for the focused text field).</summary>
    void TypeText(string text);
    /// <summary>A file dropped on the window at a position in reference units.</summary>
    void DropFile(string path, Vector2 position);
}

/// <summary>Turns a finished draw list into a PNG file, as the window would show it.</summary>
public interface IFrameRenderer
{
    void SavePng(DrawList frame, string path);
}

/// <summary>Pointer ids hosts use.</summary>
public static class PointerIds
{
    /// <summary>The mouse (and the automation driver, which acts as a mouse).</summary>
    public const int Mouse = EventSystem.MouseId;
}
