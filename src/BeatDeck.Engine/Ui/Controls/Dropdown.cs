using System.Numerics;

namespace BeatDeck.Engine.Ui;

public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private int _value;

    public List<string> Options { get; private set; } = new();
    public UiEvent<int> ValueChanged { get; private set; } = new();
    public Label? CaptionText { get; set; }
    private bool _expanded;

    /// <summary>True while the option list is open (drawn above everything; one list open at a time).</summary>
    public bool IsExpanded
    {
        get => _expanded;
        set
        {
            if (_expanded == value) return;
            _expanded = value;
            if (value) Runtime.CurrentOrNull?.Ui.NoteExpanded(this);
        }
    }

    /// <summary>Index of the chosen option, clamped to the last option.</summary>
    public int Value { get => _value; set => Set(value, true); }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    private void Set(int v, bool notify)
    {
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        if (v == _value) { RefreshCaption(); return; }
        _value = v;
        RefreshCaption();
        if (notify) ValueChanged.Invoke(v);
    }

    public void RefreshCaption()
    {
        if (CaptionText != null) CaptionText.Text = Options.Count > 0 ? Options[Math.Clamp(_value, 0, Options.Count - 1)] : "";
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) IsExpanded = !IsExpanded;
    }

    /// <summary>The rect of option <paramref name="index"/> of the open list (reference units): below the box, or above when it would leave the canvas.</summary>
    public Rect OptionRect(int index)
    {
        var r = Transform.WorldRect;
        float h = Math.Max(28f, r.Height);
        int n = Options.Count;
        float total = n * h + 8;
        float top = r.Bottom + 4;
        if (top + total > RectTransform.ReferenceHeight && r.Y - 4 - total >= 0) top = r.Y - 4 - total;
        return new Rect(r.X, top + 4 + index * h, r.Width, h);
    }

    /// <summary>The whole open list's rect.</summary>
    public Rect OptionListRect()
    {
        int n = Options.Count;
        if (n == 0) return default;
        var first = OptionRect(0);
        return new Rect(first.X, first.Y - 4, first.Width, n * first.Height + 8);
    }

    /// <summary>The option whose row holds the point, or -1.</summary>
    public int OptionAt(Vector2 pos)
    {
        for (int i = 0; i < Options.Count; i++)
        {
            if (OptionRect(i).Contains(pos.X, pos.Y)) return i;
        }
        return -1;
    }

    // Events are copied with the object; the option list must not be shared either.
    protected internal override void OnCopied(CopyMap map) => Options = new List<string>(Options);
}
