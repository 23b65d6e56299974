/*
 * Checks how the window's last place is stored and brought back. Restore decides from a saved
 * placement and the present displays whether to reuse, adjust or drop it, and Read and Write carry
 * it through the preference store as one line of text.
 */
using BeatDeck.Desktop.Sdl;
using BeatDeck.Engine;
using BeatDeck.Engine.Storage;
using Area = BeatDeck.Desktop.Sdl.WindowPlacement.Area;
using Borders = BeatDeck.Desktop.Sdl.WindowPlacement.Borders;
using Display = BeatDeck.Desktop.Sdl.WindowMemory.Display;
using Saved = BeatDeck.Desktop.Sdl.WindowMemory.Saved;

namespace BeatDeck.Tests.Desktop;

public class WindowMemoryTests
{
    /// <summary>
    /// The screens lie side by side, so x = 1920 is the first column of the right one.
    /// </summary>
    private static readonly Display[] TwoScreens =
    [
        new("Left", new Area(0, 0, 1920, 1040)),
        new("Right", new Area(1920, 0, 2560, 1400)),
    ];

    /// <summary>
    /// Top 30, the other sides 1. Saved positions are those of the content, so the frame needs room
    /// around them.
    /// </summary>
    private static readonly Borders Frame = new(30, 1, 1, 1);

    /// <summary>
    /// Moved back on, the right edge gives x = 1920 - 1 - 1280 = 639 and the bottom y = 1040 - 1 -
    /// 720 = 319. Cut to the display, the size is 1920 - 2 by 1040 - 31. In the last case only 20
    /// by 20 pixels of content would show.
    /// </summary>
    public static TheoryData<Saved, (int X, int Y, int W, int H)?> Cases => new()
    {
        // Where it was, on the display it was on.
        { new(2200, 100, 1400, 800, "Right", false), (2200, 100, 1400, 800) },
        { new(100, 80, 1280, 720, "Left", true), (100, 80, 1280, 720) },
        // Half off its display: moved back on, size kept.
        { new(1500, 600, 1280, 720, "Left", false), (639, 319, 1280, 720) },
        // Bigger than the display now is: cut to it.
        { new(0, 0, 3000, 2000, "Left", false), (1, 30, 1918, 1009) },
        // Its display is gone, or barely a corner of the window is on it: placed as a new window.
        { new(100, 100, 1280, 720, "Projector", false), null },
        { new(1900, 1020, 1280, 720, "Left", false), null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AWindowOpensWhereItWasWhileThatStillLiesOnItsDisplay(Saved saved, (int X, int Y, int W, int H)? expected)
    {
        var p = WindowMemory.Restore(saved, TwoScreens, 960, 540, Frame);
        Assert.Equal(expected, p is { } q ? (q.X, q.Y, q.Width, q.Height) : null);
    }

    /// <summary>
    /// The name comes last because it may itself hold commas, as in the valid row. Too few fields,
    /// text for a number, a zero width and a huge one all read as null.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("1,2,3", false)]
    [InlineData("a,2,1280,720,0,Left", false)]
    [InlineData("10,20,0,720,0,Left", false)]
    [InlineData("10,20,99999,720,0,Left", false)]
    [InlineData("-10,20,1280,720,1,Dell U2720Q, 27\"", true)]
    public void TheStoredPlacementRoundTripsAndNonsenseIsIgnored(string stored, bool valid)
    {
        var dir = Path.Combine(Path.GetTempPath(), "bd-wm-" + Guid.NewGuid().ToString("N"));
        try
        {
            var prefs = new PreferenceStore(new DataFolder(dir), new Logger());
            prefs.SetString(WindowMemory.PreferenceKey, stored);
            var read = WindowMemory.Read(prefs);
            Assert.Equal(valid, read != null);
            if (read is not { } r) return;
            Assert.Equal(new Saved(-10, 20, 1280, 720, "Dell U2720Q, 27\"", true), r);
            WindowMemory.Write(prefs, r with { X = 40 });
            // A second store on the same folder has to load from disk, which shows that Write
            // really saved.
            var again = new PreferenceStore(new DataFolder(dir), new Logger());
            Assert.Equal(r with { X = 40 }, WindowMemory.Read(again));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
