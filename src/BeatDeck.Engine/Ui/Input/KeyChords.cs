namespace BeatDeck.Engine.Ui;

/// <summary>Modifier keys held with a key. Ctrl stands for Cmd on macOS.</summary>
[Flags]
public enum KeyModifiers
{
    None = 0,
    Ctrl = 1,
    Shift = 2,
    Alt = 4,
}

/// <summary>
/// Keys pressed with Ctrl or Alt held (Ctrl+Z, Ctrl+Shift+Z). Such a press goes here and nowhere
/// else, so a chord never plays the key's note or presses its plain shortcut.
/// </summary>
public sealed class KeyChords
{
    private readonly List<(Key Key, KeyModifiers Modifiers, Action Action, SceneObject Owner)> _chords = new();

    public void Bind(Key key, KeyModifiers modifiers, Action action, SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(action);
        ArgumentNullException.ThrowIfNull(owner);
        _chords.Add((key, modifiers, action, owner));
    }

    /// <summary>True when the press is a chord (taken here, bound or not).</summary>
    internal bool Handle(Key key, KeyModifiers modifiers)
    {
        if ((modifiers & (KeyModifiers.Ctrl | KeyModifiers.Alt)) == 0) return false;
        _chords.RemoveAll(static c => c.Owner.IsDestroyed);
        for (int i = _chords.Count - 1; i >= 0; i--)
        {
            var c = _chords[i];
            if (c.Key != key || c.Modifiers != modifiers || !c.Owner.ActiveInHierarchy) continue;
            c.Action();
            break;
        }
        return true;
    }

    /// <summary>"ctrl+shift+z" and the like: the modifiers and the key; Key.None when it is not a chord of known names.</summary>
    public static (Key Key, KeyModifiers Modifiers) Parse(string text, Func<string, Key> key)
    {
        var parts = text.Split('+');
        var mods = KeyModifiers.None;
        for (int i = 0; i < parts.Length - 1; i++)
        {
            var m = parts[i].ToLowerInvariant() switch
            {
                "ctrl" or "cmd" => KeyModifiers.Ctrl,
                "shift" => KeyModifiers.Shift,
                "alt" => KeyModifiers.Alt,
                _ => (KeyModifiers)(-1),
            };
            if (m == (KeyModifiers)(-1) || (mods & m) != 0) return (Key.None, KeyModifiers.None);
            mods |= m;
        }
        return (key(parts[^1]), mods);
    }
}
