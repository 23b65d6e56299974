using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Shell;

/// <summary>Which side of the tab strip a top-bar item goes on.</summary>
public enum TopBarSide { Left, Right }

/// <summary>
/// The top bar's row: the wordmark, the items of the left side, the tab strip (which takes the room
/// left over, shrinks its tabs and then moves the last into its More list), the items of the right
/// side, the "⋯" button of folded items, the meter. Items are sized from their content by the bar's
/// flow; add one with <see cref="Add"/> (a control, or a <see cref="Group"/> of them), never by position.
/// </summary>
public sealed class TopBarItems : Component
{
    public const float Height = 64f;
    /// <summary>The height of a control in the bar (buttons, fields).</summary>
    public const float ControlHeight = 40f;
    public const float Spacing = 12f;
    /// <summary>The room between controls inside one group.</summary>
    public const float GroupSpacing = 6f;

    // A class, not a tuple, and sorted by hand: generic code over a tuple of ours is compiled at start.
    private sealed record Entry(SceneObject Item, TopBarSide Side, int Order, int Fold, int Index);

    private readonly List<Entry> _items = new();
    private readonly List<Entry> _sideItems = new();
    private SceneObject _wordmark = null!, _tabs = null!, _end = null!;
    private Button _more = null!;
    private SceneObject _list = null!;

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

        // The "⋯" list the items that may fold go into when the bar is short.
        items._more = Widgets.IconButton(bar, "BarMore", "\u22EF", "More of the top bar", 0, 0, ControlHeight);
        items._more.OnClick.AddListener(items.ToggleList);
        items._more.SceneObject.SetActive(false);
        items._list = Widgets.Panel(bar, "BarMoreList", 0, 0, 0, 0, raised: true).SceneObject;
        items._list.Transform.AnchorMin = items._list.Transform.AnchorMax = new System.Numerics.Vector2(1, 0);
        items._list.Transform.Pivot = new System.Numerics.Vector2(1, 1);
        items._list.Transform.AnchoredPosition = new System.Numerics.Vector2(-24, -4);
        var column = Flow.On(items._list, FlowDirection.Column, GroupSpacing, Padding.All(8), crossAlign: FlowAlign.Stretch);
        column.AutoSize = true;
        FlowItem.Of(items._list).Ignore = true;
        items._list.AddComponent<Overlay>();
        items._list.SetActive(false);
        EventSystem.Current.Keys.Bind(ActionTable.CloseList, items.CloseList, items._list);
        items._items.Add(new Entry(items._more.SceneObject, TopBarSide.Right, int.MaxValue, 0, items._items.Count));
        items.Flow.Arranging = items.Fit;
        return items;
    }

    /// <summary>The items folded into the "⋯" list now, in bar order.</summary>
    public IEnumerable<string> Folded => _list.Children.Where(Flow.IsLaidOut).Select(c => c.Name);

    [SceneBinding]
    public void ToggleList() => _list.SetActive(!_list.ActiveSelf);

    [SceneBinding]
    public void CloseList() => _list.SetActive(false);

    // Folds items (the highest fold first) into the list while the bar's narrowest run is longer than
    // the bar, and unfolds them (the lowest first) while they fit again.
    private void Fit()
    {
        float room = SceneObject.Transform.Width;
        var foldable = new List<Entry>();
        foreach (var e in _items) if (e.Fold > 0) foldable.Add(e);
        // The highest fold first, then the highest order; equal ones in the order they were added.
        foldable.Sort(static (a, b) => a.Fold != b.Fold ? b.Fold.CompareTo(a.Fold) : a.Order != b.Order ? b.Order.CompareTo(a.Order) : a.Index.CompareTo(b.Index));
        foreach (var e in foldable)
        {
            var item = e.Item;
            if (Need() <= room) break;
            if (item.Parent == _list) continue;
            item.SetParent(_list, false);
            _more.SceneObject.SetActive(true);
        }
        for (int i = foldable.Count - 1; i >= 0; i--)
        {
            var item = foldable[i].Item;
            if (item.Parent != _list) continue;
            Unfold(item);
            if (Need() <= room) continue;
            item.SetParent(_list, false);
            break;
        }
        bool any = Folded.Any();
        _more.SceneObject.SetActive(any);
        if (!any) CloseList();
        Reorder();
        _list.GetComponent<Flow>()!.Arrange();
    }

    private void Unfold(SceneObject item)
    {
        item.SetParent(SceneObject, false);
        Reorder();
    }

    // The bar's run with every item at its narrowest (the tab strip at one tab and More).
    private float Need()
    {
        float w = Flow.Padding.Left + Flow.Padding.Right;
        int n = 0;
        foreach (var c in SceneObject.Children)
        {
            var item = c.GetComponent<FlowItem>();
            if (!c.ActiveSelf && c != _more.SceneObject) continue;
            if (!Flow.IsLaidOut(c)) continue;
            if (c == _more.SceneObject && !Folded.Any()) continue;
            w += item is { MinLength: >= 0 } ? item.MinLength : item?.Length ?? ContentSize.Of(c).X;
            n++;
        }
        return w + Spacing * Math.Max(0, n - 1);
    }

    /// <summary>
    /// Puts <paramref name="item"/> in the bar on <paramref name="side"/>; within a side, lower
    /// <paramref name="order"/> goes further left, equal orders in the order added. The item keeps
    /// its own height (centred in the bar) and gets its width from its content. An item with a
    /// <paramref name="fold"/> above 0 goes into the bar's "⋯" list (<c>BarMoreList</c>) when the bar
    /// is too short for everything, the highest fold first; an item a key acts on should not fold.
    /// </summary>
    public SceneObject Add(SceneObject item, TopBarSide side, int order = 50, int fold = 0)
    {
        item.SetParent(SceneObject, false);
        _items.Add(new Entry(item, side, order, fold, _items.Count));
        Reorder();
        return item;
    }

    public T Add<T>(T control, TopBarSide side, int order = 50, int fold = 0) where T : Component
    {
        Add(control.SceneObject, side, order, fold);
        return control;
    }

    /// <summary>A row of controls that stay together (make them with this group as their parent; sizes from their captions).</summary>
    public SceneObject Group(string name, TopBarSide side, int order = 50, int fold = 0)
    {
        var row = Flow.Row(SceneObject, name, GroupSpacing);
        Add(row.SceneObject, side, order, fold);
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
            _sideItems.Clear();
            foreach (var e in _items) if (e.Side == side && e.Item.Parent == SceneObject) _sideItems.Add(e);
            _sideItems.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));
            foreach (var e in _sideItems) e.Item.SetSiblingIndex(index++);
            if (side == TopBarSide.Left) _tabs.SetSiblingIndex(index++);
        }
        _end?.SetAsLastSibling();
    }
}
