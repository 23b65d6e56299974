using BeatDeck.App.Scenes;
using BeatDeck.Engine;

namespace BeatDeck.Tests.App.Shell;

public class SceneTimerTests
{
    [Fact]
    public void TitleIsLeftAfter13SecondsAndTheLogoAfter6More()
    {
        using var h = new ShellHarness();
        StartupScenes.Register();
        SceneManager.LoadScene(AppScenes.FirstScene);
        Assert.Equal("Title", h.Scene);

        double leftTitle = h.RunUntil(() => h.Scene != "Title", 14 * 60);
        Assert.Equal("Logo_Intro", h.Scene);
        Assert.InRange(leftTitle, 13.0, 13.0 + 2.5 * ShellHarness.Dt);

        double leftLogo = h.RunUntil(() => h.Scene != "Logo_Intro", 7 * 60);
        Assert.Equal("Loading Scene", h.Scene);
        Assert.InRange(leftLogo - leftTitle, 6.0, 6.0 + 2.5 * ShellHarness.Dt);
    }
}
