using BeatDeck.Engine;
using BeatDeck.Engine.Storage;

namespace BeatDeck.Tests.Engine.Core;

/// <summary>Names from outside are printed so they read as they are: controls, bidirectional controls and stray bytes escaped.</summary>
public sealed class PrintableTests
{
    [Theory]
    [InlineData("evil\u202Ewav.exe", "evil\\x202Ewav.exe")] // right-to-left override: would read "exe.vaw"
    [InlineData("a\u2066b\u2069", "a\\x2066b\\x2069")]
    [InlineData("\u200Fx\u061C", "\\x200Fx\\x061C")]
    [InlineData("line\nbreak", "line\\nbreak")]
    [InlineData("plain é ü 日本", "plain é ü 日本")]
    public void Escape_shows_controls_as_escapes_and_leaves_text_alone(string name, string shown)
    {
        Assert.Equal(shown, Printable.Escape(name));
        Assert.Equal("\"" + shown + "\"", PlainName.Shown(name));
        Assert.Equal(name == shown, Printable.IsText(name));
    }
}
