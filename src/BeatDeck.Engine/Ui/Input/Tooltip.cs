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
            }
            Position = new Vector2(mouse.X + 14, mouse.Y + 22);
        }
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
