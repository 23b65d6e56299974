using BeatDeck.Engine.Ui;
using SDL;

namespace BeatDeck.Desktop.Sdl;

internal static class KeyMap
{
    /// <summary>The engine key for an SDL key code (layout-aware: a letter is the letter printed on the key).</summary>
    public static Key From(SDL_Keycode k) => k switch
    {
        SDL_Keycode.SDLK_SPACE => Key.Space,
        SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER => Key.Enter,
        SDL_Keycode.SDLK_ESCAPE => Key.Escape,
        SDL_Keycode.SDLK_COMMA => Key.Comma,
        // '=' shares its key with '+' on most layouts.
        SDL_Keycode.SDLK_PLUS or SDL_Keycode.SDLK_KP_PLUS or SDL_Keycode.SDLK_EQUALS => Key.Plus,
        SDL_Keycode.SDLK_MINUS or SDL_Keycode.SDLK_KP_MINUS => Key.Minus,
        SDL_Keycode.SDLK_BACKSPACE => Key.Backspace,
        SDL_Keycode.SDLK_DELETE => Key.Delete,
        SDL_Keycode.SDLK_TAB => Key.Tab,
        SDL_Keycode.SDLK_LEFT => Key.Left,
        SDL_Keycode.SDLK_RIGHT => Key.Right,
        SDL_Keycode.SDLK_UP => Key.Up,
        SDL_Keycode.SDLK_DOWN => Key.Down,
        >= SDL_Keycode.SDLK_A and <= SDL_Keycode.SDLK_Z => Key.A + (int)(k - SDL_Keycode.SDLK_A),
        >= SDL_Keycode.SDLK_0 and <= SDL_Keycode.SDLK_9 => Key.D0 + (int)(k - SDL_Keycode.SDLK_0),
        >= SDL_Keycode.SDLK_KP_1 and <= SDL_Keycode.SDLK_KP_9 => Key.D1 + (int)(k - SDL_Keycode.SDLK_KP_1),
        SDL_Keycode.SDLK_KP_0 => Key.D0,
        >= SDL_Keycode.SDLK_F1 and <= SDL_Keycode.SDLK_F12 => Key.F1 + (int)(k - SDL_Keycode.SDLK_F1),
        _ => Key.None,
    };

    /// <summary>
    /// Where the key sits (SDL's scancode is the physical key, named after the US layout), in the
    /// engine's names. The runs follow SDL's order, which the engine's positions keep.
    /// </summary>
    public static KeyPosition PositionOf(SDL_Scancode s) => s switch
    {
        >= SDL_Scancode.SDL_SCANCODE_A and <= SDL_Scancode.SDL_SCANCODE_BACKSLASH => KeyPosition.A + (int)(s - SDL_Scancode.SDL_SCANCODE_A),
        >= SDL_Scancode.SDL_SCANCODE_SEMICOLON and <= SDL_Scancode.SDL_SCANCODE_SLASH => KeyPosition.Semicolon + (int)(s - SDL_Scancode.SDL_SCANCODE_SEMICOLON),
        >= SDL_Scancode.SDL_SCANCODE_RIGHT and <= SDL_Scancode.SDL_SCANCODE_UP => KeyPosition.Right + (int)(s - SDL_Scancode.SDL_SCANCODE_RIGHT),
        SDL_Scancode.SDL_SCANCODE_KP_ENTER => KeyPosition.Enter,
        _ => KeyPosition.None,
    };

    /// <summary>The key's character and position; false when the engine knows neither.</summary>
    public static bool Known(SDL_Keycode k, SDL_Scancode s, out Key key, out KeyPosition position)
    {
        key = From(k);
        position = PositionOf(s);
        return key != Key.None || position != KeyPosition.None;
    }

    /// <summary>The held modifiers; Cmd counts as Ctrl on macOS, where it is the shortcut key.</summary>
    public static KeyModifiers Modifiers(SDL_Keymod mod)
    {
        var m = KeyModifiers.None;
        var command = OperatingSystem.IsMacOS() ? SDL_Keymod.SDL_KMOD_GUI : SDL_Keymod.SDL_KMOD_CTRL;
        if ((mod & command) != 0) m |= KeyModifiers.Ctrl;
        if ((mod & SDL_Keymod.SDL_KMOD_SHIFT) != 0) m |= KeyModifiers.Shift;
        if ((mod & SDL_Keymod.SDL_KMOD_ALT) != 0) m |= KeyModifiers.Alt;
        return m;
    }
}
