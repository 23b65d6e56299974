namespace BeatDeck.Engine.Ui;

/// <summary>
/// One named thing the user does with a key or a gesture: its name, where it is live, what it does
/// (its caption) and its default keys (by character or by position) and/or the gesture that does it.
/// The app keeps all of them in one table; bindings take their keys from a row, the key table of the
/// README is written from the rows, and a tooltip names the key of a live binding.
/// </summary>
public sealed record KeyAction(string Name, string Where, string Caption, params KeyTrigger[] Keys)
{
    /// <summary>A mouse gesture that does it too, in words ("a click", "drag across the grid").</summary>
    public string? Gesture { get; init; }

    /// <summary>How the keys are joined in the key table: "Z S X" (" "), "1–8" (a run) or "Enter, Space" (", ").</summary>
    public string KeySeparator { get; init; } = ", ";

    /// <summary>The first key (most actions have one).</summary>
    public KeyTrigger Key => Keys.Length > 0 ? Keys[0] : throw new InvalidOperationException($"{Name} has no key");

    /// <summary>The keys and the gesture as the key table shows them.</summary>
    public string KeysText
    {
        get
        {
            var keys = KeySeparator.Length == 0 ? "" : KeySeparator == KeyNames.Run && Keys.Length > 2
                ? KeyNames.Of(Keys[0]) + "–" + KeyNames.Of(Keys[^1])
                : string.Join(KeySeparator == KeyNames.Run ? ", " : KeySeparator, Keys.Select(KeyNames.Of));
            if (Gesture == null) return keys;
            return keys.Length == 0 ? Gesture : keys + ", " + Gesture;
        }
    }
}

/// <summary>Names of keys as a user reads them on the keyboard and in tooltips.</summary>
public static class KeyNames
{
    /// <summary>The separator that writes consecutive keys as a run, "1–8".</summary>
    public const string Run = "–";

    public static string Of(KeyTrigger t) => t.Key != Key.None ? Of(t.Key) : Of(t.Position);

    public static string Of(Key key) => key switch
    {
        Key.Plus => "+",
        Key.Minus => "\u2212",
        Key.Comma => ",",
        >= Key.D0 and <= Key.D9 => ((int)(key - Key.D0)).ToString(),
        _ => key.ToString(),
    };

    public static string Of(KeyPosition p) => p switch
    {
        >= KeyPosition.D1 and <= KeyPosition.D9 => ((int)(p - KeyPosition.D1) + 1).ToString(),
        KeyPosition.D0 => "0",
        KeyPosition.Minus => "\u2212",
        KeyPosition.Equals => "=",
        _ => p.ToString(),
    };
}
