/*
 * Runs one button and one label through the whole path, from a tap that must click exactly once to
 * a draw list at 1280 x 720 that must hold vertices and at least one command.
 */
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.Engine.Ui;

public class SmokeTests
{
    [Fact]
    public void ButtonClickAndDraw()
    {
        int clicks = 0;
        using var f = UiScreen.Open(c =>
        {
            var b = Widgets.Button(c, "B", "Hello", 100, 100, 200, 60);
            b.OnClick.AddListener(() => clicks++);
            Widgets.Label(c, "L", "Some text here", 100, 200, 300, 40);
        });
        f.Tap("B");
        Assert.Equal(1, clicks);
        var dl = f.DrawAt(1280, 720);
        Assert.True(dl.VertexCount > 0);
        Assert.True(dl.CommandCount >= 1);
        Console.WriteLine($"v={dl.VertexCount} i={dl.IndexCount} c={dl.CommandCount}");
    }
}
