/*
 * Works the bounce panel through its named controls, as a user would, and checks the status line
 * and the files left on disk. Screen starts the app with a beat that has one loop layer and opens
 * the panel; Bounce fills in the fields, presses start and waits for the end. The bounce runs on a
 * worker, so the tests keep the app running until the status or the folder shows the result. The
 * folder dialog is a static hook that outlives a rig, so the test that sets it also clears it.
 */
using BeatDeck.App.Beats;
using BeatDeck.App.Bounce;
using BeatDeck.App.Layers;
using BeatDeck.App.Recorder;
using BeatDeck.Engine.Ui;
using BeatDeck.Sounds;

namespace BeatDeck.Tests.App.Bounce;

/// <summary>The Bounce panel on the real main screen: a bounce on a worker while the app runs, never an overwrite unasked, Cancel leaves nothing.</summary>
public class BouncePanelTests
{
    /// <summary>
    /// Shared by the tests of this class, so the sound library is built once.
    /// </summary>
    private static readonly SoundLibrary Library = new();

    /// <summary>
    /// Opens the Workspace with a beat applied and the panel showing. The beat's name holds
    /// characters that cannot all stand in a file name. A given folder becomes the data folder, for
    /// tests that need it after the rig is gone.
    /// </summary>
    private static AppRig Screen(string? folder = null)
    {
        var rig = AppRig.Screen("Workspace", new RigSetup { Content = Library, Folder = folder });
        var beat = new Beat { Name = "Night: drive/2" };
        beat.Layers[LoopLayers.All.Single(l => l.Name == "DrumKitLayer1").Index] = "ZOR Sounds/DrumSets/Drumset 003 - Velvet Rhythm";
        BeatScene.Find(rig.Rt.ActiveScene!)!.Apply(beat);
        // Lets the app take a frame with the new beat before the panel is opened.
        rig.Step();
        rig.Tap("Bounce");
        return rig;
    }

    private static string Status(AppRig rig) => rig.Find("BounceStatus").GetComponent<Label>()!.Text;

    /// <summary>
    /// Starts a bounce and returns when it has ended, well or badly; the caller checks which. The
    /// number of bars is looked up in BarChoices, while stems is the dropdown's index itself.
    /// </summary>
    private static void Bounce(AppRig rig, string name, int bars = 1, int stems = 0)
    {
        rig.Find("BounceBars").GetComponent<Dropdown>()!.Value = Array.IndexOf(BouncePanelController.BarChoices, bars);
        rig.Find("BounceStems").GetComponent<Dropdown>()!.Value = stems;
        rig.Find("BounceName").GetComponent<TextInput>()!.Text = name;
        rig.Tap("BounceStart");
        // The status text is the one signal of the end, and failure counts too, so that a failed
        // bounce is reported by the caller's check and not by a timeout. An old "Done" still
        // showing would end the wait at once.
        rig.RunUntilReal(() => Status(rig).StartsWith("Done", StringComparison.Ordinal) || Status(rig).StartsWith("Bounce failed", StringComparison.Ordinal),
            "the bounce never ended");
    }

    [Fact]
    public void ABounceRunsBesideTheAppAndAskedAgainReplacesOnlyWhenPressedTwice()
    {
        using var rig = Screen();
        Assert.True(rig.Find(BouncePanel.Name).ActiveInHierarchy);
        rig.Find("BounceBars").GetComponent<Dropdown>()!.Value = 1;
        rig.Find("BounceName").GetComponent<TextInput>()!.Text = "Night: drive/2";
        rig.Tap("BounceStart");
        rig.RunUntilReal(() => Status(rig).StartsWith("Done", StringComparison.Ordinal), "the bounce never finished");
        // Characters the file system does not take become "_"; the rest of the name is kept.
        var file = Path.Combine(rig.Folder, BouncePanelController.FolderName, "Night_ drive_2.wav");
        Assert.True(File.Exists(file), Status(rig));
        var written = File.GetLastWriteTimeUtc(file);
        // Four beats at 112 a minute last 240 / 112 seconds, which is 94,500 frames at 44,100 Hz.
        // With 4 bytes a frame and a 44-byte header the file has 378,044 bytes.
        Assert.Equal(44 + 4 * (long)Math.Round(240.0 / 112 * 44_100), new FileInfo(file).Length);
        Assert.True(rig.Find("BounceShowFolder").GetComponent<Button>()!.Interactable);

        // The first press on an existing name only asks. The frames run after it would give a
        // wrongly started bounce time to touch the file.
        rig.Tap("BounceStart");
        Assert.Equal("Night_ drive_2.wav is there already: Bounce again to replace it", Status(rig));
        rig.Step(3);
        Assert.Equal(written, File.GetLastWriteTimeUtc(file));
        rig.Tap("BounceStart");
        rig.RunUntilReal(() => Status(rig).StartsWith("Done", StringComparison.Ordinal), "the second bounce never finished");
    }

    [Fact]
    public void CancelLeavesNoFileUnderTheName()
    {
        using var rig = Screen();
        rig.Find("BounceBars").GetComponent<Dropdown>()!.Value = BouncePanelController.BarChoices.Length - 1;
        rig.Find("BounceName").GetComponent<TextInput>()!.Text = "gone";
        rig.Tap("BounceStart");
        // Pressed straight after the start, with no frame run in between by the test.
        rig.Tap("BounceCancel");
        rig.RunUntilReal(() => Status(rig).StartsWith("Cancelled", StringComparison.Ordinal), "the bounce was never cancelled");
        var folder = Path.Combine(rig.Folder, BouncePanelController.FolderName);
        // GetFiles throws when the folder is missing, so this also needs the folder itself to
        // remain.
        Assert.Empty(Directory.GetFiles(folder));
    }

    [Fact]
    public void ClosingTheAppDuringABounceLeavesNoPartFiles()
    {
        // The folder belongs to the test and not to the rig, so it can still be searched after the
        // rig is disposed.
        using var data = new TempFolder("bd-bounce-close-");
        // Without using, because disposing the rig is the step under test.
        var rig = Screen(data.Path);
        rig.Find("BounceBars").GetComponent<Dropdown>()!.Value = BouncePanelController.BarChoices.Length - 1;
        rig.Find("BounceStems").GetComponent<Dropdown>()!.Value = 1;
        rig.Tap("BounceStart");
        var folder = Path.Combine(rig.Folder, BouncePanelController.FolderName);
        // Waits until a .part file is really there; closing earlier would leave nothing to clean
        // up and prove nothing.
        rig.RunUntilReal(() => Directory.GetFiles(folder, "*.part", SearchOption.AllDirectories).Length > 0, "the bounce never began writing");
        rig.Dispose();
        Assert.Empty(Directory.GetFiles(folder, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void StemsGoBesideTheMixAndADiskThatFillsUpSaysBounceFailedAndLeavesNothing()
    {
        using var rig = Screen();
        Bounce(rig, "Night", stems: 1);
        Assert.StartsWith("Done: Night.wav", Status(rig));
        Assert.EndsWith("; 7 stems in Night stems/", Status(rig));
        var folder = Path.Combine(rig.Folder, BouncePanelController.FolderName);
        long mix = new FileInfo(Path.Combine(folder, "Night.wav")).Length;
        var stems = Directory.GetFiles(Path.Combine(folder, "Night stems"));
        Assert.Equal(7, stems.Length);
        // A stem as long as the mix lines up with it from the first frame to the last.
        Assert.All(stems, f => Assert.Equal(mix, new FileInfo(f).Length));
        // The mix moved away, its stems still there: asked before they are replaced.
        File.Move(Path.Combine(folder, "Night.wav"), Path.Combine(folder, "Night (kept).wav"));
        // The name is free again, but the stems folder is not, and that alone must bring up the
        // question.
        rig.Tap("BounceStart");
        Assert.Equal("Night.wav or its stems is there already: Bounce again to replace it", Status(rig));
        File.Move(Path.Combine(folder, "Night (kept).wav"), Path.Combine(folder, "Night.wav"));

        // Replaces the way part files are opened with one that runs out of space, here given
        // 65,536. Eight bars of the mix need about 3 MB, so the writing cannot finish.
        rig.Find(BouncePanel.Name + "Canvas").GetComponent<BouncePanelController>()!.openPart = FullDisk.Opener(64 << 10);
        Bounce(rig, "Full", bars: 8, stems: 1);
        Assert.StartsWith("Bounce failed: ", Status(rig));
        Assert.Contains("No space left on device", Status(rig));
        Assert.False(File.Exists(Path.Combine(folder, "Full.wav")));
        Assert.Empty(Directory.GetFiles(folder, "*.part", SearchOption.AllDirectories));
        Assert.False(Directory.Exists(Path.Combine(folder, "Full stems")));
        // What was bounced before is as it was.
        Assert.Equal(mix, new FileInfo(Path.Combine(folder, "Night.wav")).Length);
    }

    [Theory]
    // 16-bit as a recording is; 32-bit float kept so when trimmed (float files carry a longer header).
    [InlineData(0, 44, 4)]
    [InlineData(2, 58, 8)]
    public void ABouncedMixIsListedInTheRecordWindowWhereItPlaysAndTrims(int format, int header, int frameBytes)
    {
        // The format is the dropdown's index. The other two figures give the expected file size: 4
        // bytes a frame are two 16-bit channels, 8 are two 32-bit ones.
        using var rig = Screen();
        rig.Find("BounceFormat").GetComponent<Dropdown>()!.Value = format;
        Bounce(rig, "Night");
        var file = Path.Combine(rig.Folder, BouncePanelController.FolderName, "Night.wav");
        rig.Tap("BounceClose");
        rig.Tap("TabRecord");
        var list = rig.Find("Recordings").GetComponent<Dropdown>()!;
        const string name = BasicAudio.BouncePrefix + "Night";
        // The list is not filled at once, so the app has to run until the name appears; choosing
        // it earlier would look up an index of -1.
        rig.RunUntilReal(() => list.Options.Contains(name), "the bounce never came into the list");
        list.Value = list.Options.IndexOf(name);
        rig.Step();
        var basic = rig.Find(RecordWindow.ControllerName).GetComponent<BasicAudio>()!;
        int frames = (int)Math.Round(240.0 / 112 * 44_100);
        // One bar at 112 is 94,500 frames, so the clip is the whole bounce.
        Assert.Equal(frames, basic.currentAsrc!.Clip!.Frames);
        rig.Tap("PlayRecording");
        rig.Run(0.3);
        Assert.True(basic.currentAsrc.IsPlaying);
        rig.Tap("PlayRecording");

        // The sliders count single values over both channels, hence twice the frame: the crop runs
        // from frame 4,410 to frame 44,100 and keeps 39,690 frames.
        rig.Find("LeftCrop").GetComponent<Slider>()!.Value = 2 * 4410;
        rig.Find("RightCrop").GetComponent<Slider>()!.Value = 2 * 44_100;
        rig.Step();
        rig.Tap("Trim");
        // The expected size is 44 + 4 × 39,690 = 158,804 bytes for 16-bit and 58 + 8 × 39,690 =
        // 317,578 for float. The file is replaced first and the clip loaded again after that, so
        // each has its own wait.
        rig.RunUntilReal(() => new FileInfo(file).Length == header + frameBytes * (44_100 - 4410), "the trim never replaced the bounce");
        rig.RunUntilReal(() => basic.currentAsrc.Clip?.Frames == 44_100 - 4410, "the trimmed bounce never came back");
        Assert.Equal(name, basic.currentAsrc.Clip!.Name);

        // A later start lists it again from the folder.
        rig.Restart();
        rig.Tap("TabRecord");
        // Looked up again, since the restart builds a new screen and the old dropdown belongs to
        // the one before.
        list = rig.Find("Recordings").GetComponent<Dropdown>()!;
        rig.RunUntilReal(() => list.Options.Contains(name), "the bounce was not listed after a restart");
    }

    [Fact]
    public void AFolderChosenInTheDialogOrTypedIsUsedAndKeptBetweenRuns()
    {
        var chosen = Directory.CreateTempSubdirectory("bd-bounce-folder-").FullName;
        try
        {
            using var rig = Screen();
            var folder = rig.Find("BounceFolder").GetComponent<TextInput>()!;
            Assert.Equal(Path.Combine(rig.Folder, BouncePanelController.FolderName), folder.Text);
            // With no dialog set, the button has to explain itself in the status line and leave
            // the folder alone.
            BouncePanelController.FolderDialog = null;
            rig.Tap("BounceChooseFolder");
            Assert.StartsWith("There is no folder dialog here", Status(rig));

            string? suggested = null;
            // Stands in for the system's dialog: it notes the folder it was told to start from and
            // answers at once with the chosen one.
            BouncePanelController.FolderDialog = (at, done, _) => { suggested = at; done(chosen); };
            rig.Tap("BounceChooseFolder");
            Assert.Equal(Path.Combine(rig.Folder, BouncePanelController.FolderName), suggested);
            Assert.Equal(chosen, folder.Text);
            Bounce(rig, "There");
            Assert.True(File.Exists(Path.Combine(chosen, "There.wav")), Status(rig));

            // A typed path that is not a full one is refused; the folder stays.
            folder.EditEnded.Invoke("somewhere/else");
            Assert.StartsWith("somewhere/else is not a full path", Status(rig));
            Assert.Equal(chosen, BouncePanelController.Folder);

            // The folder has to come back from what was stored, as the panel is opened anew.
            rig.Restart();
            rig.Tap("Bounce");
            Assert.Equal(chosen, rig.Find("BounceFolder").GetComponent<TextInput>()!.Text);
            // Emptied: back to the data folder's Bounces/.
            rig.Find("BounceFolder").GetComponent<TextInput>()!.EditEnded.Invoke("");
            Assert.Equal(Path.Combine(rig.Folder, BouncePanelController.FolderName), BouncePanelController.Folder);
        }
        finally
        {
            // The hook is static and would reach later tests. The rig is declared inside the try,
            // so it is already disposed when the folder is deleted.
            BouncePanelController.FolderDialog = null;
            Directory.Delete(chosen, true);
        }
    }
}
