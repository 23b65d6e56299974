/*
 * Switches the sample browser's scene objects on and off in answer to handlers the scene calls:
 * category headers and tabs, pack levels, list pages, preview faces, focused sections and tip
 * cards. The classes do not call one another; each drives the objects bound to its own fields.
 * Most handlers are chains of Show, Hide and Set joined by &&, so a step that returns false, as
 * for an unset reference, ends the call and leaves the earlier steps done. Which level or tab is
 * open is not stored here but lives in the objects' active states; only the pager keeps an index.
 */
using BeatDeck.App.Shell;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Layers;

/// <summary>The four category headers of the browser; one is shown at a time.</summary>
public sealed class All_Sample_Browser : Switchboard
{
    [SceneBinding]
    public SceneObject? drumSetPack;
    [SceneBinding]
    public SceneObject? starterPack;
    [SceneBinding]
    public SceneObject? melodyPack;
    [SceneBinding]
    public SceneObject? bassDrumPack;

    [SceneBinding]
    public void OpenDrums() => Open(0);
    [SceneBinding]
    public void OpenStarters() => Open(1);
    [SceneBinding]
    public void OpenMelody() => Open(2);
    [SceneBinding]
    public void OpenBass() => Open(3);

    /// <summary>
    /// The position in this list is the k that the four Open methods pass: 0 drums, 1 starters, 2
    /// melody, 3 bass. Reordering the pairs without changing those numbers would open the wrong
    /// header.
    /// </summary>
    private void Open(int k) => ShowOnly(k,
        (drumSetPack, nameof(drumSetPack)), (starterPack, nameof(starterPack)),
        (melodyPack, nameof(melodyPack)), (bassDrumPack, nameof(bassDrumPack)));
}

/// <summary>The four category browsers (one shown at a time) and the idle/playing face of each category's tab.</summary>
public sealed class BrowserButton : Switchboard
{
    [SceneBinding]
    public SceneObject? drumkitBrowser;
    [SceneBinding]
    public SceneObject? drumkitSelected;
    [SceneBinding]
    public SceneObject? starterBrowser;
    [SceneBinding]
    public SceneObject? starterSelected;
    [SceneBinding]
    public SceneObject? melodyBrowser;
    [SceneBinding]
    public SceneObject? melodySelected;
    [SceneBinding]
    public SceneObject? bassBrowser;
    [SceneBinding]
    public SceneObject? bassSelected;
    /// <summary>
    /// These four are the panels that Open switches between. The similarly named drumkitBrowser,
    /// starterBrowser, melodyBrowser and bassBrowser above are the idle faces of the tabs, which
    /// Play and Stop swap.
    /// </summary>
    [SceneBinding]
    public SceneObject? dkBrowser;
    [SceneBinding]
    public SceneObject? sBrowser;
    [SceneBinding]
    public SceneObject? mBrowser;
    [SceneBinding]
    public SceneObject? bBrowser;

    [SceneBinding]
    public void OpenDrumkitBrowser() => Open(0);
    [SceneBinding]
    public void OpenStarterBrowser() => Open(1);
    [SceneBinding]
    public void OpenMelodyBrowser() => Open(2);
    [SceneBinding]
    public void OpenBassBrowser() => Open(3);

    /// <summary>
    /// Same index order as the four Open methods above, and as BrowserCategory: drum kits,
    /// starters, melodies, bass drums. Only the panels change here; the idle and playing faces stay
    /// as they are.
    /// </summary>
    private void Open(int k) => ShowOnly(k,
        (dkBrowser, nameof(dkBrowser)), (sBrowser, nameof(sBrowser)), (mBrowser, nameof(mBrowser)), (bBrowser, nameof(bBrowser)));

    /// <summary>
    /// Playing face first, idle face second: if the first is unset, the idle face is left alone and
    /// the tab does not lose both.
    /// </summary>
    [SceneBinding]
    public void DrumkitBrowserPlay() => _ = Show(drumkitSelected) && Hide(drumkitBrowser);
    [SceneBinding]
    public void StarterBrowserPlay() => _ = Show(starterSelected) && Hide(starterBrowser);
    [SceneBinding]
    public void MelodyBrowserPlay() => _ = Show(melodySelected) && Hide(melodyBrowser);
    [SceneBinding]
    public void BassBrowserPlay() => _ = Show(bassSelected) && Hide(bassBrowser);

    /// <summary>
    /// The reverse of the Play handlers, again showing before hiding, so the idle face is back
    /// before the playing one goes.
    /// </summary>
    [SceneBinding]
    public void DrumkitBrowserStop() => _ = Show(drumkitBrowser) && Hide(drumkitSelected);
    [SceneBinding]
    public void StarterBrowserStop() => _ = Show(starterBrowser) && Hide(starterSelected);
    [SceneBinding]
    public void MelodyBrowserStop() => _ = Show(melodyBrowser) && Hide(melodySelected);
    [SceneBinding]
    public void BassBrowserStop() => _ = Show(bassBrowser) && Hide(bassSelected);

    /// <summary>
    /// Puts all four tabs on their playing face. They are separate calls rather than one &amp;&amp;
    /// chain, so an unset reference in one category does not keep the others from switching.
    /// </summary>
    [SceneBinding]
    public void Play()
    {
        DrumkitBrowserPlay();
        StarterBrowserPlay();
        MelodyBrowserPlay();
        BassBrowserPlay();
    }

    [SceneBinding]
    public void Stop()
    {
        DrumkitBrowserStop();
        StarterBrowserStop();
        MelodyBrowserStop();
        BassBrowserStop();
    }
}

/// <summary>
/// The three levels of a drum-kit pack: the pack list, the pack's sets, one set with its button row.
/// Each pack of the browser has one, all sharing the pack list.
/// </summary>
public sealed class DrumKit_Browser_Folders : Switchboard
{
    /// <summary>
    /// Shared with the other packs' instances, so hiding or showing it here changes what they see
    /// too.
    /// </summary>
    [SceneBinding]
    public SceneObject? packList;
    [SceneBinding]
    public SceneObject? optionList;
    [SceneBinding]
    public SceneObject? selectButtons1_1;
    [SceneBinding]
    public SceneObject? selectButtons1_2;
    [SceneBinding]
    public SceneObject? selectButtons1_3;
    [SceneBinding]
    public SceneObject? selectButtons1_4;
    [SceneBinding]
    public SceneObject? drumKickSet1;
    [SceneBinding]
    public SceneObject? percSet1;
    [SceneBinding]
    public SceneObject? snareSet1;
    [SceneBinding]
    public SceneObject? drumRollSet1;
    public SceneObject? standardPack;
    /// <summary>
    /// One back button belongs to each level: backOne goes with the pack list, backTwo with the
    /// list of sets, backThree with an open set. Each level change must show its own and hide the
    /// other two.
    /// </summary>
    [SceneBinding]
    public SceneObject? backOne;
    [SceneBinding]
    public SceneObject? backTwo;
    [SceneBinding]
    public SceneObject? backThree;

    /// <summary>
    /// Level 2, reached from the pack list or back from a set. It therefore hides all of level 3
    /// (four sets, four rows, backThree) as well as the pack list, whichever of them was showing.
    /// </summary>
    [SceneBinding]
    public void OpenStandardPack() =>
        _ = Show(optionList) && Show(backTwo)
            && Hide(drumKickSet1) && Hide(percSet1) && Hide(snareSet1) && Hide(drumRollSet1) && Hide(packList)
            && Hide(backOne) && Hide(backThree) && HideRows();

    /// <summary>
    /// From an open set back to the list of sets. Opening the pack again is enough, since that call
    /// hides every set and row without needing to know which one was open.
    /// </summary>
    [SceneBinding]
    public void BackOne() => OpenStandardPack();

    /// <summary>
    /// The number picks a set and its button row together: 0 is drumKickSet1 with selectButtons1_1,
    /// 1 is percSet1 with selectButtons1_2, 2 is snareSet1 with selectButtons1_3, 3 is drumRollSet1
    /// with selectButtons1_4.
    /// </summary>
    [SceneBinding]
    public void OpenDrumSet1() => OpenSet(0);

    [SceneBinding]
    public void OpenPercSet1() => OpenSet(1);

    [SceneBinding]
    public void OpenSnareSet1() => OpenSet(2);

    [SceneBinding]
    public void OpenDrumRoll1() => OpenSet(3);

    /// <summary>
    /// From the list of sets up to the pack list, level 1. It hides the sets and rows too, so the
    /// result is the same from any level.
    /// </summary>
    [SceneBinding]
    public void BackTwo() =>
        _ = Show(packList) && Show(backOne)
            && Hide(drumKickSet1) && Hide(percSet1) && Hide(snareSet1) && Hide(drumRollSet1) && Hide(optionList)
            && Hide(backTwo) && Hide(backThree) && HideRows();

    // The other packs open through their own instance's OpenStandardPack; these stay as the scene knows them.
    [SceneBinding]
    public void OpenCornerTales() { }
    [SceneBinding]
    public void OpenCommercialPack() { }
    [SceneBinding]
    public void OpenExclusivePack() { }
    [SceneBinding]
    public void OpenExclusivePackII() { }
    [SceneBinding]
    public void OpenPrivatePiano() { }

    /// <summary>
    /// Field names for the arrays in OpenSet, which hands them to Set because an array element does
    /// not tell which field it came from. Both lists must keep the order of sets and rows there.
    /// </summary>
    private static readonly string[] SetFields = [nameof(drumKickSet1), nameof(percSet1), nameof(snareSet1), nameof(drumRollSet1)];
    private static readonly string[] RowFields = [nameof(selectButtons1_1), nameof(selectButtons1_2), nameof(selectButtons1_3), nameof(selectButtons1_4)];

    /// <summary>Level 3: set k and its button row with backThree shown; the other sets and rows, the sets list and the two other back buttons hidden.</summary>
    private void OpenSet(int k)
    {
        // Built on each call so that they hold the fields' present values; a static array could
        // not read instance fields.
        SceneObject?[] sets = [drumKickSet1, percSet1, snareSet1, drumRollSet1];
        SceneObject?[] rows = [selectButtons1_1, selectButtons1_2, selectButtons1_3, selectButtons1_4];
        // What the level needs comes first. With k = 1 this shows percSet1, backThree and
        // selectButtons1_2; if one of them fails, nothing of the previous level has been hidden
        // yet.
        if (!(Set(sets[k], true, SetFields[k]) && Show(backThree) && Set(rows[k], true, RowFields[k]))) return;
        // Skips k, or the set just shown would vanish again. With k = 1 it hides sets 0, 2 and 3,
        // and the last loop does the same for the rows.
        for (int i = 0; i < sets.Length; i++)
        {
            if (i != k && !Set(sets[i], false, SetFields[i])) return;
        }
        if (!(Hide(optionList) && Hide(backOne) && Hide(backTwo))) return;
        for (int i = 0; i < rows.Length; i++)
        {
            if (i != k && !Set(rows[i], false, RowFields[i])) return;
        }
    }

    /// <summary>
    /// True only when all four rows were hidden, so it can end a longer chain. OpenSet does not use
    /// it because it has to spare one row.
    /// </summary>
    private bool HideRows() => Hide(selectButtons1_1) && Hide(selectButtons1_2) && Hide(selectButtons1_3) && Hide(selectButtons1_4);
}

/// <summary>The two levels of a melody, starter or bass-drum pack: the pack list, then the pack's list.</summary>
public sealed class Melodies_Browser : Switchboard
{
    [SceneBinding]
    public SceneObject? packList;
    [SceneBinding]
    public SceneObject? selectButtons1_1;
    [SceneBinding]
    public SceneObject? selectButtons1_2;
    [SceneBinding]
    public SceneObject? selectButtons1_3;
    [SceneBinding]
    public SceneObject? selectButtons1_4;
    [SceneBinding]
    public SceneObject? channel;
    [SceneBinding]
    public SceneObject? pack;
    [SceneBinding]
    public SceneObject? backOne;
    [SceneBinding]
    public SceneObject? backTwo;

    /// <summary>
    /// Unlike a drum kit there is no level of sets, so the pack's list opens with its channel and
    /// the first button row at once. The other three rows are hidden in case one was left showing.
    /// </summary>
    [SceneBinding]
    public void OpenList() =>
        _ = Show(pack) && Show(channel) && Show(backTwo) && Show(selectButtons1_1)
            && Hide(packList) && Hide(backOne) && Hide(selectButtons1_2) && Hide(selectButtons1_3) && Hide(selectButtons1_4);

    [SceneBinding]
    public void BackTwo() =>
        _ = Show(packList) && Show(backOne)
            && Hide(pack) && Hide(channel) && Hide(backTwo)
            && Hide(selectButtons1_1) && Hide(selectButtons1_2) && Hide(selectButtons1_3) && Hide(selectButtons1_4);

    [SceneBinding]
    public void BackOne() { }
}

/// <summary>
/// The pager of a list: its pages are the object's direct children. The index is not clamped; the
/// buttons at the ends are made unusable instead.
/// </summary>
public sealed class Alphebetical_Order : Switchboard
{
    public int currentAz;
    [SceneBinding]
    public Button? prevBtn;
    [SceneBinding]
    public Button? nextBtn;

    /// <summary>
    /// Shows the first page alone and sets both buttons before any tap, whatever page was left
    /// active in the scene.
    /// </summary>
    protected override void Awake() => SelectAz(0);

    [SceneBinding]
    public void SelectAz(int _index)
    {
        // Both buttons are checked before anything changes, so a missing one leaves the pages as
        // they were.
        if (prevBtn == null)
        {
            Missing(nameof(prevBtn));
            return;
        }
        if (nextBtn == null)
        {
            Missing(nameof(nextBtn));
            return;
        }
        // Every direct child counts as a page, so anything else parented here would be switched
        // along with them.
        var pages = SceneObject.Children;
        // With five pages, index 0 disables prevBtn and index 4 disables nextBtn; with a single
        // page, index 0 disables both. An index outside the pages matches no child and hides them
        // all.
        prevBtn.Interactable = _index != 0;
        nextBtn.Interactable = _index != pages.Count - 1;
        for (int i = 0; i < pages.Count; i++) pages[i].SetActive(i == _index);
    }

    /// <summary>
    /// Takes a relative step, such as 1 or -1, and not a page number. Callers other than the two
    /// buttons must keep the sum between 0 and the page count less one.
    /// </summary>
    [SceneBinding]
    public void ChangeTrack(int _change)
    {
        currentAz += _change;
        SelectAz(currentAz);
    }
}

/// <summary>The preview toggle of a list entry: plays the browser's preview source and shows the playing face.</summary>
public sealed class Previews : Switchboard
{
    [SceneBinding]
    public SceneObject? playOn;
    [SceneBinding]
    public SceneObject? playOff;
    [SceneBinding]
    public AudioSource? preview;

    /// <summary>
    /// Resets the two faces only; the toggle's value and the audio source are not touched.
    /// </summary>
    [SceneBinding]
    public void BrowserClosed() => _ = Show(playOff) && Hide(playOn);

    [SceneBinding]
    public void OnChangeValue()
    {
        if (OwnToggle() is not { } toggle) return;
        if (toggle.IsOn)
        {
            // The faces switch before the sound, and a failed switch returns early, so the preview
            // does not start without its playing face.
            if (!(Show(playOn) && Hide(playOff))) return;
            // Plays the clip the source already holds; nothing in this class loads one.
            if (preview == null) Missing(nameof(preview));
            else preview.Play();
        }
        else
        {
            if (!(Hide(playOn) && Show(playOff))) return;
            if (preview == null) Missing(nameof(preview));
            else preview.Stop();
        }
    }
}

/// <summary>A section header's focus switch: on shows only its section, off shows all five.</summary>
public sealed class SideBarFunctions : Switchboard
{
    [SceneBinding]
    public SceneObject? selectedWindow;
    [SceneBinding]
    public SceneObject? window2;
    [SceneBinding]
    public SceneObject? window3;
    [SceneBinding]
    public SceneObject? window4;
    [SceneBinding]
    public SceneObject? window5;

    [SceneBinding]
    public void OnChangeValue()
    {
        if (OwnToggle() is not { } toggle) return;
        bool on = toggle.IsOn;
        // The own section is shown in both states; the other four get the opposite of the toggle.
        // On gives them false and leaves one section, off gives them true and brings all back.
        _ = Show(selectedWindow) && Set(window2, !on) && Set(window3, !on) && Set(window4, !on) && Set(window5, !on);
    }
}

/// <summary>"Inspire me": shows one of ten tip cards drawn at random (a draw of 7 shows two).</summary>
public sealed class MainWindow : Switchboard
{
    [SceneBinding]
    public SceneObject? a;
    [SceneBinding]
    public SceneObject? b;
    [SceneBinding]
    public SceneObject? c;
    [SceneBinding]
    public SceneObject? d;
    [SceneBinding]
    public SceneObject? e;
    [SceneBinding]
    public SceneObject? f;
    [SceneBinding]
    public SceneObject? g;
    [SceneBinding]
    public SceneObject? h;
    [SceneBinding]
    public SceneObject? i;
    [SceneBinding]
    public SceneObject? j;

    /// <summary>
    /// The draw has to fall in 1 to 10, the values Show(int) tests for; any other number would hide
    /// every card. A draw of 7 shows both c and g, so c appears for two of the ten draws.
    /// </summary>
    [SceneBinding]
    public void Switch() => Show(Runtime.Current.Random.Range(1, 11));

    /// <summary>Shows the objects of draw <paramref name="n"/> and hides the others.</summary>
    internal void Show(int n) =>
        _ = Set(a, n == 1) && Set(b, n == 2) && Set(c, n == 3 || n == 7) && Set(d, n == 4) && Set(e, n == 5)
            && Set(f, n == 6) && Set(g, n == 7) && Set(h, n == 8) && Set(i, n == 9) && Set(j, n == 10);
}
