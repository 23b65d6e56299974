/*
 * Adapts a host's input calls to the runtime's event system: each call is forwarded at once, with
 * vectors split into x and y and the pointer id moved last.
 */
using System.Numerics;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Engine.Hosting;

/// <summary>Hands host input to the runtime's event system (dispatched at the start of the next frame).</summary>
internal sealed class UiInput(Runtime runtime) : IInputSink
{
    public static IInputSink For(Runtime runtime) => new UiInput(runtime);

    /// <summary>
    /// Read anew on each call, so input goes to whatever runtime.Ui returns at that moment.
    /// </summary>
    private EventSystem Events => runtime.Ui;

    public void PointerMove(int pointerId, Vector2 position) => Events.PointerMove(position.X, position.Y, pointerId);
    public void PointerDown(int pointerId, Vector2 position) => Events.PointerDown(position.X, position.Y, pointerId);
    public void PointerUp(int pointerId, Vector2 position) => Events.PointerUp(position.X, position.Y, pointerId);
    public void PointerLeave(int pointerId) => Events.PointerLeave(pointerId);
    /// <summary>
    /// Notches pass through unscaled and with their sign kept, so positive y still scrolls up.
    /// </summary>
    public void Scroll(int pointerId, Vector2 delta) => Events.PointerScroll(delta.X, delta.Y, pointerId);
    public void KeyDown(Key key, KeyPosition position) => Events.KeyDown(key, position);
    /// <summary>
    /// Replaces the interface's default body, which drops the modifiers; without it Ctrl+C would
    /// arrive as a bare C.
    /// </summary>
    public void KeyDown(Key key, KeyPosition position, KeyModifiers modifiers) => Events.KeyDown(key, position, modifiers);
    public void KeyUp(Key key, KeyPosition position) => Events.KeyUp(key, position);
    public void TypeText(string text) => Events.TypeText(text);
    public void DropFile(string path, Vector2 position) => Events.DropFile(path, position.X, position.Y);
}
