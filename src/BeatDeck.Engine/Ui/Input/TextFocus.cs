namespace BeatDeck.Engine.Ui;

/// <summary>The text field taking typed text: a press on it focuses it, a press elsewhere, Enter or Escape let it go.</summary>
internal sealed class TextFocus
{
    private TextInput? _field;

    /// <summary>The focused field; a field that loses focus ends its edit.</summary>
    public TextInput? Field
    {
        get => _field;
        set
        {
            if (ReferenceEquals(_field, value)) return;
            var was = _field;
            _field = value;
            was?.EndEdit(cancelled: false);
            value?.BeginEdit();
        }
    }

    /// <summary>True when the focused field takes the key (every key down while a field is focused).</summary>
    public bool TakeKey(Key key, bool down)
    {
        if (!down) return false;
        if (Field != null && !Field.IsActiveAndEnabled) Field = null;
        if (Field == null) return false;
        switch (key)
        {
            case Key.Backspace:
                if (Field.AllSelected) Field.ReplaceSelection("");
                else if (Field.Text.Length > 0) Field.Text = Field.Text[..^1];
                break;
            case Key.Delete:
                // The caret is at the end: only a selection has text after it.
                if (Field.AllSelected) Field.ReplaceSelection("");
                break;
            case Key.Enter:
                Field = null;
                break;
            case Key.Escape:
                var field = Field;
                field.CancelEdit();
                Field = null;
                break;
        }
        // Other keys reach the field as typed text; bindings stay quiet while typing.
        return true;
    }

    public void TakeText(string text)
    {
        if (Field == null || !Field.IsActiveAndEnabled || Field.ReadOnly) return;
        if (Field.AllSelected) Field.ReplaceSelection(text);
        else Field.Text += text;
    }
}
