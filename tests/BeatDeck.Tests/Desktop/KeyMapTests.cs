/*
 * Checks how SDL keyboard input is translated into the engine's own terms, in three tables of
 * cases. KeyMap.From works from the keycode, which is the character the layout gives, and
 * KeyMap.PositionOf from the scancode, which is the place on the keyboard. KeyMap.Known takes both
 * at once, hands back both results and says whether the event is of use. The tests share no state,
 * so a newly mapped key needs only a row in the table it belongs to.
 */
using BeatDeck.Desktop.Sdl;
using BeatDeck.Engine.Ui;
using SDL;

namespace BeatDeck.Tests.Desktop;

public class KeyMapTests
{
    /// <summary>
    /// Several keycodes may fold into one key: '=', '+' and the keypad plus all give Plus, and
    /// keypad digits give the same keys as the top row. F13 and the semicolon pin the other side: a
    /// keycode without an engine key gives None and does not throw.
    /// </summary>
    [Theory]
    [InlineData(SDL_Keycode.SDLK_SPACE, Key.Space)]
    [InlineData(SDL_Keycode.SDLK_RETURN, Key.Enter)]
    [InlineData(SDL_Keycode.SDLK_KP_ENTER, Key.Enter)]
    [InlineData(SDL_Keycode.SDLK_ESCAPE, Key.Escape)]
    [InlineData(SDL_Keycode.SDLK_PLUS, Key.Plus)]
    [InlineData(SDL_Keycode.SDLK_EQUALS, Key.Plus)]
    [InlineData(SDL_Keycode.SDLK_KP_PLUS, Key.Plus)]
    [InlineData(SDL_Keycode.SDLK_MINUS, Key.Minus)]
    [InlineData(SDL_Keycode.SDLK_KP_MINUS, Key.Minus)]
    [InlineData(SDL_Keycode.SDLK_A, Key.A)]
    [InlineData(SDL_Keycode.SDLK_M, Key.M)]
    [InlineData(SDL_Keycode.SDLK_Z, Key.Z)]
    [InlineData(SDL_Keycode.SDLK_0, Key.D0)]
    [InlineData(SDL_Keycode.SDLK_8, Key.D8)]
    [InlineData(SDL_Keycode.SDLK_9, Key.D9)]
    [InlineData(SDL_Keycode.SDLK_KP_1, Key.D1)]
    [InlineData(SDL_Keycode.SDLK_KP_9, Key.D9)]
    [InlineData(SDL_Keycode.SDLK_KP_0, Key.D0)]
    [InlineData(SDL_Keycode.SDLK_BACKSPACE, Key.Backspace)]
    [InlineData(SDL_Keycode.SDLK_F1, Key.F1)]
    [InlineData(SDL_Keycode.SDLK_F5, Key.F5)]
    [InlineData(SDL_Keycode.SDLK_F12, Key.F12)]
    [InlineData(SDL_Keycode.SDLK_F13, Key.None)]
    [InlineData(SDL_Keycode.SDLK_COMMA, Key.Comma)]
    [InlineData(SDL_Keycode.SDLK_SEMICOLON, Key.None)]
    public void MapsSdlKeysToEngineKeys(SDL_Keycode sdl, Key expected) => Assert.Equal(expected, KeyMap.From(sdl));

    /// <summary>
    /// Keypad Enter shares the position of Return. The semicolon has a position here although From
    /// gives it no key, so the two maps must not be derived from each other.
    /// </summary>
    [Theory]
    [InlineData(SDL_Scancode.SDL_SCANCODE_A, KeyPosition.A)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_Z, KeyPosition.Z)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_1, KeyPosition.D1)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_7, KeyPosition.D7)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_0, KeyPosition.D0)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_RETURN, KeyPosition.Enter)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_KP_ENTER, KeyPosition.Enter)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_SPACE, KeyPosition.Space)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_EQUALS, KeyPosition.Equals)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_BACKSLASH, KeyPosition.Backslash)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_NONUSHASH, KeyPosition.None)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_SEMICOLON, KeyPosition.Semicolon)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_SLASH, KeyPosition.Slash)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_CAPSLOCK, KeyPosition.None)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_RIGHT, KeyPosition.Right)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_UP, KeyPosition.Up)]
    public void MapsScancodesToKeyPositions(SDL_Scancode sdl, KeyPosition expected) => Assert.Equal(expected, KeyMap.PositionOf(sdl));

    /// <summary>
    /// In the first row the layout types Y where a US keyboard has Z, so key and position differ.
    /// One of the two is enough to be known: F1 has only a key, the semicolon row only a position,
    /// and F13 has neither.
    /// </summary>
    [Theory]
    [InlineData(SDL_Keycode.SDLK_Y, SDL_Scancode.SDL_SCANCODE_Z, true, Key.Y, KeyPosition.Z)]
    [InlineData(SDL_Keycode.SDLK_SEMICOLON, SDL_Scancode.SDL_SCANCODE_M, true, Key.None, KeyPosition.M)]
    [InlineData(SDL_Keycode.SDLK_F1, SDL_Scancode.SDL_SCANCODE_F1, true, Key.F1, KeyPosition.None)]
    [InlineData(SDL_Keycode.SDLK_F13, SDL_Scancode.SDL_SCANCODE_F13, false, Key.None, KeyPosition.None)]
    public void AKeyEventCarriesItsCharacterAndItsPosition(SDL_Keycode k, SDL_Scancode s, bool known, Key key, KeyPosition position)
    {
        // The out values are checked for the unknown event too, where both must be None.
        Assert.Equal(known, KeyMap.Known(k, s, out var gotKey, out var gotPosition));
        Assert.Equal((key, position), (gotKey, gotPosition));
    }
}
