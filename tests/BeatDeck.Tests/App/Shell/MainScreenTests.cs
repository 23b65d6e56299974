/*
 * Drives the real main screen through the headless rig: its cover, its window tabs, its keyboard
 * shortcuts and the chain of startup scenes that leads to it. Most tests load the main scene
 * directly, while two start from the first scene, with and without the intro. Windows are judged
 * by which window objects are active, and tabs by their On and Off children. The cover matters to
 * the order of steps, because the function keys do nothing until it has gone.
 */
using BeatDeck.App.Scenes;
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.App.Shell;

public class MainScreenTests
{
    /// <summary>
    /// In the order of the keys F1 to F5.
    /// </summary>
    private static readonly string[] Windows = ["Workspace", "Mixer", "Instruments", "Pads", "Record"];

    /// <summary>
    /// Joins the names of all active windows, so comparing the result with one name also proves
    /// that no second window is open.
    /// </summary>
    private static string ShownWindows(AppRig h) =>
        string.Join(",", Windows.Where(w => h.Find("Main/Windows/Window" + w).ActiveSelf));

    /// <summary>
    /// Skips the scenes before the main one, but the cover is still up unless the launch options
    /// skip the intro.
    /// </summary>
    private static AppRig OpenMain(Action<LaunchOptions>? launch = null)
    {
        var h = AppRig.Bare(launch: launch);
        StartupScenes.Register();
        SceneManager.LoadScene(AppScenes.MainScene);
        h.Step();
        return h;
    }

    [Fact]
    public void OpensOnPadsUnderACoverWithOnePoster()
    {
        using var h = OpenMain();
        Assert.Equal("Pads", ShownWindows(h));
        Assert.True(h.Find("Cover").ActiveSelf);
        var shown = h.Find("Cover/Posters").Children.Where(c => c.ActiveSelf).Select(c => c.Name).ToList();
        Assert.Single(shown);
        Assert.Contains(h.Log.Lines, l => l.StartsWith("Selected Number: ", StringComparison.Ordinal));
        // The layer transport is live: one play/stop-all button and Randomize.
        foreach (var n in new[] { "PlayAll", "Randomize" })
            Assert.True(h.Find("Main/TopBar/LayerTransport/" + n).GetComponent<Button>()!.IsInteractable());
        Assert.Null(h.Find("Main/TopBar/LayerTransport").FindChild("StopAll"));
        Assert.Equal("Play all", h.Find("Main/TopBar/LayerTransport/PlayAll/Label").GetComponent<Label>()!.Text);
    }

    [Fact]
    public void TabsShowOneWindowAtATimeAndRecordGoesThroughItsSwitchboard()
    {
        using var h = OpenMain();
        var tabs = "Main/TopBar/Tabs/Tab";
        // Record's tab is a Button with a toggle of its own beneath it, unlike the Toggle tabs, so
        // it is pressed rather than clicked. Leaving it must also clear that inner toggle, which
        // is checked below.
        h.Find(tabs + "Record").GetComponent<Button>()!.Press();
        Assert.Equal("Record", ShownWindows(h));
        Assert.True(h.Find(tabs + "Record/On").ActiveSelf);
        Assert.True(h.Find(tabs + "Pads/Off").ActiveSelf);
        Assert.False(h.Find(tabs + "Pads").GetComponent<Toggle>()!.IsOn);

        h.Find(tabs + "Mixer").GetComponent<Toggle>()!.OnPointerClick(new PointerEventData());
        Assert.Equal("Mixer", ShownWindows(h));
        Assert.False(h.Find(tabs + "Record/RecordToggle").GetComponent<Toggle>()!.IsOn);
        Assert.True(h.Find(tabs + "Record/Off").ActiveSelf);

        // Clicking the tab that is already on keeps it on.
        h.Find(tabs + "Mixer").GetComponent<Toggle>()!.OnPointerClick(new PointerEventData());
        Assert.Equal("Mixer", ShownWindows(h));

        h.Find(tabs + "Record").GetComponent<Button>()!.Press();
        h.Find(tabs + "Pads").GetComponent<Toggle>()!.OnPointerClick(new PointerEventData());
        Assert.Equal("Pads", ShownWindows(h));
    }

    [Theory]
    [InlineData(Key.F1, "Workspace")]
    [InlineData(Key.F2, "Mixer")]
    [InlineData(Key.F3, "Instruments")]
    [InlineData(Key.F4, "Pads")]
    [InlineData(Key.F5, "Record")]
    public void FunctionKeysPickTheirWindowAsTheTabWouldButNotUnderTheCover(Key key, string window)
    {
        using var h = OpenMain();
        // Going to another window first makes the second key a real change. For F4 the screen
        // already opens on Pads, so without the detour through Record the test would pass even if
        // the key did nothing.
        var away = key == Key.F5 ? Key.F1 : Key.F5;
        h.Key(away);
        h.Key(key);
        Assert.Equal("Pads", ShownWindows(h));

        h.Find("Cover/TapToEnter").GetComponent<Button>()!.Press();
        // The press only starts the cover's exit; the keys are tried again once it is inactive,
        // within 120 frames.
        h.RunUntil(() => !h.Find("Cover").ActiveSelf, 120);
        h.Key(away);
        Assert.NotEqual(window, ShownWindows(h));
        h.Key(key);
        Assert.Equal(window, ShownWindows(h));
        var tabs = "Main/TopBar/Tabs/Tab";
        Assert.True(h.Find(tabs + window + "/On").ActiveSelf);
        // The inner toggle of Record must follow the keys as well: on for F5, off for the other
        // four.
        Assert.Equal(window == "Record", h.Find(tabs + "Record/RecordToggle").GetComponent<Toggle>()!.IsOn);
        Assert.Single(Windows, w => h.Find(tabs + w + "/On").ActiveSelf);
    }

    [Theory]
    [InlineData(Key.F1, true)]
    [InlineData(Key.F2, false)]
    [InlineData(Key.F3, false)]
    [InlineData(Key.F4, false)]
    [InlineData(Key.F5, false)]
    public void SpaceIsTheTransportInEveryWindowAndRRandomizesInTheWorkspace(Key window, bool randomizes)
    {
        using var h = OpenMain(l => l.SkipIntro = true);
        // Collects the short names of the clicked buttons, so the test sees that a key acts
        // through its button and that no other button was clicked along with it.
        var clicks = new List<string>();
        foreach (var n in new[] { "TransportBar/Transport", "LayerTransport/PlayAll", "LayerTransport/Randomize" })
            h.Find("Main/TopBar/" + n).GetComponent<Button>()!.OnClick.AddListener(() => clicks.Add(n.Split('/')[1]));
        var clock = BeatDeck.App.Sequencer.PlaybackManager.Instance!;
        var caption = h.Find("Main/TopBar/TransportBar/Transport").FindPath("Label")!.GetComponent<Label>()!;

        h.Key(window);
        h.Key(Key.Space);
        Assert.Equal(["Transport"], clicks);
        Assert.True(clock.playing);
        // The caption is read one frame after the clock changes.
        h.Step();
        Assert.Equal("Stop", caption.Text);
        h.Key(Key.Space);
        Assert.False(clock.playing);
        h.Step();
        Assert.Equal("Play", caption.Text);
        h.Key(Key.R);
        Assert.Equal(randomizes ? ["Transport", "Transport", "Randomize"] : ["Transport", "Transport"], clicks);

        // Typed into the tempo field, Space is text, not the transport.
        h.Rt.Ui.Tap(h.Find("Main/TopBar/TransportBar/Tempo"));
        h.Step();
        h.Key(Key.Space);
        Assert.False(clock.playing);
    }

    [Fact]
    public void SkipIntroStartsAtTheMainScreenWithTheCoverGone()
    {
        // Starts from the first scene, not the main one, so that the skip itself is tested: a
        // single step must land on the main screen.
        using var h = AppRig.Bare(launch: l => l.SkipIntro = true);
        StartupScenes.Register();
        SceneManager.LoadScene(AppScenes.FirstScene);
        h.Step();
        Assert.Equal(AppScenes.MainScene, h.Scene);
        Assert.False(h.Find("Cover").ActiveSelf);
        Assert.Equal("Pads", ShownWindows(h));
    }

    [Fact]
    public void TheWholeChainReachesTheMainScreenAndATapEnters()
    {
        using var h = AppRig.Bare();
        StartupScenes.Register();
        SceneManager.LoadScene(AppScenes.FirstScene);
        h.RunUntil(() => h.Scene == "Loading Scene", 20 * 60);
        // Measured from the arrival at the loading scene: 150 frames of waiting before the load
        // begins, then at most 25 for the build and the switch.
        double loadingFrom = h.Rt.ElapsedTime;
        // Drops earlier lines, so the reports read below come from the loading scene only.
        h.Log.Clear();
        h.RunUntil(() => h.Scene == AppScenes.MainScene, 400);
        Assert.InRange(h.Rt.ElapsedTime - loadingFrom, 150 * AppRig.Dt, 175 * AppRig.Dt);

        // The ring really followed the build: several steps, rising, ending at 100.
        var reports = h.Log.Lines.Where(l => l.StartsWith("Radial progress is : ", StringComparison.Ordinal))
            .Select(l => int.Parse(l["Radial progress is : ".Length..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Distinct keeps the order of first appearance, so comparing it with its sorted copy shows
        // that new percentages came in rising order. Repeats are expected, as the ring reports in
        // each frame.
        var distinct = reports.Distinct().ToList();
        Assert.True(distinct.Count >= 5, string.Join(" ", distinct));
        Assert.Equal(distinct.Order(), distinct);
        Assert.Equal(100, reports[^1]);

        Assert.True(h.Find("Cover").ActiveSelf);
        h.Find("Cover/TapToEnter").GetComponent<Button>()!.Press();
        // Brackets the length of the cover's exit: still there after 55 frames, gone after 65.
        h.Step(55);
        Assert.True(h.Find("Cover").ActiveSelf);
        h.Step(10);
        Assert.False(h.Find("Cover").ActiveSelf);
    }
}
