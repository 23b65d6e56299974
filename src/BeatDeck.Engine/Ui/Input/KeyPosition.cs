namespace BeatDeck.Engine.Ui;

/// <summary>
/// Where a key sits on the keyboard, whatever the layout prints on it; named after the US layout
/// (<see cref="Z"/> is the key left of X there, 'Y' on a German keyboard). The instrument keyboard
/// plays by position, shortcuts such as + and − by the key's character (<see cref="Key"/>).
/// </summary>
public enum KeyPosition
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D1, D2, D3, D4, D5, D6, D7, D8, D9, D0,
    Enter, Escape, Backspace, Tab, Space,
    Minus, Equals, LeftBracket, RightBracket, Backslash, Semicolon, Apostrophe, Grave, Comma, Period, Slash,
    Right, Left, Down, Up,
    Delete,
}

/// <summary>What a binding listens to: a key by its character (layout-aware) or by its position.</summary>
public readonly record struct KeyTrigger(Key Key, KeyPosition Position)
{
    public static implicit operator KeyTrigger(Key key) => new(key, KeyPosition.None);
    public static implicit operator KeyTrigger(KeyPosition position) => new(Key.None, position);

    /// <summary>A trigger by character matches the event's key; one by position, its position.</summary>
    public bool Matches(Key key, KeyPosition position) =>
        Key != Key.None ? Key == key : Position != KeyPosition.None && Position == position;

    public override string ToString() => Key != Key.None ? Key.ToString() : "@" + Position;
}

public static class KeyPositions
{
    /// <summary>Where a key of the engine's set sits on a US keyboard (None for keys it does not place).</summary>
    public static KeyPosition OnUsLayout(Key key) => key switch
    {
        >= Key.A and <= Key.Z => KeyPosition.A + (key - Key.A),
        Key.D0 => KeyPosition.D0,
        >= Key.D1 and <= Key.D9 => KeyPosition.D1 + (key - Key.D1),
        Key.Space => KeyPosition.Space,
        Key.Enter => KeyPosition.Enter,
        Key.Escape => KeyPosition.Escape,
        Key.Backspace => KeyPosition.Backspace,
        Key.Delete => KeyPosition.Delete,
        Key.Tab => KeyPosition.Tab,
        Key.Plus => KeyPosition.Equals,
        Key.Minus => KeyPosition.Minus,
        Key.Left => KeyPosition.Left,
        Key.Right => KeyPosition.Right,
        Key.Up => KeyPosition.Up,
        Key.Down => KeyPosition.Down,
        _ => KeyPosition.None,
    };
}
