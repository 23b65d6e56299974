using System.Numerics;

namespace BeatDeck.Engine.Ui;

/// <summary>
/// A one-line text field: a press focuses it, typed text goes on its end; Enter or a press
/// elsewhere ends the edit (<see cref="EditEnded"/>), Escape ends it with the text as it was.
/// </summary>
public sealed class TextInput : Selectable
{
    private string _text = "";
    private string _before = "";
    private bool _cancelled;

    /// <summary>A press selects the whole text, so what is typed replaces it.</summary>
    public bool SelectAllOnFocus { get; set; }

    /// <summary>True while the whole text is selected (<see cref="SelectionGraphic"/> shows it).</summary>
    public bool AllSelected { get; private set; }

    /// <summary>Drawn behind the text while it is selected.</summary>
    public Graphic? SelectionGraphic { get; set; }

    /// <summary>The edit ended with this text (Enter, or focus gone elsewhere); not after Escape.</summary>
    public UiEvent<string> EditEnded { get; private set; } = new();

    public bool IsFocused { get; private set; }

    internal void BeginEdit()
    {
        IsFocused = true;
        _before = _text;
        _cancelled = false;
        SetSelected(SelectAllOnFocus && _text.Length > 0);
    }

    internal void CancelEdit()
    {
        _cancelled = true;
        Text = _before;
    }

    internal void EndEdit(bool cancelled)
    {
        IsFocused = false;
        SetSelected(false);
        if (!cancelled && !_cancelled) EditEnded.Invoke(_text);
        _cancelled = false;
    }

    internal void ReplaceSelection(string text)
    {
        SetSelected(false);
        Text = text;
    }

    private void SetSelected(bool on)
    {
        AllSelected = on;
        if (SelectionGraphic != null) SelectionGraphic.Enabled = on;
    }

    public Label? TextComponent { get; set; }
    public bool ReadOnly { get; set; }

    /// <summary>A hint shown in the field while it holds no text (never part of the text).</summary>
    public Label? Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            if (value != null) value.Enabled = _text.Length == 0;
        }
    }

    private Label? _placeholder;
    public UiEvent<string> ValueChanged { get; private set; } = new();

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            if (TextComponent != null) TextComponent.Text = value;
            if (_placeholder != null) _placeholder.Enabled = value.Length == 0;
            ValueChanged.Invoke(value);
        }
    }
}
