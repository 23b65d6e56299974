using BeatDeck.Engine.Ui;

namespace BeatDeck.Engine;

public sealed partial class Runtime
{
    private EventSystem? _ui;
    private UiRenderer? _uiRenderer;

    /// <summary>The UI event system of this runtime: input queue, raycasts, key bindings, focus, tooltip.</summary>
    public EventSystem Ui => _ui ??= new EventSystem(this);

    /// <summary>Builds draw lists of the active scene; owns the text cache and glyph atlas.</summary>
    public UiRenderer UiRenderer => _uiRenderer ??= new UiRenderer(this);

    /// <summary>Builds the draw list of the active scene for a target of this many pixels (also sets the screen size).</summary>
    public void BuildDrawList(DrawList list, int pixelWidth, int pixelHeight) => UiRenderer.Build(list, pixelWidth, pixelHeight);
}
