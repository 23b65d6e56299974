using BeatDeck.App.Shell;
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Layers;

/// <summary>The top bar's loop-layer transport: one "Play all"/"Stop all" button and "Randomize".</summary>
public static class LayerTransport
{
    public static SceneObject Build(TopBarItems bar, LayersController controller)
    {
        var transport = bar.Group("LayerTransport", TopBarSide.Right, order: 40);
        var playAll = Widgets.Button(transport, "PlayAll", "Play all", 0, 0, 0, TopBarItems.ControlHeight, size: Theme.Small, bold: true);
        // As wide as its longer caption, so the bar does not shift when it turns to "Stop all".
        FlowItem.Of(playAll.SceneObject).Length = Math.Max(
            ContentSize.ButtonWidth("Play all", Theme.Small, bold: true), ContentSize.ButtonWidth("Stop all", Theme.Small, bold: true));
        playAll.Tooltip = "Start every loop layer together, again to stop them";
        playAll.OnClick.AddListener(controller.PlayStopAll);
        var caption = playAll.SceneObject.AddComponent<PlayAllCaption>();
        caption.controller = controller;
        caption.caption = Widgets.LabelOf(playAll);
        var randomize = Widgets.Button(transport, "Randomize", "Randomize", 0, 0, 0, TopBarItems.ControlHeight, size: Theme.Small, bold: true);
        randomize.Tooltip = "Start a random choice of the loaded layers at random points";
        randomize.OnClick.AddListener(controller.Randomize);
        return transport;
    }
}
