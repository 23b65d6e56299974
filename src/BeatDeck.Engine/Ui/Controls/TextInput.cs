using System.Numerics;

namespace BeatDeck.Engine.Ui;

/// <summary>A text field; the sequencer's tempo field only shows text.</summary>
public sealed class TextInput : Selectable
{
    private string _text = "";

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
