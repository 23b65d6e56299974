using BeatDeck.Desktop.Sdl;
using BeatDeck.Engine.Ui;
using SDL;

namespace BeatDeck.Tests.Desktop;

public class KeyMapTests
{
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
    [InlineData(SDL_Keycode.SDLK_F1, Key.None)]
    [InlineData(SDL_Keycode.SDLK_COMMA, Key.None)]
    public void MapsSdlKeysToEngineKeys(SDL_Keycode sdl, Key expected) => Assert.Equal(expected, KeyMap.From(sdl));
}
