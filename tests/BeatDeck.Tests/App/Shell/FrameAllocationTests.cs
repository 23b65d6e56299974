using BeatDeck.App.Scenes;
using Xunit.Abstractions;

namespace BeatDeck.Tests.App.Shell;

/// <summary>
/// A frame of every window makes no garbage once warm: input, audio, the frame, the draw list and
/// the beat's probe together, as the app runs them. A collection in the middle of a performance is
/// what a musician hears.
/// </summary>
public class FrameAllocationTests(ITestOutputHelper output)
{
    public static TheoryData<string, bool> Windows()
    {
        var cases = new TheoryData<string, bool>();
        foreach (var tab in MainScreen.TabNames) cases.Add(tab, false);
        // The pattern playing: the playhead moves, tiles and pads flash, the meters move.
        cases.Add("Pads", true);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void AShownWindowDrawsItsFramesWithoutAllocating(string tab, bool playing)
    {
        using var rig = AppRig.Screen();
        rig.Tap("Tab" + tab);
        if (playing)
        {
            rig.Tap("Tile_0_0");
            rig.Tap("Tile_2_4");
            rig.Key(BeatDeck.Engine.Ui.Key.Space);
            Assert.True(BeatDeck.App.Sequencer.PlaybackManager.Instance!.playing);
        }
        rig.Step(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Step(60);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"{tab}{(playing ? " playing" : "")}: {bytes} B in 60 frames");
        Assert.Equal(0, bytes);
    }
}
