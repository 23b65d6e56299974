using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Layers;

/// <summary>The top bar's loop-layer transport: one "Play all"/"Stop all" button and "Randomize".</summary>
public static class LayerTransport
{
    // Wide enough for "Randomize" at the smallest window, where captions are drawn at the smallest readable size.
    private const float ButtonWidth = 128;

    public static SceneObject Build(SceneObject topBar, LayersController controller, float x, float y)
    {
        var transport = new SceneObject("LayerTransport", topBar);
        transport.Transform.Place(x, y, 2 * ButtonWidth + 6, 40);
        var row = Frame.Origin.Row(0, 0, 40, 6);
        var playAll = row.Add(Widgets.Button(transport, "PlayAll", "Play all", 0, 0, ButtonWidth, 40, size: Theme.Small, bold: true));
        playAll.Tooltip = "Start every loop layer together (again to stop them)";
        playAll.OnClick.AddListener(controller.PlayStopAll);
        var caption = playAll.SceneObject.AddComponent<PlayAllCaption>();
        caption.controller = controller;
        caption.caption = Widgets.LabelOf(playAll);
        var randomize = row.Add(Widgets.Button(transport, "Randomize", "Randomize", 0, 0, ButtonWidth, 40, size: Theme.Small, bold: true));
        randomize.Tooltip = "Start a random choice of the loaded layers at random points";
        randomize.OnClick.AddListener(controller.Randomize);
        return transport;
    }
}
