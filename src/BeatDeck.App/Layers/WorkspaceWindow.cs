using BeatDeck.App.Shell;
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Layers;

/// <summary>
/// The Workspace window: the layer rack on the left, the browser on the right and the "Inspire me"
/// tips under the rack, over the layers of the shared `Layers` root.
/// </summary>
public static class WorkspaceWindow
{
    /// <summary>Ten tips; the seventh draw shows the third and the seventh together, so the seventh sits in the second slot.</summary>
    internal static readonly string[] Tips =
    [
        "Layer a log drum under your melody.",
        "Start with a drum set, then add one kick from another pack.",
        "Solo two layers to hear how they sit together.",
        "A starter makes a strong first bar: try one before the melody.",
        "Drag a layer's position slider to find its best bar.",
        "Mix packs: a Corner Tales melody over Commercial drums.",
        "Keep the drum roll for the last bar before a change.",
        "Randomize, then keep what grooves.",
        "Preview a whole page before you pick.",
        "Stop all, change one layer, play all again.",
    ];

    public static void Build(WindowContext context)
    {
        Build(context.Window, LayerRack.Fill(context.Roots), out var browser);
        context.Roots.Links.Publish(browser);
        // The top bar's Randomize by key, only while this window shows (Space is the top bar's transport everywhere).
        var transport = context.TopBar.FindChild("LayerTransport");
        if (transport == null) return;
        var keys = EventSystem.Current.Keys;
        keys.Bind(ActionTable.Randomize, transport.FindChild("Randomize")!.GetComponent<Button>()!, context.Window);
    }

    public static SceneObject Build(SceneObject window, LayerRack rack) => Build(window, rack, out _);

    public static SceneObject Build(SceneObject window, LayerRack rack, out BrowserTarget browser)
    {
        var root = new SceneObject("Workspace", window);
        root.Transform.Fill();
        var cards = WorkspaceRack.Build(root, rack);
        browser = WorkspaceBrowser.Build(root, rack, cards, WorkspaceRack.Width + 24);
        BuildTips(root);
        return root;
    }

    private static void BuildTips(SceneObject root)
    {
        const float top = 728, slotW = 420;
        var strip = Widgets.Panel(root, "Tips", 16, top, WorkspaceRack.Width, 92).SceneObject;
        var inspire = Widgets.Button(strip, "InspireMe", "Inspire me", 14, 21, 170, 50);
        inspire.Tooltip = "Show a tip";
        var tips = strip.AddComponent<MainWindow>();
        var cards = new SceneObject[Tips.Length];
        for (int t = 0; t < Tips.Length; t++)
        {
            float x = t == 6 ? 200 + slotW + 16 : 200;
            var card = Widgets.Panel(strip, "Tip" + (t + 1), x, 8, slotW, 76, raised: true).SceneObject;
            var text = Widgets.Label(card, "Text", Tips[t], 14, 6, slotW - 28, 66, Theme.Body, TextAlign.Left);
            text.Wrap = true;
            card.SetActive(false);
            cards[t] = card;
        }
        (tips.a, tips.b, tips.c, tips.d, tips.e) = (cards[0], cards[1], cards[2], cards[3], cards[4]);
        (tips.f, tips.g, tips.h, tips.i, tips.j) = (cards[5], cards[6], cards[7], cards[8], cards[9]);
        inspire.OnClick.AddListener(tips.Switch);
    }
}
