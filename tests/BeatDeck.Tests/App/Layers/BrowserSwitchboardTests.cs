/*
 * Checks the browser's show/hide boards, its pager, the preview toggle, the focus switch and the
 * tip cards without building the real screen. Each test creates plain scene objects, assigns them
 * to a component's public fields, calls its operations and compares the names still shown with an
 * expected string. New objects start shown, so the first call in a test also has to hide what does
 * not belong. Several tests are sequences in which each step starts from the state the last one
 * left, so their calls cannot be reordered.
 */
using BeatDeck.App.Layers;
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.App.Layers;

public sealed class BrowserSwitchboardTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one gets its own rig and
    /// log, released by Dispose.
    /// </summary>
    private readonly AppRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static SceneObject[] Objects(params string[] names) => names.Select(n => new SceneObject(n)).ToArray();

    /// <summary>
    /// Joins names in argument order, so expected strings must follow the order in which the
    /// objects were created. It reads ActiveSelf and ignores hidden parents.
    /// </summary>
    private static string Shown(params SceneObject[] objects) => string.Join(",", objects.Where(o => o.ActiveSelf).Select(o => o.Name));

    /// <summary>A pager with <paramref name="pages"/> pages, built hidden so it wakes with its buttons set.</summary>
    private static (Alphebetical_Order Pager, Button Prev, Button Next, SceneObject Root) Pager(int pages)
    {
        var holder = new SceneObject("Holder");
        holder.SetActive(false);
        var root = new SceneObject("Pages", holder);
        for (int i = 0; i < pages; i++) new SceneObject("Page" + i, root);
        var pager = root.AddComponent<Alphebetical_Order>();
        pager.prevBtn = new SceneObject("Prev").AddComponent<Button>();
        pager.nextBtn = new SceneObject("Next").AddComponent<Button>();
        // Showing the holder is what wakes the pager, so the buttons have to be assigned above
        // this line; the first page is already chosen when the helper returns.
        holder.SetActive(true);
        return (pager, pager.prevBtn, pager.nextBtn, root);
    }

    /// <summary>
    /// The pages are the root's direct children, in creation order.
    /// </summary>
    private static string PagesShown(SceneObject root) => Shown([.. root.Children]);

    [Fact]
    public void ThePagerShowsOnePageAndDisablesTheButtonsAtItsEnds()
    {
        var (pager, prev, next, root) = Pager(5);
        Assert.Equal("Page0", PagesShown(root));
        Assert.False(prev.Interactable);
        Assert.True(next.Interactable);

        pager.SelectAz(4);
        Assert.Equal("Page4", PagesShown(root));
        Assert.True(prev.Interactable);
        Assert.False(next.Interactable);
        // SelectAz shows a page without moving currentAz, which is why the test sets the index by
        // hand before stepping with ChangeTrack.
        Assert.Equal(0, pager.currentAz);

        pager.currentAz = 4;
        pager.ChangeTrack(1);
        // ChangeTrack does not clamp: 4 + 1 gives 5, one past the last of five pages. No page
        // matches, and both buttons stay usable because 5 is neither the first index nor the last.
        // Stepping by -2 then lands on page 3.
        Assert.Equal(5, pager.currentAz);
        Assert.Equal("", PagesShown(root));
        Assert.True(prev.Interactable);
        Assert.True(next.Interactable);
        pager.ChangeTrack(-2);
        Assert.Equal("Page3", PagesShown(root));
    }

    /// <summary>
    /// A single page is both first and last, so both buttons are off. With no pages the index 0
    /// still counts as the first, but the last index would be -1, so next stays usable.
    /// </summary>
    [Theory]
    [InlineData(1, false, false)]
    [InlineData(0, false, true)]
    public void APagerWithOneOrNoPages(int pages, bool prevUsable, bool nextUsable)
    {
        var (_, prev, next, _) = Pager(pages);
        Assert.Equal(prevUsable, prev.Interactable);
        Assert.Equal(nextUsable, next.Interactable);
    }

    /// <summary>
    /// Fills every field with an object under a short name; the array order here fixes the order of
    /// names in the strings expected from Shown.
    /// </summary>
    private static DrumKit_Browser_Folders DrumFolders(out SceneObject[] o)
    {
        var board = new SceneObject("Board").AddComponent<DrumKit_Browser_Folders>();
        o = Objects("packList", "optionList", "row1", "row2", "row3", "row4", "kicks", "perc", "snares", "rolls", "back1", "back2", "back3");
        (board.packList, board.optionList) = (o[0], o[1]);
        (board.selectButtons1_1, board.selectButtons1_2, board.selectButtons1_3, board.selectButtons1_4) = (o[2], o[3], o[4], o[5]);
        (board.drumKickSet1, board.percSet1, board.snareSet1, board.drumRollSet1) = (o[6], o[7], o[8], o[9]);
        (board.backOne, board.backTwo, board.backThree) = (o[10], o[11], o[12]);
        return board;
    }

    [Fact]
    public void TheDrumKitLevels()
    {
        var board = DrumFolders(out var o);
        // Everything starts shown, so this call brings the board to its top level before the walk
        // begins.
        board.BackTwo();
        Assert.Equal("packList,back1", Shown(o));

        // Straight from the pack list: the list stays shown beside the kick drums.
        board.OpenDrumSet1();
        Assert.Equal("packList,row1,kicks,back3", Shown(o));

        board.OpenStandardPack();
        Assert.Equal("optionList,back2", Shown(o));
        board.OpenSnareSet1();
        Assert.Equal("row3,snares,back3", Shown(o));
        // BackOne climbs one level, from a set to the option list. BackTwo, used below from the
        // drum rolls, goes all the way to the pack list.
        board.BackOne();
        Assert.Equal("optionList,back2", Shown(o));
        board.OpenDrumRoll1();
        board.BackTwo();
        Assert.Equal("packList,back1", Shown(o));

        var before = Shown(o);
        // These two packs have no level to open: calling them must leave the board exactly as it
        // was.
        board.OpenCornerTales();
        board.OpenPrivatePiano();
        Assert.Equal(before, Shown(o));
    }

    [Fact]
    public void AnUnsetFieldLogsAndSkipsTheLaterSteps()
    {
        var board = DrumFolders(out var o);
        board.BackTwo();
        board.percSet1 = null;
        board.OpenDrumSet1();
        // Shown: kicks, back3 and the first row; the step for percSet1 failed, so nothing after it ran.
        Assert.Equal("packList,row1,kicks,back1,back3", Shown(o));
        Assert.Contains("DrumKit_Browser_Folders: percSet1 is not set", _rig.Log.Lines);
    }

    [Fact]
    public void TheMelodyLevelsAndTheCategorySwitches()
    {
        var m = new SceneObject("M").AddComponent<Melodies_Browser>();
        var o = Objects("packList", "row1", "row2", "row3", "row4", "channel", "pack", "back1", "back2");
        (m.packList, m.selectButtons1_1, m.selectButtons1_2, m.selectButtons1_3, m.selectButtons1_4) = (o[0], o[1], o[2], o[3], o[4]);
        (m.channel, m.pack, m.backOne, m.backTwo) = (o[5], o[6], o[7], o[8]);
        m.OpenList();
        Assert.Equal("row1,channel,pack,back2", Shown(o));
        m.BackOne();
        // BackOne from the open list gives the same picture as OpenList itself; only BackTwo
        // returns to the packs.
        Assert.Equal("row1,channel,pack,back2", Shown(o));
        m.BackTwo();
        Assert.Equal("packList,back1", Shown(o));

        var all = new SceneObject("A").AddComponent<All_Sample_Browser>();
        var p = Objects("drums", "starters", "melodies", "bass");
        (all.drumSetPack, all.starterPack, all.melodyPack, all.bassDrumPack) = (p[0], p[1], p[2], p[3]);
        // All four packs start shown, so opening one must hide the other three, and opening the
        // next must hide the one before.
        all.OpenMelody();
        Assert.Equal("melodies", Shown(p));
        all.OpenBass();
        Assert.Equal("bass", Shown(p));

        var bb = new SceneObject("B").AddComponent<BrowserButton>();
        var f = Objects("dk", "dkSel", "s", "sSel", "m", "mSel", "b", "bSel", "DK", "S", "M", "B");
        (bb.drumkitBrowser, bb.drumkitSelected, bb.starterBrowser, bb.starterSelected) = (f[0], f[1], f[2], f[3]);
        (bb.melodyBrowser, bb.melodySelected, bb.bassBrowser, bb.bassSelected) = (f[4], f[5], f[6], f[7]);
        (bb.dkBrowser, bb.sBrowser, bb.mBrowser, bb.bBrowser) = (f[8], f[9], f[10], f[11]);
        bb.OpenStarterBrowser();
        bb.Stop();
        // Two independent groups share this board. Stop shows the four plain faces and hides the
        // four Sel ones, Play does the reverse, and the Open calls pick the single upper-case
        // browser. The Play case calls Open last to show that it leaves the faces alone.
        Assert.Equal("dk,s,m,b,S", Shown(f));
        bb.Play();
        bb.OpenDrumkitBrowser();
        Assert.Equal("dkSel,sSel,mSel,bSel,DK", Shown(f));
    }

    [Fact]
    public void APreviewPlaysWhileItsToggleIsOnAndClosingTheBrowserOnlyChangesItsFace()
    {
        var preview = _rig.LoopSource("Preview", seconds: 2f);
        preview.Loop = false;
        var o = new SceneObject("Entry");
        var toggle = o.AddComponent<Toggle>();
        var p = o.AddComponent<Previews>();
        (p.playOn, p.playOff, p.preview) = (new SceneObject("On"), new SceneObject("Off"), preview);
        // Connects the toggle's event to the preview, so assigning IsOn below drives playback
        // through the event instead of a direct call.
        toggle.ValueChanged.AddListener(_ => p.OnChangeValue());

        toggle.IsOn = true;
        Assert.True(preview.IsPlaying);
        Assert.Equal("On", Shown(p.playOn, p.playOff));

        // Closing swaps only the icon: the sound goes on and the toggle stays on, so turning the
        // toggle off afterwards still raises a change and stops the preview.
        p.BrowserClosed();
        Assert.True(preview.IsPlaying);
        Assert.True(toggle.IsOn);
        Assert.Equal("Off", Shown(p.playOn, p.playOff));

        toggle.IsOn = false;
        Assert.False(preview.IsPlaying);
    }

    [Fact]
    public void TheFocusSwitchShowsItsSectionAloneOrAllFive()
    {
        var o = new SceneObject("Focus");
        var toggle = o.AddComponent<Toggle>();
        var s = o.AddComponent<SideBarFunctions>();
        var w = Objects("mine", "w2", "w3", "w4", "w5");
        (s.selectedWindow, s.window2, s.window3, s.window4, s.window5) = (w[0], w[1], w[2], w[3], w[4]);
        // Setting the toggle silently keeps its event out of the test. OnChangeValue takes no
        // argument and goes by the state of the toggle on its own object.
        toggle.SetIsOnWithoutNotify(true);
        s.OnChangeValue();
        Assert.Equal("mine", Shown(w));
        toggle.SetIsOnWithoutNotify(false);
        s.OnChangeValue();
        Assert.Equal("mine,w2,w3,w4,w5", Shown(w));
    }

    /// <summary>
    /// All ten cards start shown, so a draw has to hide the others as well as show its own.
    /// </summary>
    private static MainWindow Tips(out SceneObject[] cards)
    {
        var m = new SceneObject("Tips").AddComponent<MainWindow>();
        cards = Objects("a", "b", "c", "d", "e", "f", "g", "h", "i", "j");
        (m.a, m.b, m.c, m.d, m.e, m.f, m.g, m.h, m.i, m.j) = (cards[0], cards[1], cards[2], cards[3], cards[4], cards[5], cards[6], cards[7], cards[8], cards[9]);
        return m;
    }

    /// <summary>
    /// Draw 7 shows two cards, c and g, while draw 3 shows c alone; the number of cards shown is
    /// therefore not always one.
    /// </summary>
    [Theory]
    [InlineData(7, "c,g")]
    [InlineData(10, "j")]
    [InlineData(1, "a")]
    [InlineData(3, "c")]
    public void ATipDrawShowsItsRow(int draw, string shown)
    {
        var m = Tips(out var cards);
        m.Show(draw);
        Assert.Equal(shown, Shown(cards));
    }

    [Fact]
    public void SwitchDrawsEveryRowFromTheSeededSource()
    {
        var m = Tips(out var cards);
        var seen = new HashSet<string>();
        // With ten equally likely rows, the chance that a given one is missed in 300 draws is
        // 0.9^300, about 2 in 10^14.
        for (int n = 0; n < 300; n++)
        {
            m.Switch();
            seen.Add(Shown(cards));
        }
        string[] rows = ["a", "b", "c", "d", "e", "f", "c,g", "h", "i", "j"];
        // Equality works both ways: each row turns up, and no other combination does, so no card
        // is left over from the previous draw. Both sides are sorted because a hash set has no
        // order.
        Assert.Equal(rows.Order(), seen.Order());
    }
}
