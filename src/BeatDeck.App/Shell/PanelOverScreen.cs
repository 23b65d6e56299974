using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Shell;

/// <summary>
/// A panel over the main screen (the settings, the bounce): its own canvas, a key layer, the screen
/// dimmed behind it taking every press, a centred box with a title and a close button whose key
/// comes from the action table. Built hidden.
/// </summary>
public readonly record struct PanelOverScreen(SceneObject Canvas, SceneObject Panel, SceneObject Box)
{
    public const float Pad = 32, CloseSize = 44;

    public static PanelOverScreen Build(string name, int sortOrder, float width, float height, string title,
        string closeName, KeyAction closeKey, Action close)
    {
        var canvas = Widgets.Canvas(name + "Canvas", sortOrder);
        var panel = new SceneObject(name, canvas);
        panel.Transform.Fill();
        panel.AddComponent<KeyLayer>();
        // The dimmed screen behind takes every press, so nothing under the panel is touched by mistake.
        var dim = Widgets.Fill(panel, "Dim", Theme.Background.WithAlpha(0.72f));
        dim.RaycastTarget = true;
        var box = Frame.Anchored(Anchor.Center, width, height).Put(Widgets.Panel(panel, "Box", 0, 0, width, height).SceneObject, 0, 0, width, height);
        Widgets.Label(box, "Title", title, Pad, 20, width - 2 * Pad - CloseSize, 44, Theme.Header, bold: true);
        var button = Widgets.IconButton(box, closeName, "\u2715", "Close (Escape)", width - Pad - CloseSize, 22, CloseSize);
        button.OnClick.AddListener(() => close());
        EventSystem.Current.Keys.Bind(closeKey, button, panel);
        return new PanelOverScreen(canvas, panel, box);
    }
}
