using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Shell;

/// <summary>Which side of the tab strip a top-bar item goes on.</summary>
public enum TopBarSide { Left, Right }

/// <summary>
/// The top bar's row: the wordmark, the items of the left side, the tab strip (which takes the room
/// left over, shrinks its tabs and then moves the last into its More list), the items of the right
/// side, the meter. Items are sized from their content by the bar's flow; add one with
/// <see cref="Add"/> (a control, or a <see cref="Group"/> of them), never by position.
/// </summary>
public sealed class TopBarItems : Component
{
    public const float Height = 64f;
    /// <summary>The height of a control in the bar (buttons, fields).</summary>
    public const float ControlHeight = 40f;
    public const float Spacing = 12f;
    /// <summary>The room between controls inside one group.</summary>
    public const float GroupSpacing = 6f;

    private readonly List<(SceneObject Item, TopBarSide Side, int Order)> _items = new();
    private SceneObject _wordmark = null!, _tabs = null!, _end = null!;

    /// <summary>The tab strip (its object is "Tabs").</summary>
    public TabStrip Tabs { get; private set; } = null!;

    /// <summary>The bar's own flow (its children in order).</summary>
    public Flow Flow { get; private set; } = null!;

    /// <summary>Makes the bar on <paramref name="parent"/>: its background, the wordmark, the (empty) tab strip.</summary>
    public static TopBarItems Build(SceneObject parent)
    {
        var bar = new SceneObject("TopBar", parent);
        bar.Transform.Place(0, 0, RectTransform.ReferenceWidth, Height);
        var items = bar.AddComponent<TopBarItems>();
        items.Flow = Flow.On(bar, FlowDirection.Row, Spacing, Padding.Symmetric(24, 0));
        FlowItem.Of(Widgets.Fill(bar, "Background", Theme.Panel).SceneObject).Ignore = true;
        FlowItem.Of(Widgets.Shape(bar, "Rule", 0, Height - 1, RectTransform.ReferenceWidth, 1, Theme.Outline).SceneObject).Ignore = true;
        items._wordmark = Widgets.Label(bar, "Wordmark", "BeatDeck", 0, 0, 0, Height, 28f, TextAlign.Left, Theme.Text, bold: true).SceneObject;
        items._tabs = new SceneObject("Tabs", bar);
        items.Tabs = items._tabs.AddComponent<TabStrip>();
        items.Tabs.Init();
        var grow = FlowItem.Of(items._tabs);
        grow.Grow = 1;
        grow.MinLength = TabStrip.MinLength;
        grow.Across = TabStrip.TabHeight;
        return items;
    }

    /// <summary>
    /// Puts <paramref name="item"/> in the bar on <paramref name="side"/>; within a side, lower
    /// <paramref name="order"/> goes further left, equal orders in the order added. The item keeps
    /// its own height (centred in the bar) and gets its width from its content.
    /// </summary>
    public SceneObject Add(SceneObject item, TopBarSide side, int order = 50)
    {
        item.SetParent(SceneObject, false);
        _items.Add((item, side, order));
        Reorder();
        return item;
    }

    public T Add<T>(T control, TopBarSide side, int order = 50) where T : Component
    {
        Add(control.SceneObject, side, order);
        return control;
    }

    /// <summary>A row of controls that stay together (make them with this group as their parent; sizes from their captions).</summary>
    public SceneObject Group(string name, TopBarSide side, int order = 50)
    {
        var row = Flow.Row(SceneObject, name, GroupSpacing);
        Add(row.SceneObject, side, order);
        return row.SceneObject;
    }

    /// <summary>The item at the bar's right end (the meter), after every right-side item.</summary>
    public SceneObject SetEnd(SceneObject item)
    {
        item.SetParent(SceneObject, false);
        _end = item;
        Reorder();
        return item;
    }

    private void Reorder()
    {
        int index = _wordmark.SiblingIndex + 1;
        foreach (var side in new[] { TopBarSide.Left, TopBarSide.Right })
        {
            foreach (var (item, _, _) in _items.Where(i => i.Side == side).OrderBy(i => i.Order))
                item.SetSiblingIndex(index++);
            if (side == TopBarSide.Left) _tabs.SetSiblingIndex(index++);
        }
        _end?.SetAsLastSibling();
    }
}
