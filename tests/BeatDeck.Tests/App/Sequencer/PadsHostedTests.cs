/*
 * Runs the sequencer inside a host object that starts switched off, to show that its clock, a
 * microphone take and a sample load go on while nothing is visible. Show switches the host and
 * runs a frame, so assertions see the window after it has reacted. State is read both through the
 * scene's objects and through the Grid, Clock and Samples singletons.
 */
using BeatDeck.App.Sequencer;
using BeatDeck.Engine.Ui;
using static BeatDeck.Tests.App.Sequencer.PadsScreen;

namespace BeatDeck.Tests.App.Sequencer;

/// <summary>The window inside a host that hides and shows it, as the main screen's tabs do.</summary>
public sealed class PadsHostedTests : IDisposable
{
    private readonly string _fixtures = Path.Combine(Path.GetTempPath(), "bd-host-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The first test never creates this folder; Delete then throws DirectoryNotFoundException,
        // which is an IOException and is swallowed here.
        try { Directory.Delete(_fixtures, true); } catch (IOException) { }
    }

    private static void Show(AppRig h, bool shown)
    {
        h.Find("Host").SetActive(shown);
        h.Step();
    }

    [Fact]
    public void TheSequencerStartsAndKeepsTimeWhileItsWindowIsHidden()
    {
        using var h = PadsScreen.Open(hostHidden: true);
        Assert.Equal("{\"tempo\":112}", h.Pref("playState"));
        Assert.Equal(DefaultTable(), h.Pref("soundState"));

        Show(h, true);
        Assert.Equal(128, Grid.Tiles.Length);
        h.Tap("ButtonMix");
        h.Tap("Tile_0_0");
        h.Tap("Tile_0_1");
        h.Tap("ButtonPlay");
        h.RunUntil(() => Clock.totalBeats == 1);
        var lit = h.Find("Tile_0_1").GetComponentInChildren<CanvasGroup>(true)!;
        Assert.Equal(1f, lit.Alpha);

        // Hidden in the middle of a flash: the clock goes on, and the tile shows its state again when seen.
        Show(h, false);
        int before = Clock.totalBeats;
        h.Run(2);
        Assert.True(Clock.totalBeats >= before + 6);
        // Waits for slot 1 to come round again (totalBeats 17, 33 and so on), so the window
        // reappears just as the lit tile is hit.
        h.RunUntil(() => Clock.totalBeats % 16 == 1);
        Show(h, true);
        h.Run(0.12);
        Assert.Equal(0.7f, lit.Alpha);
        Assert.False(Grid.Tiles[0, 1].VisualState);
    }

    [Fact]
    public void ARecordingEndsOnTimeWhileItsWindowIsHiddenAndALoadFinishes()
    {
        using var h = PadsScreen.Open(micFile: WriteMicFile(_fixtures), folder: Path.Combine(_fixtures, "data"), hostHidden: true);
        Show(h, true);
        h.Tap("ButtonSampleRecord");
        h.Tap("SampleButton2");
        Show(h, false);
        // No second tap ends this take: it has to stop by itself within 6.2 s.
        h.Run(6.2);
        Assert.False(Samples.inRecord);
        Assert.True(File.Exists(h.File("s2.wav")));

        h.Restart();
        h.RunUntilLoaded(() => h.Log.Contains("Set sample 2 from mic recording"));
        Assert.Equal("s2", Samples.soundSources[2].Clip!.Name);
    }
}
