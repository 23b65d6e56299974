/*
 * Drives the main screen's sound browser and layer rack through their buttons and checks what
 * reaches the layers, the preview source and the speakers. The tests differ mainly in the content
 * they open the screen with: a library with a one-frame renderer, renderers that count their
 * overlaps or threads, or a memory store holding click tracks. Browse must come before any pack or
 * entry press, because it chooses the layer and thereby the lists shown. Tests of rendering ahead
 * wait for RenderAhead to go idle before counting, and the alignment test reads the device output
 * sample by sample.
 */
using System.Collections.Concurrent;
using BeatDeck.App.Layers;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Content;
using BeatDeck.Engine.Ui;
using BeatDeck.Sounds;

namespace BeatDeck.Tests.App.Layers;

/// <summary>The Workspace of the real main screen: browser levels, loads, previews, render-ahead and the layers in step.</summary>
public sealed class WorkspaceTests
{
    /// <summary>
    /// One 4/4 bar at 112 BPM and 44.1 kHz: 4 * 60 / 112 * 44100 = 94500. At a device rate of 48000
    /// that would be 102857.14 frames, no whole number, which is why the alignment test allows one
    /// frame either way.
    /// </summary>
    private const int BarFrames = 94_500;

    // Which clip lands where is the point, not how it sounds: a one-frame clip per item.
    private static SoundLibrary TinyLibrary() => new(renderer: _ => new AudioClip("unnamed", 1, 1, 44100));

    /// <summary>
    /// Drum kits appear twice because a drum-kit layer and the drum-roll layer are offered
    /// different sets. Together these targets have to reach all the bound folders.
    /// </summary>
    private static readonly (string Layer, BrowserCategory Category)[] Targets =
    [
        ("DrumKitLayer2", BrowserCategory.DrumKits),
        ("DrumRollLayer", BrowserCategory.DrumKits),
        ("StarterLayer3", BrowserCategory.Starters),
        ("MelodyLayer1", BrowserCategory.Melodies),
        ("BassDrumLayer4", BrowserCategory.BassDrums),
    ];

    [Fact]
    public void EveryEntryOfEveryListOfEveryPackLoadsIntoItsLayerAndShowsItsName()
    {
        using var h = WorkspaceScreen.Open(TinyLibrary());
        var loaded = new List<string>();
        foreach (var (layer, category) in Targets)
        {
            h.Browse(layer);
            Assert.Equal("Into " + LoopLayers.Find(layer)!.Title, h.Browser.FindPath("Header/BrowserTarget")!.GetComponent<Label>()!.Text);
            for (int pack = 0; pack < 7; pack++)
            {
                h.Press(h.Browser, "Pack" + pack);
                if (category == BrowserCategory.DrumKits)
                {
                    // The names are gathered into a list before the first press, since opening a
                    // set hides the buttons this query looks for.
                    var sets = WorkspaceScreen.Walk(h.Browser).Where(o => o.ActiveInHierarchy && o.Name.StartsWith("Set", StringComparison.Ordinal) && o.GetComponent<Button>() != null).Select(o => o.Name).ToList();
                    Assert.NotEmpty(sets);
                    foreach (var set in sets)
                    {
                        h.Press(h.Browser, set);
                        WalkList(h, layer, loaded);
                        // Back climbs one level. From a set's list it returns to the sets, and the
                        // Back after this block returns to the packs; the other categories have no
                        // set level and need only that one.
                        h.Press(h.Browser, "Back");
                    }
                }
                else
                {
                    WalkList(h, layer, loaded);
                }
                h.Press(h.Browser, "Back");
                Assert.True(WorkspaceScreen.Shown(h.Browser, "PackList").ActiveSelf);
            }
        }
        var expected = LoaderBindings.Folders.SelectMany(f => f.Items);
        // Both sides are sorted with repeats kept, so an item that is missed, or loaded more often
        // than the folders list it, fails the test.
        Assert.Equal(expected.Order(), loaded.Order());
        Assert.Equal(965, loaded.Count);
        Assert.DoesNotContain(h.Log.Lines, l => l.Contains("is not set", StringComparison.Ordinal));
    }

    /// <summary>
    /// Expects a list just opened on its first page and leaves it on the last one. Each entry is
    /// pressed in turn and its caption compared with the layer's card, the browser's header and the
    /// loaded clip.
    /// </summary>
    private static void WalkList(AppRig h, string target, List<string> loaded)
    {
        var list = WorkspaceScreen.Walk(h.Browser).Single(o => o.Name == "List" && o.ActiveInHierarchy);
        var next = WorkspaceScreen.Shown(h.Browser, "PageNext").GetComponent<Button>()!;
        var prev = WorkspaceScreen.Shown(h.Browser, "PagePrev").GetComponent<Button>()!;
        Assert.False(prev.Interactable);
        for (int p = 0; p < list.Children.Count; p++)
        {
            var page = list.Children[p];
            Assert.True(page.ActiveSelf);
            // Pages are siblings that are switched on and off, so a page turn must hide the old
            // one as well as show the new one.
            Assert.Single(list.Children, c => c.ActiveSelf);
            var entries = page.Children.Where(c => c.Name.StartsWith("Entry", StringComparison.Ordinal)).ToList();
            Assert.InRange(entries.Count, 1, WorkspaceBrowser.PageSize);
            foreach (var entry in entries)
            {
                string name = Widgets.LabelOf(entry.GetComponent<Button>()!)!.Text;
                entry.GetComponent<Button>()!.Press();
                // The lists shown are the target's: every entry loads into it.
                string layer = target;
                Assert.Equal(name, h.Sound(layer).Text);
                Assert.Equal(name, h.Browser.FindPath("Header/BrowserSound")!.GetComponent<Label>()!.Text);
                // The renderer calls its clip unnamed, so a match here also shows that the clip
                // got its item's name after rendering.
                Assert.Equal(name, h.Rack.Source(LoopLayers.Find(layer)!).Clip!.Name);
                loaded.Add(name);
            }
            // Next is enabled exactly while a page remains: with three pages it is on for p = 0
            // and 1 and off for p = 2.
            Assert.Equal(p < list.Children.Count - 1, next.Interactable);
            if (p < list.Children.Count - 1) next.Press();
        }
    }

    [Fact]
    public void APreviewPlaysTheEntryThroughThePreviewSourceAndLeavesTheLayerAlone()
    {
        using var h = WorkspaceScreen.Open(TinyLibrary());
        h.Browse("DrumKitLayer1");
        h.Press(h.Browser, "Pack0");
        h.Press(h.Browser, "SetDrumSets");
        // One source serves all previews, so its clip tells which entry was previewed last, while
        // the layer's own source must stay without a clip.
        var preview = h.Browser.FindPath("BrowserPreview")!.GetComponent<AudioSource>()!;
        var entry = WorkspaceScreen.Shown(h.Browser, "Entry4");
        entry.FindPath("Preview")!.GetComponent<Toggle>()!.IsOn = true;
        Assert.StartsWith("Drumset 004", preview.Clip!.Name, StringComparison.Ordinal);
        Assert.True(entry.FindPath("Preview/PlayOn")!.ActiveSelf);
        Assert.Null(h.Rack.Source(LoopLayers.All[0]).Clip);
        Assert.Equal("Empty", h.Sound("DrumKitLayer1").Text);

        // Another entry's preview takes over: the first shows its idle face again.
        h.Browse("DrumRollLayer");
        h.Press(h.Browser, "Pack0");
        h.Press(h.Browser, "SetDrumRolls");
        var roll = WorkspaceScreen.Shown(h.Browser, "Entry2");
        roll.FindPath("Preview")!.GetComponent<Toggle>()!.IsOn = true;
        Assert.StartsWith("DrumRoll 002", preview.Clip!.Name, StringComparison.Ordinal);
        Assert.False(entry.FindPath("Preview/PlayOn")!.ActiveSelf);

        // A pack item previews through its player loader, the kit loader's twin.
        h.Browse("DrumKitLayer1");
        h.Press(h.Browser, "Pack2");
        h.Press(h.Browser, "SetPercussion");
        WorkspaceScreen.Shown(h.Browser, "Entry10").FindPath("Preview")!.GetComponent<Toggle>()!.IsOn = true;
        Assert.Equal("010 Percussions - Commercial Pack", preview.Clip!.Name);
        // The one-frame clip has ended by the next frame: the toggle turns itself off.
        h.Step(3);
        Assert.False(WorkspaceScreen.Shown(h.Browser, "Entry10").FindPath("Preview")!.GetComponent<Toggle>()!.IsOn);
    }

    [Fact]
    public void APageIsRenderedAheadWholeWithNoMoreThanTwoRendersAtOnce()
    {
        int busy = 0, most = 0;
        var library = new SoundLibrary(renderer: _ =>
        {
            // Counts the renders under way and keeps the highest count seen. The short sleep holds
            // each render open long enough for an overlap to show.
            int now = Interlocked.Increment(ref busy);
            InterlockedMax(ref most, now);
            Thread.Sleep(5);
            Interlocked.Decrement(ref busy);
            return new AudioClip("unnamed", 1, 1, 44100);
        });
        using var h = WorkspaceScreen.Open(library);
        var ahead = h.Browser.GetComponent<RenderAhead>()!;
        // Opening the screen may already have rendered something, so the peak is reset and the
        // render count taken as a base only now.
        Volatile.Write(ref most, 0);
        int before = library.RenderCount;

        h.Browse("MelodyLayer2");
        h.Press(h.Browser, "Pack2");
        // The page is turned without waiting, so the first page may still be rendering. It must be
        // finished all the same: two pages of ten give the 20 expected below.
        h.Press(h.Browser, "PageNext");
        Assert.True(ahead.WaitIdle(TimeSpan.FromSeconds(20)));
        // Each of the two pages rendered whole, never more than two renders at once.
        Assert.Equal(before + 20, library.RenderCount);
        Assert.InRange(Volatile.Read(ref most), 1, 2);
    }

    [Fact]
    public void APageTwoPageTurnsBackLetsItsClipsRenderedAheadGoAndTheRendersNeverOverlap()
    {
        int busy = 0, most = 0;
        var library = new SoundLibrary(renderer: _ =>
        {
            InterlockedMax(ref most, Interlocked.Increment(ref busy));
            Thread.Sleep(2);
            Interlocked.Decrement(ref busy);
            return new AudioClip("unnamed", 100, 1, 44100);
        });
        using var h = WorkspaceScreen.Open(library);
        var ahead = h.Browser.GetComponent<RenderAhead>()!;
        // A clip of 100 frames on one channel counts as 16-bit samples, 100 * 2 = 200 bytes, so
        // two pages of ten hold 4000.
        long one = 100 * sizeof(short);
        Volatile.Write(ref most, 0);
        int before = library.RenderCount;

        h.Browse("MelodyLayer2");
        h.Press(h.Browser, "Pack2");
        h.Press(h.Browser, "PageNext");
        Assert.True(ahead.WaitIdle(TimeSpan.FromSeconds(20)));
        Assert.Equal(20 * one, library.PrefetchedBytes);
        // A third page: the first one's clips go; the one before stays ready for a step back.
        h.Press(h.Browser, "PageNext");
        Assert.True(ahead.WaitIdle(TimeSpan.FromSeconds(20)));
        // The last page may be shorter than ten, so its size is taken from the render count. With
        // 4 entries the store would hold 10 + 4 clips, 2800 bytes: page two and page three.
        int third = library.RenderCount - before - 20;
        Assert.InRange(third, 1, 10);
        Assert.Equal((10 + third) * one, library.PrefetchedBytes);
        // Page two was kept, so stepping back to it renders nothing. Page one was let go, so the
        // next step back renders its ten again.
        h.Press(h.Browser, "PagePrev");
        Assert.True(ahead.WaitIdle(TimeSpan.FromSeconds(20)));
        Assert.Equal(before + 20 + third, library.RenderCount);
        h.Press(h.Browser, "PagePrev");
        Assert.True(ahead.WaitIdle(TimeSpan.FromSeconds(20)));
        Assert.Equal(before + 30 + third, library.RenderCount);
        Assert.Equal(1, Volatile.Read(ref most));
    }

    /// <summary>
    /// Raises target to value without a lock. If another thread changes it between the read and the
    /// exchange, the exchange fails and the loop reads again. With 2 and 3 competing over 1, a 3
    /// that lands first makes the thread with 2 leave without writing.
    /// </summary>
    private static void InterlockedMax(ref int target, int value)
    {
        for (int seen = Volatile.Read(ref target); value > seen; seen = Volatile.Read(ref target))
            if (Interlocked.CompareExchange(ref target, value, seen) == seen) return;
    }

    [Fact]
    public void TheShownPageIsRenderedAheadOnWorkerThreadsOnce()
    {
        var threads = new ConcurrentBag<int>();
        var library = new SoundLibrary(renderer: _ =>
        {
            threads.Add(Environment.CurrentManagedThreadId);
            Thread.Sleep(5);
            return new AudioClip("unnamed", 1, 1, 44100);
        });
        using var h = WorkspaceScreen.Open(library);
        int main = Environment.CurrentManagedThreadId;
        int before = library.RenderCount;
        // Drops the thread ids recorded while the screen opened, when the test's own thread may
        // have rendered.
        threads.Clear();
        var ahead = h.Browser.GetComponent<RenderAhead>()!;

        h.Browse("MelodyLayer2");
        h.Press(h.Browser, "Pack2");
        Assert.True(ahead.WaitIdle(TimeSpan.FromSeconds(20)));
        Assert.Equal(before + 10, library.RenderCount);
        Assert.DoesNotContain(main, threads);

        // The entry was rendered ahead with its page, so loading it takes the ready clip and the
        // count stays put.
        h.Press(h.Browser, "Entry3");
        Assert.Equal(before + 10, library.RenderCount);
        Assert.Equal("003 Melodies - Commercial Pack", h.Sound("MelodyLayer2").Text);

        // Turning back and forth without waiting asks for the second page twice. It must still be
        // rendered once, ten more and not twenty.
        h.Press(h.Browser, "PageNext");
        h.Press(h.Browser, "PagePrev");
        h.Press(h.Browser, "PageNext");
        Assert.True(ahead.WaitIdle(TimeSpan.FromSeconds(20)));
        Assert.Equal(before + 20, library.RenderCount);
    }

    /// <summary>A looping clip of <paramref name="bars"/> bars at 44.1 kHz with one click at its start, on one channel.</summary>
    private static AudioClip Click(int bars, int channel)
    {
        // Samples are interleaved, two per frame, so index 0 or 1 is the first frame of the left
        // or right channel. The rest is silence, and each pass of the loop therefore gives one
        // click.
        var data = new float[bars * BarFrames * 2];
        data[channel] = 0.5f;
        return new AudioClip("click", data, 2, 44100);
    }

    /// <summary>
    /// Returns the frames where one channel has a local maximum above the threshold. The first and
    /// last frames are skipped because they lack a neighbour. Comparing with &gt;= to the left and
    /// &gt; to the right counts a flat top once, at its last frame.
    /// </summary>
    private static List<int> Peaks(List<float> stereo, int channel)
    {
        var peaks = new List<int>();
        for (int f = 1; f < stereo.Count / 2 - 1; f++)
        {
            float v = stereo[2 * f + channel];
            // Half the click as the loops' level has it.
            if (v > 0.25f * LoopLayers.LoopGain && v >= stereo[2 * (f - 1) + channel] && v > stereo[2 * (f + 1) + channel]) peaks.Add(f);
        }
        return peaks;
    }

    [Theory]
    [InlineData(1, 4)]
    [InlineData(2, 4)]
    [InlineData(1, 2)]
    public void LayersStartedTogetherStartOnOneFrameAndStayAlignedToTheBar(int drumBars, int melodyBars)
    {
        var drumSet = LoaderBindings.Folders.Single(f => f.Path == "ZOR Sounds/DrumSets");
        var melodies = LoaderBindings.Folders.Single(f => f.Path == "Packs/Exclusive Pack I/Melodies");
        // The clicks sit in the slots that Entry5 and Entry3 load, drums on the left and melody on
        // the right, so the two layers can be told apart in the mixed output.
        var store = new MemoryContentStore()
            .Add(drumSet.ItemPath(5), Click(drumBars, 0))
            .Add(melodies.ItemPath(3), Click(melodyBars, 1));
        using var h = WorkspaceScreen.Open(store);
        h.Browse("MelodyLayer2");
        h.Press(h.Browser, "Pack3");
        h.Press(h.Browser, "Entry3");
        h.Browse("DrumKitLayer1");
        h.Press(h.Browser, "Pack0");
        h.Press(h.Browser, "SetDrumSets");
        h.Press(h.Browser, "Entry5");
        h.Step(7);
        // Recording begins just before the button press, so frame numbers count from there and not
        // from the opening of the screen.
        h.Output = new List<float>();
        h.Find("Main/TopBar/LayerTransport/PlayAll").GetComponent<Button>()!.Press();
        h.Step();
        Assert.Equal("Stop all", h.Find("Main/TopBar/LayerTransport/PlayAll/Label").GetComponent<Label>()!.Text);
        double bar = BarFrames * (double)WorkspaceScreen.Rate / 44100;
        // Half a bar beyond sixteen bars takes in the click that opens the seventeenth bar and no
        // later one. Drums of 1 bar thus give 16 / 1 + 1 = 17 clicks, and a melody of 4 bars gives
        // 5.
        h.Step((int)Math.Ceiling(16.5 * bar / (WorkspaceScreen.Rate / 60)));

        var drum = Peaks(h.Output, 0);
        var melody = Peaks(h.Output, 1);
        Assert.Equal(drum[0], melody[0]);
        Assert.Equal(16 / drumBars + 1, drum.Count);
        Assert.Equal(16 / melodyBars + 1, melody.Count);
        // Every melody loop start falls on a drum loop start, to the frame, bar after bar.
        Assert.All(melody, m => Assert.Contains(m, drum));
        // Measured from the first click instead of the one before, so that a small error in each
        // loop would add up and show as drift.
        for (int i = 0; i < drum.Count; i++) Assert.InRange(drum[i] - drum[0] - i * drumBars * bar, -1, 1);
    }

    [Fact]
    public void EscapeClosesTheOpenBrowserAndLeavesItsLayerAlone()
    {
        using var h = WorkspaceScreen.Open(TinyLibrary());
        h.Browse("MelodyLayer2");
        h.Step();
        var body = h.Browser.FindPath("Body")!;
        Assert.True(body.ActiveInHierarchy);
        // The key goes through the UI's own input path, down and up, and the step lets the browser
        // close. Closing also clears the target, so no layer is left selected for loading.
        h.Rt.Ui.KeyDown(Key.Escape);
        h.Rt.Ui.KeyUp(Key.Escape);
        h.Step();
        Assert.False(body.ActiveInHierarchy);
        Assert.Null(h.Target.Target);
        Assert.Equal("Empty", h.Sound("MelodyLayer2").Text);
    }
}
