/*
 * Drives the start-up cards through frame-stepped virtual time and checks when the scene changes.
 * One test lets both timers run out in turn; the other sends a click or key early and expects the
 * same next scene.
 */
using BeatDeck.App.Scenes;
using BeatDeck.Engine;

namespace BeatDeck.Tests.App.Shell;

public class SceneTimerTests
{
    [Fact]
    public void TitleIsLeftAfter13SecondsAndTheLogoAfter6More()
    {
        using var h = AppRig.Bare();
        StartupScenes.Register();
        SceneManager.LoadScene(AppScenes.FirstScene);
        Assert.Equal("Title", h.Scene);

        double leftTitle = h.RunUntil(() => h.Scene != "Title", 14 * 60);
        Assert.Equal("Logo_Intro", h.Scene);
        // The lower bound catches leaving early; the upper one allows two late frames and half a
        // frame for rounding.
        Assert.InRange(leftTitle, 13.0, 13.0 + 2.5 * AppRig.Dt);

        double leftLogo = h.RunUntil(() => h.Scene != "Logo_Intro", 7 * 60);
        Assert.Equal("Loading Scene", h.Scene);
        // The clock runs on across scenes, so the logo's own time is the difference of the two
        // readings.
        Assert.InRange(leftLogo - leftTitle, 6.0, 6.0 + 2.5 * AppRig.Dt);
    }

    // A click or a key moves on at once, from either card; a user who waits still gets the timers.
    [Theory]
    [InlineData("click", "Title", "Logo_Intro")]
    [InlineData("key", "Title", "Logo_Intro")]
    [InlineData("click", "Logo_Intro", "Loading Scene")]
    [InlineData("key", "Logo_Intro", "Loading Scene")]
    public void AClickOrAKeyOnAStartUpCardMovesOnAtOnce(string by, string card, string next)
    {
        using var h = AppRig.Bare();
        StartupScenes.Register();
        SceneManager.LoadScene(card == "Title" ? AppScenes.FirstScene : AppScenes.LogoIntro);
        h.Step(30);
        Assert.Equal(card, h.Scene);
        if (by == "click") h.Rt.Ui.Tap(400, 300);
        else
        {
            h.Rt.Ui.KeyDown(BeatDeck.Engine.Ui.Key.Q);
            h.Rt.Ui.KeyUp(BeatDeck.Engine.Ui.Key.Q);
        }
        // Two frames are far too short for either timer, so only the input can have caused the
        // change.
        h.Step(2);
        Assert.Equal(next, h.Scene);
    }
}
