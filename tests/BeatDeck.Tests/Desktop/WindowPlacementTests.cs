using BeatDeck.Desktop.Sdl;
using static BeatDeck.Desktop.Sdl.WindowPlacement;

namespace BeatDeck.Tests.Desktop;

/// <summary>The window opens wholly inside the display's usable area.</summary>
public class WindowPlacementTests
{
    // asked w, h; usable x, y, w, h; frame top, left/right, bottom; expected client x, y, w, h, min w, min h
    [Theory]
    [InlineData(1280, 720, 0, 0, 1920, 1040, 30, 1, 1, 320, 174, 1280, 720, 960, 540)]
    [InlineData(1600, 900, 0, 0, 1366, 728, 30, 1, 1, 1, 30, 1364, 697, 960, 540)]
    [InlineData(3000, 2000, 0, 0, 1920, 1040, 0, 0, 0, 0, 0, 1920, 1040, 960, 540)]
    [InlineData(1280, 720, -1920, 100, 1920, 1080, 0, 0, 0, -1600, 280, 1280, 720, 960, 540)]
    // A display smaller than the smallest window: the window still fits, and may be as small as the display.
    [InlineData(1280, 720, 0, 0, 800, 560, 24, 0, 0, 0, 24, 800, 536, 800, 536)]
    public void TheWindowAndItsFrameLieInsideTheUsableArea(int w, int h, int ux, int uy, int uw, int uh, int top, int side, int bottom,
        int x, int y, int cw, int ch, int minW, int minH)
    {
        var usable = new Area(ux, uy, uw, uh);
        var p = Fit(w, h, 960, 540, usable, new Borders(top, side, bottom, side));
        Assert.Equal(new Placement(x, y, cw, ch, minW, minH), p);
        Assert.InRange(p.X - side, ux, ux + uw);
        Assert.InRange(p.X + p.Width + side, ux, ux + uw);
        Assert.InRange(p.Y - top, uy, uy + uh);
        Assert.InRange(p.Y + p.Height + bottom, uy, uy + uh);
    }
}
