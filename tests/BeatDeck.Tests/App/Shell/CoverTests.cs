/*
 * Tests the cover screen's parts in small hand-built scenes: the random choice of a poster, the
 * tap that fades and hides the cover, and the tutorial page's address. Most tests go through
 * Fixture, which wires a TouchToEnter to a cover object and then calls its methods directly.
 * Hiding the cover and opening a page both happen a second after the call, so tests step the rig
 * past that point before looking. Results are read from the cover's active flag, the recorded
 * addresses and the log.
 */
using BeatDeck.App.Shell;
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.App.Shell;

public class CoverTests
{
    /// <summary>
    /// Tries seeds from 0 up until the first draw from 1 to 10 is the wanted number. The number
    /// must lie in that range, as the loop has no other way out. It also relies on the component's
    /// draw being the first one taken from the rig's seeded source.
    /// </summary>
    private static int SeedDrawing(int n)
    {
        for (int seed = 0; ; seed++)
        {
            if (new RandomSource(seed).Range(1, 11) == n) return seed;
        }
    }

    public static TheoryData<int, int, bool> Draws()
    {
        var d = new TheoryData<int, int, bool>();
        // Poster for draws 1 to 10: 7 and 9 fall back on poster 2, 8 and 10 on poster 6, so those
        // two come up three times in ten and the seventh not at all. Even draws start with the
        // seventh active, odd ones with it inactive.
        int[] shown = [1, 2, 3, 4, 5, 6, 2, 6, 2, 6];
        for (int n = 1; n <= 10; n++) d.Add(n, shown[n - 1], n % 2 == 0);
        return d;
    }

    [Theory]
    [MemberData(nameof(Draws))]
    public void DrawShowsOnePosterAndNeverTouchesTheSeventh(int draw, int poster, bool seventhActive)
    {
        using var h = AppRig.Bare(SeedDrawing(draw));
        var posters = new SceneObject[7];
        SceneManager.Register("Cover", _ =>
        {
            var root = new SceneObject("Cover");
            for (int i = 0; i < 7; i++) posters[i] = new SceneObject($"Poster{i + 1:00}", root);
            posters[6].SetActive(seventhActive);
            // The expected poster starts hidden, so the component has to switch it on as well as
            // hide the others.
            posters[poster - 1].SetActive(false);
            var s = root.AddComponent<RandomSelect>();
            s.Poster01 = posters[0]; s.Poster02 = posters[1]; s.Poster03 = posters[2];
            s.Poster04 = posters[3]; s.Poster05 = posters[4]; s.Poster06 = posters[5]; s.Poster07 = posters[6];
        });
        SceneManager.LoadScene("Cover");
        h.Step();

        Assert.Contains("Selected Number: " + draw, h.Log.Lines);
        for (int i = 0; i < 6; i++) Assert.Equal(i + 1 == poster, posters[i].ActiveSelf);
        // The seventh keeps whichever state it was given.
        Assert.Equal(seventhActive, posters[6].ActiveSelf);
    }

    /// <summary>
    /// Owns a bare rig with one cover and its TouchToEnter. The two fields are filled by the scene
    /// callback during LoadScene, so they are set by the time the constructor returns.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly AppRig H;
        public TouchToEnter Enter = null!;
        public SceneObject Cover = null!;

        public Fixture(Action<LaunchOptions>? launch = null)
        {
            H = AppRig.Bare(launch: launch);
            SceneManager.Register("Main", _ =>
            {
                Cover = new SceneObject("Cover");
                Enter = new SceneObject("Shell").AddComponent<TouchToEnter>();
                Enter.touchScreen = Cover;
            });
            SceneManager.LoadScene("Main");
            H.Step();
        }

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void TapHidesTheCoverOneSecondLater()
    {
        using var f = new Fixture();
        double tapped = f.H.Rt.ElapsedTime;
        f.Enter.TouchStart();
        // One step short of a second, where the cover must still be up.
        f.H.Step(59);
        Assert.True(f.Cover.ActiveSelf);
        double hidden = f.H.RunUntil(() => !f.Cover.ActiveSelf, 5);
        // Hiding can happen only on a step, so up to one and a half steps of lateness are allowed.
        Assert.InRange(hidden - tapped, 1.0, 1.0 + 1.5 * AppRig.Dt);
    }

    [Fact]
    public void TheCoverFadesOutOverItsSecondAndASecondTapDoesNotBringItBack()
    {
        using var f = new Fixture();
        // Added before the tap so that the test can read the alpha that the fade writes.
        var group = f.Cover.AddComponent<CanvasGroup>();
        f.Enter.TouchStart();
        f.H.Step(15);
        float quarter = group.Alpha;
        f.H.Step(15);
        float half = group.Alpha;
        // Tapped half way through the fade. If this started it again, the alpha would jump back
        // up; instead it must fall at least 0.1 further in the next quarter.
        f.Enter.TouchStart();
        f.H.Step(15);
        Assert.InRange(quarter, 0.65f, 0.85f);
        Assert.InRange(half, 0.4f, 0.6f);
        Assert.InRange(group.Alpha, 0.05f, half - 0.1f);
        f.H.RunUntil(() => !f.Cover.ActiveSelf, 30);
    }

    [Fact]
    public void TwoTutorialTapsOpenThePageTwiceEachASecondAfterItsTap()
    {
        using var f = new Fixture(l => l.TutorialsUrl = "https://example.org/beatdeck/tutorials");
        double first = f.H.Rt.ElapsedTime;
        f.Enter.Tutorials();
        f.H.Step(30);
        double second = f.H.Rt.ElapsedTime;
        f.Enter.Tutorials();
        // Makes 59 steps since the first tap, just too few for its page to open.
        f.H.Step(29);
        Assert.Empty(f.H.Urls.Opened);
        // Carries both taps past their second; each opening is then timed against its own tap.
        f.H.Step(90);

        Assert.Equal(2, f.H.Urls.Opened.Count);
        Assert.All(f.H.Urls.Opened, o => Assert.Equal("https://example.org/beatdeck/tutorials", o.Url));
        Assert.InRange(f.H.Urls.Opened[0].Time - first, 1.0, 1.0 + 1.5 * AppRig.Dt);
        Assert.InRange(f.H.Urls.Opened[1].Time - second, 1.0, 1.0 + 1.5 * AppRig.Dt);
        Assert.True(f.Cover.ActiveSelf);
    }

    [Theory]
    [InlineData("https://example.org/t", "http://pref.example/t", "https://example.org/t")]
    [InlineData(null, "http://pref.example/t", "http://pref.example/t")]
    [InlineData(null, null, "SHIPPED")]
    [InlineData("  ", "", "SHIPPED")]
    public void TutorialAddressComesFromTheCommandLineThenThePreferenceThenTheShippedPage(string? launch, string? pref, string expected)
    {
        using var h = AppRig.Bare();
        // The space in the folder name makes the test cover escaping: the address must not contain
        // it, while LocalPath gives it back.
        var baseDir = Path.Combine(Path.GetTempPath(), "bd base dir");
        h.Rt.Launch.BaseDirectory = baseDir;
        h.Rt.Launch.TutorialsUrl = launch;
        // A null leaves the preference unset, whereas the empty string is stored and must be
        // passed over, like the blank launch option.
        if (pref != null) h.Rt.Preferences.SetString(TutorialPage.PreferenceKey, pref);
        var address = TutorialPage.Address(h.Rt);
        // SHIPPED is a marker for the page under the base directory, whose path is known only at
        // run time.
        if (expected == "SHIPPED")
        {
            var uri = new Uri(address);
            Assert.Equal("file", uri.Scheme);
            Assert.Equal(Path.Combine(baseDir, "assets", "tutorial", "tutorial.html"), uri.LocalPath);
            Assert.DoesNotContain(' ', address);
        }
        else
        {
            Assert.Equal(expected, address);
        }
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/x")]
    [InlineData("C:calc.exe")]
    [InlineData("not a url")]
    // Bare paths read as file addresses by the URI parser; the desktop's opener would run them.
    [InlineData("/some/dir/x.desktop")]
    [InlineData("//some/dir/evil.sh")]
    [InlineData(@"\\server\share\x.exe")]
    [InlineData("http:/x.desktop")]
    public void OnlyWebAndFileAddressesAreOpened(string address)
    {
        using var f = new Fixture();
        f.H.Rt.Preferences.SetString(TutorialPage.PreferenceKey, address);
        f.Enter.Tutorials();
        // Outlasts the one-second delay, so an empty list means refused and not merely pending.
        f.H.Step(70);
        Assert.Empty(f.H.Urls.Opened);
        Assert.Contains($"Not opening the tutorial page {address}: only http, https and file addresses are opened", f.H.Log.Lines);
    }

    [Theory]
    [InlineData("assets/tutorial/tutorial.html", true)]
    [InlineData("assets/tutorial/other%20page.html", true)]
    [InlineData("assets/tutorial/../evil.desktop", false)]
    [InlineData("assets/tutorial/sub/page.html", false)]
    [InlineData("elsewhere/run.sh", false)]
    [InlineData("/etc/passwd", false)]
    public void AFileAddressOpensOnlyAPageOfTheShippedDocsFolder(string file, bool opened)
    {
        using var f = new Fixture();
        var baseDir = Path.Combine(Path.GetTempPath(), "bd base");
        f.H.Rt.Launch.BaseDirectory = baseDir;
        // Names with a leading slash are taken as absolute paths; the others are put under the
        // base directory, with its space escaped. The row with two dots thus resolves to
        // assets/evil.desktop, outside the tutorial folder, and a page in a subfolder is refused
        // too.
        var address = file.StartsWith('/') ? "file://" + file : "file://" + baseDir.Replace(" ", "%20", StringComparison.Ordinal) + "/" + file;
        f.H.Rt.Preferences.SetString(TutorialPage.PreferenceKey, address);
        f.Enter.Tutorials();
        f.H.Step(70);
        Assert.Equal(opened ? 1 : 0, f.H.Urls.Opened.Count);
        // Checks the log both ways: the message must appear on refusal and be absent when the page
        // opens.
        Assert.Equal(!opened, f.H.Log.Lines.Contains($"Not opening the tutorial page {address}: a file address must name a page in the app's docs folder"));
    }

    [Fact]
    public void TapWithoutACoverIsLogged()
    {
        using var f = new Fixture();
        // Undoes the fixture's wiring; the tap must then end in a log line and not an exception.
        f.Enter.touchScreen = null;
        f.Enter.TouchStart();
        f.H.Step(70);
        Assert.Contains("TouchToEnter: touchScreen is not set", f.H.Log.Lines);
    }
}
