namespace BeatDeck.Engine.Ui;

/// <summary>The text field taking typed text: a press on it focuses it, a press elsewhere, Enter or Escape let it go.</summary>
internal sealed class TextFocus
{
    public TextInput? Field { get; set; }

    /// <summary>True when the focused field takes the key (every key down while a field is focused).</summary>
    public bool TakeKey(Key key, bool down)
    {
        if (!down) return false;
        if (Field != null && !Field.IsActiveAndEnabled) Field = null;
        if (Field == null) return false;
        switch (key)
        {
            case Key.Backspace:
                if (Field.Text.Length > 0) Field.Text = Field.Text[..^1];
                break;
            case Key.Enter:
            case Key.Escape:
                Field = null;
                break;
        }
        // Other keys reach the field as typed text; bindings stay quiet while typing.
        return true;
    }

    public void TakeText(string text)
    {
        if (Field == null || !Field.IsActiveAndEnabled || Field.ReadOnly) return;
        Field.Text += text;
    }
}
