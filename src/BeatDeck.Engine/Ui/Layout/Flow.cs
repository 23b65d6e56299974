using System.Numerics;

namespace BeatDeck.Engine.Ui;

public enum FlowDirection { Row, Column }

/// <summary>Where things sit on an axis with room to spare; <see cref="Stretch"/> (across only) fills it.</summary>
public enum FlowAlign { Start, Center, End, Stretch }

public readonly record struct Padding(float Left, float Top, float Right, float Bottom)
{
    public static Padding All(float v) => new(v, v, v, v);
    public static Padding Symmetric(float x, float y) => new(x, y, x, y);
    public float Along(bool vertical) => vertical ? Top + Bottom : Left + Right;
    public float Across(bool vertical) => vertical ? Left + Right : Top + Bottom;
}

/// <summary>
/// Something that sizes itself from what it holds and lays out its own children once placed (a
/// flow, the top bar's tab strip). A flow measures such a child by <see cref="Preferred"/> and
/// calls <see cref="Arrange"/> after giving it its place.
/// </summary>
public interface ILayoutGroup
{
    Vector2 Preferred();

    void Arrange();

    /// <summary>Changes whenever what the group measures changes (a caption, a child shown or hidden).</summary>
    int Signature();
}

/// <summary>
/// Lays its shown children one after another along a row or a column, each sized from its content
/// (<see cref="ContentSize"/>) unless its <see cref="FlowItem"/> says otherwise: spacing between them,
/// padding inside, the run aligned along and across. When the run is longer than the flow, items that
/// may shrink give way down to their minimum; when shorter, items that grow share the room. With
/// <see cref="AutoSize"/> the flow takes the size of its content. A flow that no flow holds lays itself
/// out again when a caption changes or a child shows or hides, so text never spills.
/// </summary>
public sealed class Flow : Component, ILayoutGroup
{
    private readonly List<(SceneObject Object, FlowItem? Item, float Length, float Min, float Across)> _items = new();
    private int _signature;
    private bool _arranged;

    public FlowDirection Direction { get; set; } = FlowDirection.Row;
    public float Spacing { get; set; }
    public Padding Padding { get; set; }
    /// <summary>Where the run sits along the flow when it is shorter than the flow.</summary>
    public FlowAlign Align { get; set; } = FlowAlign.Start;
    /// <summary>Where each item sits across the flow.</summary>
    public FlowAlign CrossAlign { get; set; } = FlowAlign.Center;
    /// <summary>The flow's own size follows its content (it grows from its top-left).</summary>
    public bool AutoSize { get; set; }

    private bool Vertical => Direction == FlowDirection.Column;

    /// <summary>A flow on <paramref name="o"/>.</summary>
    public static Flow On(SceneObject o, FlowDirection direction = FlowDirection.Row, float spacing = 0, Padding padding = default,
        FlowAlign align = FlowAlign.Start, FlowAlign crossAlign = FlowAlign.Center)
    {
        var f = o.AddComponent<Flow>();
        f.Direction = direction;
        f.Spacing = spacing;
        f.Padding = padding;
        f.Align = align;
        f.CrossAlign = crossAlign;
        return f;
    }

    /// <summary>A new object holding a row of controls, placed by its parent (often a flow).</summary>
    public static Flow Row(SceneObject parent, string name, float spacing = 0, Padding padding = default)
    {
        var f = On(new SceneObject(name, parent), FlowDirection.Row, spacing, padding);
        f.AutoSize = true;
        return f;
    }

    /// <summary>A new object holding a column of controls, placed by its parent.</summary>
    public static Flow Column(SceneObject parent, string name, float spacing = 0, Padding padding = default)
    {
        var f = On(new SceneObject(name, parent), FlowDirection.Column, spacing, padding, crossAlign: FlowAlign.Stretch);
        f.AutoSize = true;
        return f;
    }

    public Vector2 Preferred()
    {
        bool v = Vertical;
        float along = 0, across = 0;
        int n = 0;
        foreach (var c in SceneObject.Children)
        {
            if (!Takes(c, out var item)) continue;
            var size = ContentSize.Of(c);
            along += item?.Length ?? (v ? size.Y : size.X);
            across = Math.Max(across, item?.Across ?? (v ? size.X : size.Y));
            n++;
        }
        if (n > 1) along += Spacing * (n - 1);
        along += Padding.Along(v);
        across += Padding.Across(v);
        return v ? new Vector2(across, along) : new Vector2(along, across);
    }

    private static bool Takes(SceneObject c, out FlowItem? item)
    {
        item = c.GetComponent<FlowItem>();
        return c.ActiveSelf && IsLaidOut(c);
    }

    /// <summary>
    /// Whether a flow lays <paramref name="c"/> out: not when it is marked <see cref="FlowItem.Ignore"/>,
    /// nor when it stretches over its parent (a background, a border), whatever its being shown.
    /// </summary>
    public static bool IsLaidOut(SceneObject c)
    {
        var t = c.Transform;
        return c.GetComponent<FlowItem>() is not { Ignore: true } && t.AnchorMin == t.AnchorMax;
    }

    public int Signature()
    {
        var h = new HashCode();
        foreach (var c in SceneObject.Children)
        {
            h.Add(c.ActiveSelf);
            if (!Takes(c, out _)) continue;
            h.Add(ContentSize.Signature(c));
        }
        return h.ToHashCode();
    }

    /// <summary>Called at the start of each <see cref="Arrange"/>, before anything is measured (an owner may show, hide or move children then).</summary>
    public Action? Arranging { get; set; }

    /// <summary>Lays the children out now (and every flow and group inside them).</summary>
    public void Arrange()
    {
        Arranging?.Invoke();
        bool v = Vertical;
        if (AutoSize)
        {
            var pref = Preferred();
            var t = SceneObject.Transform;
            // Inside a flow the parent has placed us already; on its own the flow keeps its anchor and grows.
            if (!ArrangedByParent) t.SizeDelta = new Vector2(
                t.AnchorMin.X == t.AnchorMax.X ? pref.X : t.SizeDelta.X,
                t.AnchorMin.Y == t.AnchorMax.Y ? pref.Y : t.SizeDelta.Y);
        }
        var own = SceneObject.Transform.Size;
        float length = (v ? own.Y : own.X) - Padding.Along(v);
        float thickness = (v ? own.X : own.Y) - Padding.Across(v);

        _items.Clear();
        float total = 0, grow = 0, give = 0;
        foreach (var c in SceneObject.Children)
        {
            if (!Takes(c, out var item)) continue;
            var size = ContentSize.Of(c);
            float len = item?.Length ?? (v ? size.Y : size.X);
            float min = item is { MinLength: >= 0 } ? Math.Min(item.MinLength, len) : len;
            float across = item?.Across ?? (CrossAlign == FlowAlign.Stretch ? thickness : (v ? size.X : size.Y));
            _items.Add((c, item, len, min, Math.Min(across, Math.Max(0, thickness))));
            total += len;
            grow += item?.Grow ?? 0;
            give += len - min;
        }
        if (_items.Count > 1) total += Spacing * (_items.Count - 1);

        float spare = length - total;
        float lead = 0;
        if (spare > 0 && grow > 0)
        {
            for (int i = 0; i < _items.Count; i++)
            {
                var it = _items[i];
                if (it.Item is { Grow: > 0 } g) _items[i] = it with { Length = it.Length + spare * g.Grow / grow };
            }
        }
        else if (spare < 0 && give > 0)
        {
            // Each shrinking item gives way in proportion to what it can give.
            float k = Math.Min(1, -spare / give);
            for (int i = 0; i < _items.Count; i++)
            {
                var it = _items[i];
                _items[i] = it with { Length = it.Length - (it.Length - it.Min) * k };
            }
        }
        else if (spare > 0)
        {
            lead = Align switch { FlowAlign.Center => spare / 2, FlowAlign.End => spare, _ => 0 };
        }

        float cursor = (v ? Padding.Top : Padding.Left) + lead;
        float crossStart = v ? Padding.Left : Padding.Top;
        foreach (var it in _items)
        {
            float off = CrossAlign switch
            {
                FlowAlign.Center => (thickness - it.Across) / 2,
                FlowAlign.End => thickness - it.Across,
                _ => 0,
            };
            if (v) it.Object.Transform.Place(crossStart + off, cursor, it.Across, it.Length);
            else it.Object.Transform.Place(cursor, crossStart + off, it.Length, it.Across);
            cursor += it.Length + Spacing;
            foreach (var g in it.Object.Components)
            {
                if (g is ILayoutGroup group && g.Enabled) group.Arrange();
            }
        }
        _items.Clear();
        _signature = Signature();
        _arranged = true;
    }

    private bool ArrangedByParent =>
        SceneObject.Parent?.GetComponent<Flow>() != null && SceneObject.GetComponent<FlowItem>() is not { Ignore: true };

    protected internal override void LateUpdate()
    {
        // The outermost flow watches the whole tree; the ones inside are arranged by it.
        if (ArrangedByParent) return;
        if (!_arranged || Signature() != _signature) Arrange();
    }
}

/// <summary>How one child sits in its flow when its content size is not the whole story.</summary>
public sealed class FlowItem : Component
{
    /// <summary>A fixed length along the flow instead of the measured one.</summary>
    public float? Length { get; set; }

    /// <summary>A fixed size across the flow (otherwise measured, or the flow's own with Stretch).</summary>
    public float? Across { get; set; }

    /// <summary>How far the item may shrink when the flow is short (below 0: it never shrinks).</summary>
    public float MinLength { get; set; } = -1;

    /// <summary>Its share of the room left over along the flow.</summary>
    public float Grow { get; set; }

    /// <summary>Not laid out by the flow (a background, a decoration placed by hand).</summary>
    public bool Ignore { get; set; }

    /// <summary>The item on <paramref name="o"/> (made when missing).</summary>
    public static FlowItem Of(SceneObject o) => o.GetComponent<FlowItem>() ?? o.AddComponent<FlowItem>();
}
