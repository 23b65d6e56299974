using System.Numerics;

namespace BeatDeck.Engine.Ui;

/// <summary>The tooltip of the control under the mouse, shown after a moment of hovering.</summary>
public sealed class Tooltip
{
    private readonly Runtime _runtime;
    private Selectable? _source;
    private double _since;
    private string? _shownFor;

    internal Tooltip(Runtime runtime) => _runtime = runtime;

    /// <summary>Seconds of hovering before a tooltip shows.</summary>
    public float Delay { get; set; } = 0.6f;

    /// <summary>The tooltip text showing now, if any, and where (reference units).</summary>
    public string? Text { get; private set; }
    public Vector2 Position { get; private set; }

    /// <summary>Follows the mouse's hit (null while pressed, over nothing or behind an open list).</summary>
    internal void Update(SceneObject? hovered, Vector2 mouse)
    {
        Selectable? source = null;
        for (var o = hovered; o != null && source == null; o = o.Parent)
        {
            var s = o.GetComponent<Selectable>();
            if (s != null && s.IsActiveAndEnabled) source = s;
        }
        if (source != null && string.IsNullOrEmpty(source.Tooltip)) source = null;
        if (source != _source)
        {
            _source = source;
            _since = _runtime.ElapsedTime;
            Text = null;
        }
        if (source != null && _runtime.ElapsedTime - _since >= Delay - 1e-6)
        {
            // The keys that act on the control now are named once, when the tip appears.
            if (Text == null || !ReferenceEquals(_shownFor, source.Tooltip))
            {
                _shownFor = source.Tooltip;
                Text = _runtime.Ui.Keys.KeysOf(source) is { } keys ? $"{source.Tooltip} ({keys})" : source.Tooltip;
                // What is around the control is looked at once, when the tip appears.
                Anchor = source.Transform.WorldRect;
                _mouse = mouse;
                CollectNeighbours(source);
            }
            Position = new Vector2(mouse.X + 14, mouse.Y + 22);
        }
    }

    /// <summary>The rectangle of the control the tip is for (reference units).</summary>
    public Rect Anchor { get; private set; }

    private Vector2 _mouse;
    // What the tip should not cover: other controls (heavier) and anything else drawn near.
    private readonly List<(Rect Rect, float Weight)> _neighbours = new();
    private SceneObject[] _roots = new SceneObject[16];

    private void CollectNeighbours(Selectable source)
    {
        _neighbours.Clear();
        var scene = _runtime.ActiveScene;
        if (scene == null) return;
        int n = UiWalker.SortedRoots(scene, ref _roots);
        for (int i = 0; i < n; i++) Collect(_roots[i], source.SceneObject);
        Array.Clear(_roots, 0, n);
    }

    private void Collect(SceneObject o, SceneObject source)
    {
        if (!o.ActiveSelf || o.IsDestroyed || o == source) return;
        var a = Anchor;
        foreach (var c in o.Components)
        {
            // A control counts whole, also where it draws nothing (a slider's clear hit strip).
            if (c is Selectable sel && sel.IsActiveAndEnabled && sel.Transform.WorldRect is { Width: > 0, Height: > 0 } own) _neighbours.Add((own, 4f));
            if (c is not Graphic g || !g.Enabled || g.Color.A <= 0) continue;
            var r = g.Transform.WorldRect;
            // A panel or backdrop the control sits on is no neighbour.
            if (r.Width <= 0 || r.Height <= 0 || (r.X <= a.X && r.Y <= a.Y && r.Right >= a.Right && r.Bottom >= a.Bottom)) continue;
            bool control = o.GetComponentInParent<Selectable>() is { } s && s.IsActiveAndEnabled;
            _neighbours.Add((r, control ? 4f : 1f));
        }
        foreach (var child in o.Children) Collect(child, source);
    }

    /// <summary>
    /// Where a tip of <paramref name="width"/> × <paramref name="height"/> goes: beside its control
    /// (below, above, right or left), on the canvas, wherever it covers the least of the controls and
    /// the other things drawn around it.
    /// </summary>
    public Vector2 Place(float width, float height)
    {
        const float gap = 6;
        float W = RectTransform.ReferenceWidth, H = RectTransform.ReferenceHeight;
        var a = Anchor;
        float cx = Math.Clamp(_mouse.X - width / 2, 0, Math.Max(0, W - width));
        float cy = Math.Clamp(a.CenterY - height / 2, 0, Math.Max(0, H - height));
        Span<Vector2> candidates =
        [
            new(cx, a.Bottom + gap),
            new(cx, a.Y - gap - height),
            new(a.Right + gap, cy),
            new(a.X - gap - width, cy),
        ];
        var best = candidates[0];
        float bestScore = float.PositiveInfinity;
        foreach (var c in candidates)
        {
            if (c.X < 0 || c.Y < 0 || c.X + width > W || c.Y + height > H) continue;
            var box = new Rect(c.X, c.Y, width, height);
            float score = 0;
            foreach (var (r, weight) in _neighbours)
            {
                var overlap = box.Intersect(r);
                score += weight * overlap.Width * overlap.Height;
            }
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        if (float.IsPositiveInfinity(bestScore)) best = new Vector2(cx, Math.Clamp(a.Bottom + gap, 0, Math.Max(0, H - height)));
        return best;
    }

    /// <summary>A press hides the tooltip and starts the wait again.</summary>
    internal void Hide()
    {
        Text = null;
        _since = _runtime.ElapsedTime;
    }

    internal void Reset()
    {
        _source = null;
        Text = null;
    }
}
