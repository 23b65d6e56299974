/*
 * Drives the whole app headlessly through AppRig and reads BuildPending on window objects to tell
 * a placeholder from a built window. A typical test starts a rig, confirms which windows are still
 * pending, shows one by tab, key or script, then checks its controls and the beat held by
 * BeatStore. Order matters: AppRig.Find builds pending windows when it can't find a name, so a
 * pending check has to come before any Find or Tap on something inside that window. Most rigs use
 * the silent content from Silent, and files go into a temporary folder or the rig's own.
 */
using BeatDeck.App.Beats;
using BeatDeck.App.Scenes;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Automation;
using BeatDeck.Engine.Storage;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.App.Shell;

/// <summary>
/// A start builds the window it shows and the Mixer; the others are built the first time they show,
/// by whatever shows them, and come out as they would have at start. The beat's part of a window not
/// built yet is kept whole: a beat opened and saved at once loses nothing.
/// </summary>
[Collection("App")]
public sealed class WindowsOnFirstShowTests
{
    // Every item resolves, rendered as a sample of silence: what is loaded, not how it sounds.
    private static RigSetup Silent() => new() { Content = new BeatDeck.Sounds.SoundLibrary(renderer: _ => new AudioClip("x", 1, 1, 44100)) };

    /// <summary>
    /// Windows expected to be pending after a plain start. Pads is absent because it is the one
    /// shown first, and the first test asserts that it is already built.
    /// </summary>
    private static readonly string[] LaterWindows = ["Workspace", "Mixer", "Instruments", "Record"];

    /// <summary>
    /// Asks the scene directly instead of going through AppRig.Find, whose fallback on a missing
    /// name would build the pending windows these tests want to observe.
    /// </summary>
    private static SceneObject Window(AppRig rig, string tab) => rig.Rt.ActiveScene!.FindAny("Main/Windows/Window" + tab)!;

    /// <summary>
    /// Script rows exist for Workspace and Record alone, because the script branch of the test
    /// knows one inner object for each of those two.
    /// </summary>
    public static TheoryData<string, string> Shows => new()
    {
        { "Workspace", "tab" }, { "Mixer", "tab" }, { "Instruments", "tab" }, { "Record", "tab" },
        { "Workspace", "key" }, { "Mixer", "key" }, { "Instruments", "key" }, { "Record", "key" },
        { "Workspace", "script" }, { "Record", "script" },
    };

    [Theory]
    [MemberData(nameof(Shows))]
    public void AWindowNotShownAtStartIsBuiltByItsFirstShowWhateverShowsIt(string tab, string how)
    {
        using var rig = AppRig.Screen(setup: Silent());
        foreach (var later in LaterWindows)
        {
            Assert.True(Window(rig, later).BuildPending, later + " was built at start");
            // A pending window holds exactly one child. The check after the show, for more than
            // one, therefore proves that contents were added and not merely that the flag changed.
            Assert.Single(Window(rig, later).Children.ToList());
        }
        Assert.False(Window(rig, "Pads").BuildPending);

        switch (how)
        {
            case "tab":
                rig.Tap("Main/TopBar/Tabs/Tab" + tab);
                break;
            case "key":
                // Function keys follow the order of TabNames, so a tab at index 2 is reached with
                // F3. Reordering the tabs moves the keys along with them.
                rig.Key(Key.F1 + Array.IndexOf(MainScreen.TabNames.ToArray(), tab));
                break;
            default:
                // A script names an object inside the window before anything showed it.
                var name = tab == "Workspace" ? "InspireMe" : "PlayMusic";
                var errors = new StringWriter();
                // Expecting false still needs the object to be found, so the look-up has to build
                // the window while leaving it hidden. That is why the ActiveInHierarchy check
                // further down skips the script case.
                var runner = rig.Host.RunScript(ScriptParser.Parse($"expect-shown {name} false"), errors);
                // The runner advances with the frames. Ten are allowed, so a script that hangs
                // can't stall the test run.
                for (int i = 0; i < 10 && !runner.Finished; i++) rig.Step();
                Assert.True(runner.ExitCode == 0, errors.ToString());
                break;
        }
        rig.Step(2);
        Assert.False(Window(rig, tab).BuildPending);
        Assert.True(Window(rig, tab).Children.Count > 1);
        if (how != "script") Assert.True(Window(rig, tab).ActiveInHierarchy);
        // With a script the filter is false for each name, so nothing is claimed about the other
        // windows. With a tab or key, showing one window must leave the other three pending.
        foreach (var other in LaterWindows.Where(w => w != tab && how != "script"))
            Assert.True(Window(rig, other).BuildPending, other + " was built with " + tab);
        Assert.DoesNotContain(rig.Log.Lines, l => l.Contains("is not set", StringComparison.Ordinal) || l.Contains("left it unset", StringComparison.Ordinal));
    }

    // The same screen with every window built at start, as before.
    private static AppRig AllAtStart()
    {
        // No scene is started here, because the changed scene can be registered only once the
        // rig's runtime exists. Loading it and running the first frame are then done by hand.
        var rig = new AppRig(Silent() with { Scene = null, FirstFrame = false });
        // Copies each window's entry and changes AtStart alone, so any difference from the
        // ordinary scene comes from when a window was built.
        SceneManager.Register("AllAtStart", MainScreen.With([.. MainScreen.Windows.Select(w => w with { AtStart = true })]));
        SceneManager.LoadScene("AllAtStart");
        rig.Step();
        return rig;
    }

    /// <summary>
    /// Maps each object under the window, the window included, to its serialized description, so
    /// two rigs can be compared object by object.
    /// </summary>
    private static Dictionary<string, string> Described(AppRig rig, string tab)
    {
        var d = new Dictionary<string, string>();
        var window = Window(rig, tab);
        var stack = new Stack<SceneObject>([window]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            // Keys begin at the first "/Window" in the path, so Main/Windows/WindowMixer is filed
            // as /Windows/WindowMixer. Objects sharing a path share a key, and the one visited
            // last is kept.
            d[o.Path[o.Path.IndexOf("/Window", StringComparison.Ordinal)..]] = Json.Serialize(SceneDump.Describe(o));
            foreach (var c in o.Children) stack.Push(c);
        }
        return d;
    }

    [Theory]
    [InlineData("Workspace")]
    [InlineData("Mixer")]
    [InlineData("Instruments")]
    [InlineData("Record")]
    public void AWindowBuiltOnItsFirstShowIsTheWindowBuiltAtStart(string tab)
    {
        using var eager = AllAtStart();
        using var lazy = new AppRig(Silent() with { Scene = null, FirstFrame = false });
        SceneManager.LoadScene(AppScenes.MainScene);
        lazy.Step();
        Assert.True(Window(lazy, tab).BuildPending);
        // Both rigs get the same taps and the same number of frames, so anything that changes over
        // time has come equally far when the two trees are compared.
        foreach (var rig in new[] { eager, lazy })
        {
            rig.Tap("Cover/TapToEnter");
            rig.Step(70);
            rig.Tap("Main/TopBar/Tabs/Tab" + tab);
            rig.Step(10);
        }
        var a = Described(eager, tab);
        // Taking the keys of both sides catches an object that only one of them has: its missing
        // description reads as null and differs. At most five differences are reported, to keep
        // the message readable.
        var b = Described(lazy, tab);
        var diff = a.Keys.Union(b.Keys).Where(k => a.GetValueOrDefault(k) != b.GetValueOrDefault(k)).Take(5)
            .Select(k => $"{k}:\n  at start {a.GetValueOrDefault(k)}\n  on show  {b.GetValueOrDefault(k)}").ToList();
        Assert.True(diff.Count == 0, string.Join("\n", diff));
        // Guards against an empty success, since two windows that both failed to fill would also
        // compare as equal.
        Assert.True(a.Count > 50, $"{tab} has only {a.Count} objects");
    }

    [Fact]
    public void ABeatOpenedAtStartAndSavedAtOnceKeepsEveryWindowsPartWithThoseWindowsUnbuilt()
    {
        using var folder = new TempFolder("bd-lazy-");
        var original = Path.Combine(folder.Path, "story.beatdeck");
        File.Copy(RepoFile.Find("tests/BeatDeck.Tests/Fixtures/beats/story-v1.beatdeck"), original);
        var saved = Path.Combine(folder.Path, "again.beatdeck");

        using var rig = new AppRig(Silent() with { Launch = l => l.OpenFile = original });
        Assert.Contains(rig.Log.Lines, l => l.StartsWith("Opened New beat", StringComparison.Ordinal));
        var store = BeatStore.Instance!;
        // Saving comes before any tab is tapped, so the parts belonging to unbuilt windows can
        // reach the file only from what the store kept. A null result counts as success.
        Assert.Null(store.SaveAsFile(saved));
        foreach (var later in LaterWindows.Where(w => w != "Mixer")) Assert.True(Window(rig, later).BuildPending, later + " was built");
        // Its melody slots hold melodies, which play: the Mixer is built for them.
        Assert.False(Window(rig, "Mixer").BuildPending);

        var was = BeatFile.Read(original).Beat.ToJson(c => "take" + c);
        var now = BeatFile.Read(saved).Beat.ToJson(c => "take" + c);
        // Walks the keys of the original file, so a key lost in saving shows up as null and fails.
        // The beat's name is left out of the comparison.
        foreach (var key in was.Keys.Where(k => k != "name"))
            Assert.True(Json.Serialize(was[key]) == Json.Serialize(now.GetValueOrDefault(key)), $"{key}: {Json.Serialize(was[key])} saved as {Json.Serialize(now.GetValueOrDefault(key))}");
        Assert.Equal(BeatFile.Read(original).Beat.Sounds[3].Take, BeatFile.Read(saved).Beat.Sounds[3].Take);

        // Shown later, the window takes what was kept for it; that is no edit of the beat.
        rig.Tap("Main/TopBar/Tabs/TabInstruments");
        rig.Step(2);
        Assert.True(rig.Find("InstrumentLogDrum").GetComponent<Toggle>()!.IsOn);
        Assert.False(rig.Find("InstrumentElectricPiano").GetComponent<Toggle>()!.IsOn);
        Assert.True(rig.Find("Fx1_21").GetComponent<Toggle>()!.IsOn);
        Assert.Equal("Packs/Commercial Package/DrumSet/Percussions/010 Percussions - Commercial Pack",
            Resources.PathOf(rig.Find("DrumPad2").GetComponent<AudioSource>()!.Clip));
        rig.Tap("Main/TopBar/Tabs/TabWorkspace");
        rig.Step(2);
        Assert.Equal("DrumSet 001 - Street Strut", rig.Find("Main/Windows/WindowWorkspace/Workspace/LayerRack/Section_DrumKit/Card_DrumKitLayer1/Sound").GetComponent<Label>()!.Text);
        Assert.Equal("Empty", rig.Find("Main/Windows/WindowWorkspace/Workspace/LayerRack/Section_DrumKit/Card_DrumKitLayer2/Sound").GetComponent<Label>()!.Text);
        Assert.Equal(0, store.UndoCount);
        Assert.False(store.Unsaved);
        // The fingerprint is taken after two more windows were built, yet must match the file
        // saved before them, so building them changed nothing in the beat.
        Assert.Equal(store.Current.Fingerprint(), BeatFile.Read(saved).Beat.Fingerprint());
    }

    [Fact]
    public void AMixOpenedWhileTheMixerIsUnbuiltIsKeptToTheFaderAndShownWhenItOpens()
    {
        using var folder = new TempFolder("bd-lazy-");
        var story = BeatFile.Read(RepoFile.Find("tests/BeatDeck.Tests/Fixtures/beats/story-v1.beatdeck")).Beat;
        // No melody in a slot: nothing of the Mixer plays, so nothing builds it.
        story.Melody = new string?[Beat.MelodySlots];
        // A choice the Mixer has to show later: MelodySwitch must report 3 once its window is
        // built.
        story.MelodySelected = 3;
        var original = Path.Combine(folder.Path, "mix.beatdeck");
        BeatFile.Write(original, story);
        var saved = Path.Combine(folder.Path, "again.beatdeck");

        using var rig = new AppRig(Silent() with { Launch = l => l.OpenFile = original });
        var store = BeatStore.Instance!;
        Assert.Null(store.SaveAsFile(saved));
        Assert.True(Window(rig, "Mixer").BuildPending);
        var was = BeatFile.Read(original).Beat.ToJson(c => "take" + c);
        var now = BeatFile.Read(saved).Beat.ToJson(c => "take" + c);
        // Compares the three parts of the beat that this test relates to the unbuilt Mixer.
        foreach (var key in new[] { "mixer", "controls", "melody" })
            Assert.True(Json.Serialize(was[key]) == Json.Serialize(now[key]), $"{key}: {Json.Serialize(was[key])} saved as {Json.Serialize(now[key])}");

        rig.Tap("Main/TopBar/Tabs/TabMixer");
        rig.Step(2);
        Assert.Equal(story.Controls["BassDrumVol"], rig.Find("BassDrumVol").GetComponent<Slider>()!.Value);
        // Slider and label are checked separately, so a build that sets the value without
        // refreshing its text fails.
        Assert.Equal("40%", rig.Find("BassDrumVolValue").GetComponent<Label>()!.Text);
        Assert.True(rig.Find("BassBooster").GetComponent<Toggle>()!.IsOn);
        Assert.False(rig.Find("Arpeggiator1").GetComponent<Toggle>()!.IsOn);
        Assert.Equal(3, rig.Find("MelodySwitch").GetComponent<BeatDeck.App.Mixer.ParentMusicChanger>()!.Selected);
        Assert.Equal(0, store.UndoCount);
        Assert.False(store.Unsaved);
        Assert.Equal(BeatFile.Read(saved).Beat.Fingerprint(), store.Current.Fingerprint());
    }

    [Fact]
    public void TheWindowLastShownOpensBuiltAtTheNextStartWithTheKeptBeatsPartOnIt()
    {
        using var rig = AppRig.Screen(setup: Silent());
        rig.Tap("Main/TopBar/Tabs/TabInstruments");
        rig.Tap("InstrumentLogDrum");
        // Fx2_9 means choice 9 in the second effect row, which the beat stores as Effects[1] == 9,
        // as asserted after the restart.
        rig.Find("Fx2_9").GetComponent<Toggle>()!.IsOn = true;
        rig.Step(2);
        // Restart disposes the host and opens a new one on the same data folder, so whatever is
        // found afterwards was read back from there. BeatStore.Instance is looked up again for the
        // same reason.
        rig.Restart();
        Assert.True(Window(rig, "Instruments").ActiveInHierarchy);
        Assert.False(Window(rig, "Instruments").BuildPending);
        Assert.True(Window(rig, "Workspace").BuildPending);
        Assert.True(rig.Find("InstrumentLogDrum").GetComponent<Toggle>()!.IsOn);
        Assert.True(rig.Find("Fx2_9").GetComponent<Toggle>()!.IsOn);
        Assert.Equal("logDrum", BeatStore.Instance!.Current.Instrument);
        Assert.Equal(9, BeatStore.Instance.Current.Effects[1]);
        Assert.Equal(0, BeatStore.Instance.UndoCount);
    }

    [Fact]
    public void ABeatOpenedWhileTheInstrumentsWindowIsUnbuiltGoesOntoItWhenItShows()
    {
        using var rig = AppRig.Screen(setup: Silent());
        var store = BeatStore.Instance!;
        // Edits a clone, so the running beat stays as it was until the file is opened and the
        // asserts on store.Current prove that Open brought the values in.
        var beat = store.Current.Clone();
        beat.Instrument = "grandPiano";
        beat.Effects = [7, 2];
        beat.Pads[4] = null;
        var file = Path.Combine(rig.Folder, "edited.beatdeck");
        BeatFile.Write(file, beat);
        Assert.Null(store.Open(file));
        Assert.True(Window(rig, "Instruments").BuildPending);
        Assert.Equal("grandPiano", store.Current.Instrument);
        Assert.Null(store.Current.Pads[4]);

        rig.Tap("Main/TopBar/Tabs/TabInstruments");
        rig.Step(2);
        Assert.True(rig.Find("InstrumentGrandPiano").GetComponent<Toggle>()!.IsOn);
        Assert.True(rig.Find("Fx1_7").GetComponent<Toggle>()!.IsOn);
        // Pads count from zero and their objects from one: Pads[4] was cleared, so DrumPad5 has no
        // clip, while Pads[0] still gives DrumPad1 its sound.
        Assert.Null(rig.Find("DrumPad5").GetComponent<AudioSource>()!.Clip);
        Assert.Equal(beat.Pads[0], Resources.PathOf(rig.Find("DrumPad1").GetComponent<AudioSource>()!.Clip));
        Assert.Equal(0, store.UndoCount);
    }
}
