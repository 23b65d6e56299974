using BeatDeck.Engine.Ui;

namespace BeatDeck.Engine;

public sealed partial class Runtime
{
    private EventSystem? _ui;

    /// <summary>The UI event system of this runtime: input queue, raycasts, key bindings, drawing.</summary>
    public EventSystem Ui => _ui ??= new EventSystem(this);
}
