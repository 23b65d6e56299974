/*
 * Switches which objects of the sample browser, the section rows and the tip cards are visible,
 * and plays previews. The classes build on Switchboard: an operation is a chain of Show, Hide and
 * Set calls joined by &&, run for its effects and not its result. A call returns true once it has
 * acted, while an unset reference is logged by field name and returns false, which skips the rest
 * of the chain. The order of calls therefore decides what has already changed when a chain stops.
 * The fields must be assigned before the handlers run, and apart from them only the pager keeps
 * state, in currentAz.
 */
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Library;

/// <summary>The four category headers of the browser; one is shown at a time.</summary>
public sealed class All_Sample_Browser : Switchboard
{
    public SceneObject? drumSetPack;
    public SceneObject? starterPack;
    public SceneObject? melodyPack;
    public SceneObject? bassDrumPack;

    /// <summary>
    /// If starterPack is unset, drumSetPack is already shown, "starterPack is not set" is logged,
    /// and melodyPack and bassDrumPack stay as they were.
    /// </summary>
    public void OpenDrums() => _ = Show(drumSetPack) && Hide(starterPack) && Hide(melodyPack) && Hide(bassDrumPack);
    public void OpenStarters() => _ = Show(starterPack) && Hide(drumSetPack) && Hide(melodyPack) && Hide(bassDrumPack);
    public void OpenMelody() => _ = Show(melodyPack) && Hide(drumSetPack) && Hide(starterPack) && Hide(bassDrumPack);
    public void OpenBass() => _ = Show(bassDrumPack) && Hide(drumSetPack) && Hide(starterPack) && Hide(melodyPack);
}

/// <summary>The four category browsers (one shown at a time) and the idle/playing face of each category's tab.</summary>
public sealed class BrowserButton : Switchboard
{
    /// <summary>
    /// The fields ending in Browser with a full category name are the tabs' idle faces, and those
    /// ending in Selected the playing faces. The category browsers themselves are dkBrowser,
    /// sBrowser, mBrowser and bBrowser.
    /// </summary>
    public SceneObject? drumkitBrowser;
    public SceneObject? drumkitSelected;
    public SceneObject? starterBrowser;
    public SceneObject? starterSelected;
    public SceneObject? melodyBrowser;
    public SceneObject? melodySelected;
    public SceneObject? bassBrowser;
    public SceneObject? bassSelected;
    public SceneObject? dkBrowser;
    public SceneObject? sBrowser;
    public SceneObject? mBrowser;
    public SceneObject? bBrowser;

    public void OpenDrumkitBrowser() => _ = Show(dkBrowser) && Hide(sBrowser) && Hide(mBrowser) && Hide(bBrowser);
    public void OpenStarterBrowser() => _ = Show(sBrowser) && Hide(dkBrowser) && Hide(mBrowser) && Hide(bBrowser);
    public void OpenMelodyBrowser() => _ = Show(mBrowser) && Hide(dkBrowser) && Hide(sBrowser) && Hide(bBrowser);
    public void OpenBassBrowser() => _ = Show(bBrowser) && Hide(dkBrowser) && Hide(sBrowser) && Hide(mBrowser);

    public void DrumkitBrowserPlay() => _ = Show(drumkitSelected) && Hide(drumkitBrowser);
    public void StarterBrowserPlay() => _ = Show(starterSelected) && Hide(starterBrowser);
    public void MelodyBrowserPlay() => _ = Show(melodySelected) && Hide(melodyBrowser);
    public void BassBrowserPlay() => _ = Show(bassSelected) && Hide(bassBrowser);

    public void DrumkitBrowserStop() => _ = Show(drumkitBrowser) && Hide(drumkitSelected);
    public void StarterBrowserStop() => _ = Show(starterBrowser) && Hide(starterSelected);
    public void MelodyBrowserStop() => _ = Show(melodyBrowser) && Hide(melodySelected);
    public void BassBrowserStop() => _ = Show(bassBrowser) && Hide(bassSelected);

    public void Play()
    {
        // Each category runs its own chain, so an unset face stops only that pair and the other
        // categories still switch.
        DrumkitBrowserPlay();
        StarterBrowserPlay();
        MelodyBrowserPlay();
        BassBrowserPlay();
    }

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
    public SceneObject? packList;
    public SceneObject? optionList;
    /// <summary>
    /// Each button row belongs to one set: 1_1 to drumKickSet1, 1_2 to percSet1, 1_3 to snareSet1
    /// and 1_4 to drumRollSet1.
    /// </summary>
    public SceneObject? selectButtons1_1;
    public SceneObject? selectButtons1_2;
    public SceneObject? selectButtons1_3;
    public SceneObject? selectButtons1_4;
    public SceneObject? drumKickSet1;
    public SceneObject? percSet1;
    public SceneObject? snareSet1;
    public SceneObject? drumRollSet1;
    public SceneObject? standardPack;
    /// <summary>
    /// One back object per level: backOne shows with the pack list, backTwo with the pack's sets,
    /// backThree with an open set. The methods are numbered by another scheme: BackTwo() leads to
    /// the pack list and BackOne() to the sets.
    /// </summary>
    public SceneObject? backOne;
    public SceneObject? backTwo;
    public SceneObject? backThree;

    /// <summary>
    /// Hides the list above as well as the sets and rows below, so it can be called from either
    /// level.
    /// </summary>
    public void OpenStandardPack() =>
        _ = Show(optionList) && Show(backTwo)
            && Hide(drumKickSet1) && Hide(percSet1) && Hide(snareSet1) && Hide(drumRollSet1) && Hide(packList)
            && Hide(backOne) && Hide(backThree) && HideRows();

    public void BackOne() => OpenStandardPack();

    /// <summary>
    /// Leaves packList alone, so it relies on OpenStandardPack having hidden it first. The same
    /// goes for the other three sets.
    /// </summary>
    public void OpenDrumSet1() =>
        _ = Show(drumKickSet1) && Show(backThree) && Show(selectButtons1_1)
            && Hide(percSet1) && Hide(snareSet1) && Hide(drumRollSet1) && Hide(optionList) && Hide(backOne) && Hide(backTwo)
            && Hide(selectButtons1_2) && Hide(selectButtons1_3) && Hide(selectButtons1_4);

    public void OpenPercSet1() =>
        _ = Show(percSet1) && Show(backThree) && Show(selectButtons1_2)
            && Hide(drumKickSet1) && Hide(snareSet1) && Hide(drumRollSet1) && Hide(optionList) && Hide(backOne) && Hide(backTwo)
            && Hide(selectButtons1_1) && Hide(selectButtons1_3) && Hide(selectButtons1_4);

    public void OpenSnareSet1() =>
        _ = Show(snareSet1) && Show(backThree) && Show(selectButtons1_3)
            && Hide(drumKickSet1) && Hide(percSet1) && Hide(drumRollSet1) && Hide(optionList) && Hide(backOne) && Hide(backTwo)
            && Hide(selectButtons1_1) && Hide(selectButtons1_2) && Hide(selectButtons1_4);

    public void OpenDrumRoll1() =>
        _ = Show(drumRollSet1) && Show(backThree) && Show(selectButtons1_4)
            && Hide(drumKickSet1) && Hide(percSet1) && Hide(snareSet1) && Hide(optionList) && Hide(backOne) && Hide(backTwo)
            && Hide(selectButtons1_1) && Hide(selectButtons1_2) && Hide(selectButtons1_3);

    /// <summary>
    /// Hides the objects of both deeper levels, so it returns to the pack list from the set list or
    /// from an open set.
    /// </summary>
    public void BackTwo() =>
        _ = Show(packList) && Show(backOne)
            && Hide(drumKickSet1) && Hide(percSet1) && Hide(snareSet1) && Hide(drumRollSet1) && Hide(optionList)
            && Hide(backTwo) && Hide(backThree) && HideRows();

    // The other packs open through their own instance's OpenStandardPack; these stay as the scene knows them.
    public void OpenCornerTales() { }
    public void OpenCommercialPack() { }
    public void OpenExclusivePack() { }
    public void OpenExclusivePackII() { }
    public void OpenPrivatePiano() { }

    /// <summary>
    /// Stands last in both chains that use it, so a row left unset cannot keep the lists or back
    /// objects from switching.
    /// </summary>
    private bool HideRows() => Hide(selectButtons1_1) && Hide(selectButtons1_2) && Hide(selectButtons1_3) && Hide(selectButtons1_4);
}

/// <summary>The two levels of a melody, starter or bass-drum pack: the pack list, then the pack's list.</summary>
public sealed class Melodies_Browser : Switchboard
{
    public SceneObject? packList;
    public SceneObject? selectButtons1_1;
    public SceneObject? selectButtons1_2;
    public SceneObject? selectButtons1_3;
    public SceneObject? selectButtons1_4;
    public SceneObject? channel;
    public SceneObject? pack;
    public SceneObject? backOne;
    public SceneObject? backTwo;

    /// <summary>
    /// A pack opens with button row 1_1; nothing in this class shows rows 1_2 to 1_4.
    /// </summary>
    public void OpenList() =>
        _ = Show(pack) && Show(channel) && Show(backTwo) && Show(selectButtons1_1)
            && Hide(packList) && Hide(backOne) && Hide(selectButtons1_2) && Hide(selectButtons1_3) && Hide(selectButtons1_4);

    /// <summary>
    /// Hides all four rows, though OpenList shows only the first, so a row shown from elsewhere
    /// disappears too.
    /// </summary>
    public void BackTwo() =>
        _ = Show(packList) && Show(backOne)
            && Hide(pack) && Hide(channel) && Hide(backTwo)
            && Hide(selectButtons1_1) && Hide(selectButtons1_2) && Hide(selectButtons1_3) && Hide(selectButtons1_4);

    public void BackOne() { }
}

/// <summary>
/// The pager of a list: its pages are the object's direct children. The index is not clamped; the
/// buttons at the ends are made unusable instead.
/// </summary>
public sealed class Alphebetical_Order : Switchboard
{
    /// <summary>
    /// The current page, counted from 0. ChangeTrack moves it; SelectAz shows a page without
    /// storing its index here.
    /// </summary>
    public int currentAz;
    public Button? prevBtn;
    public Button? nextBtn;

    /// <summary>
    /// Both buttons must be set by now, or SelectAz logs the missing one and returns with the pages
    /// untouched.
    /// </summary>
    protected override void Awake() => SelectAz(0);

    public void SelectAz(int _index)
    {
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
        // Every direct child counts as a page, so anything else, such as the pager's buttons, has
        // to sit elsewhere in the tree.
        var pages = SceneObject.Children;
        prevBtn.Interactable = _index != 0;
        // With 3 pages, index 0 disables only prev, 1 leaves both usable and 2 disables only next;
        // a single page disables both. Steps of one from the buttons thus stay in range.
        nextBtn.Interactable = _index != pages.Count - 1;
        // An index outside the range matches no child, so it would hide every page.
        for (int i = 0; i < pages.Count; i++) pages[i].SetActive(i == _index);
    }

    public void ChangeTrack(int _change)
    {
        currentAz += _change;
        SelectAz(currentAz);
    }
}

/// <summary>The preview toggle of a list entry: plays the browser's preview source and shows the playing face.</summary>
public sealed class Previews : Switchboard
{
    public SceneObject? playOn;
    public SceneObject? playOff;
    public AudioSource? preview;

    /// <summary>
    /// Resets the face only; the toggle and the sound are not touched here.
    /// </summary>
    public void BrowserClosed() => _ = Show(playOff) && Hide(playOn);

    public void OnChangeValue()
    {
        // The state is read from the toggle and not passed in, so this must be called after the
        // toggle has changed.
        if (OwnToggle() is not { } toggle) return;
        if (toggle.IsOn)
        {
            // The faces switch first, and an unset one ends the method before the sound starts.
            if (!(Show(playOn) && Hide(playOff))) return;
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
    public SceneObject? selectedWindow;
    public SceneObject? window2;
    public SceneObject? window3;
    public SceneObject? window4;
    public SceneObject? window5;

    public void OnChangeValue()
    {
        if (OwnToggle() is not { } toggle) return;
        bool on = toggle.IsOn;
        // The selected row is shown for both settings because its header holds this very toggle:
        // hiding the row would take away the way back.
        _ = Show(selectedWindow) && Set(window2, !on) && Set(window3, !on) && Set(window4, !on) && Set(window5, !on);
    }
}

/// <summary>"Inspire me": shows one of ten tip cards drawn at random (a draw of 7 shows two).</summary>
public sealed class MainWindow : Switchboard
{
    /// <summary>
    /// The cards in draw order, from a for 1 to j for 10. WorkspaceWindow puts g at 200 + 420 + 16
    /// = 636, beside the slot at 200 that the others share, because a draw of 7 shows c and g
    /// together.
    /// </summary>
    public SceneObject? a;
    public SceneObject? b;
    public SceneObject? c;
    public SceneObject? d;
    public SceneObject? e;
    public SceneObject? f;
    public SceneObject? g;
    public SceneObject? h;
    public SceneObject? i;
    public SceneObject? j;

    /// <summary>
    /// Show has cards for 1 to 10, and 11 is passed as one past the last. Each draw sets all ten
    /// cards, so the previous tip is hidden in the same pass.
    /// </summary>
    public void Switch() => Show(Runtime.Current.Random.Range(1, 11));

    /// <summary>Shows the objects of draw <paramref name="n"/> and hides the others.</summary>
    internal void Show(int n) =>
        _ = Set(a, n == 1) && Set(b, n == 2) && Set(c, n == 3 || n == 7) && Set(d, n == 4) && Set(e, n == 5)
            && Set(f, n == 6) && Set(g, n == 7) && Set(h, n == 8) && Set(i, n == 9) && Set(j, n == 10);
}
