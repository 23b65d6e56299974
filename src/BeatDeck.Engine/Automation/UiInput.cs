using System.Numerics;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Engine.Automation;

/// <summary>Hands host input to the runtime's event system.</summary>
internal sealed class UiInput : IInputSink
{
    private UiInput(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }

    public static IInputSink For(Runtime runtime) => new UiInput(runtime);

    // Until the event system takes input, nothing reacts to it.
    public void PointerMove(int pointerId, Vector2 position) { }
    public void PointerDown(int pointerId, Vector2 position) { }
    public void PointerUp(int pointerId, Vector2 position) { }
    public void PointerLeave(int pointerId) { }
    public void KeyDown(Key key) { }
    public void KeyUp(Key key) { }
}
