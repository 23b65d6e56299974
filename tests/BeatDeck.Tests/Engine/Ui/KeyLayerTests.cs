/*
 * Checks which binding hears a key when several could. Key layers are asked from the highest sort
 * order down, a layer may swallow what it does not bind, and a window's canvas group can silence
 * its bindings. Further tests cover the open dropdown list, a scene still loading in the
 * background, and notes held by key position. The nested Screen and Keyboard classes build the two
 * scenes that several tests share; they own their rig, so a test must dispose them.
 */
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.Engine.Ui;

/// <summary>Keys go to the top-most shown layer first; windows' keys live while they show; keys bind by character or position.</summary>
public class KeyLayerTests
{
    /// <summary>
    /// A screen with a window binding Space and 1, and a cover (a key layer drawn above it) binding
    /// Space; the cover is built before the window, so binding order cannot be what puts it first.
    /// </summary>
    private sealed class Screen : IDisposable
    {
        public readonly List<string> Hits = new();
        public readonly AppRig F;
        public SceneObject Window = null!, Cover = null!;
        public KeyLayer Layer = null!;

        /// <summary>
        /// By default the layer swallows keys, so the binding of 1 on the window stays silent while
        /// the cover shows.
        /// </summary>
        public Screen(bool swallows = true)
        {
            F = UiScreen.Open(c =>
            {
                Cover = Widgets.Canvas("Cover", sortOrder: 100);
                Layer = Cover.AddComponent<KeyLayer>();
                Layer.SwallowsKeys = swallows;
                var keys = EventSystem.Current.Keys;
                keys.Bind(Key.Space, () => Hits.Add("cover space"), Cover);
                Window = new SceneObject("Window", c);
                Window.AddComponent<CanvasGroup>();
                keys.Bind(Key.Space, () => Hits.Add("window space"), Window);
                keys.Bind(Key.D1, () => Hits.Add("window 1"), Window);
            });
        }

        /// <summary>
        /// Sends a full tap of each key, then runs a single frame for them together. The result is
        /// the Hits list itself, which the next call clears, so check it before pressing again.
        /// </summary>
        public List<string> Press(params Key[] keys)
        {
            Hits.Clear();
            foreach (var k in keys)
            {
                F.Ui.KeyDown(k);
                F.Ui.KeyUp(k);
            }
            F.Step();
            return Hits;
        }

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// With swallowing off, 1 falls through to the window, but Space still stops at the cover
    /// because the cover has its own binding for it.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "cover space" })]
    [InlineData(false, new[] { "cover space", "window 1" })]
    public void TheCoverTakesItsKeysFirstAndSwallowsTheRestUnlessToldNot(bool swallows, string[] expected)
    {
        using var s = new Screen(swallows);
        Assert.Equal(expected, s.Press(Key.Space, Key.D1));
    }

    /// <summary>
    /// Three separate ways to take the cover out of play: its object inactive, its alpha at 0, or
    /// only the layer component disabled while the cover is still drawn. After each one the window
    /// must get both keys.
    /// </summary>
    [Theory]
    [InlineData("inactive")]
    [InlineData("faded")]
    [InlineData("layer off")]
    public void KeysReachTheWindowOnceTheCoverIsGone(string how)
    {
        using var s = new Screen();
        switch (how)
        {
            case "inactive": s.Cover.SetActive(false); break;
            case "faded": s.Cover.AddComponent<CanvasGroup>().Alpha = 0; break;
            default: s.Layer.Enabled = false; break;
        }
        Assert.Equal(["window space", "window 1"], s.Press(Key.Space, Key.D1));
    }

    /// <summary>
    /// The popup is bound first and has the higher order, so it alone gets the first Escape. Once
    /// it is hidden, the second Escape goes to the cover below.
    /// </summary>
    [Fact]
    public void TheHigherSortOrderIsTheTopLayer()
    {
        var hits = new List<string>();
        using var f = UiScreen.Open(c =>
        {
            var keys = EventSystem.Current.Keys;
            var popup = Widgets.Canvas("Popup", sortOrder: 200);
            popup.AddComponent<KeyLayer>();
            keys.Bind(Key.Escape, () => hits.Add("popup"), popup);
            var cover = Widgets.Canvas("Cover", sortOrder: 100);
            cover.AddComponent<KeyLayer>();
            keys.Bind(Key.Escape, () => hits.Add("cover"), cover);
        });
        f.Ui.KeyDown(Key.Escape);
        f.Step();
        f.Find("Popup").SetActive(false);
        f.Ui.KeyDown(Key.Escape);
        f.Step();
        Assert.Equal(["popup", "cover"], hits);
    }

    /// <summary>
    /// Each case changes one property of the group, to show that any one of the three is enough to
    /// silence the window.
    /// </summary>
    [Theory]
    [InlineData("alpha")]
    [InlineData("interactable")]
    [InlineData("blocks")]
    public void AWindowsKeysAreLiveOnlyWhileItsGroupShowsIt(string how)
    {
        using var s = new Screen();
        // The cover would swallow the keys as well, so it has to go first or the empty result
        // would prove nothing about the group.
        s.Cover.SetActive(false);
        var group = s.Window.GetComponent<CanvasGroup>()!;
        switch (how)
        {
            case "alpha": group.Alpha = 0; break;
            case "interactable": group.Interactable = false; break;
            default: group.BlocksRaycasts = false; break;
        }
        Assert.Empty(s.Press(Key.Space, Key.D1));
        // Setting all three back undoes whichever one the case changed, and the same bindings work
        // again without being bound anew.
        group.Alpha = 1;
        group.Interactable = group.BlocksRaycasts = true;
        Assert.Equal(["window space", "window 1"], s.Press(Key.Space, Key.D1));
    }

    [Fact]
    public void TheOpenListSwallowsKeysAndEscapeClosesIt()
    {
        var hits = new List<string>();
        Dropdown dd = null!;
        using var f = UiScreen.Open(c =>
        {
            dd = Widgets.Dropdown(c, "Choice", 100, 100, 200, 40, "One", "Two");
            EventSystem.Current.Keys.Bind(Key.Space, () => hits.Add("space"), c);
        });
        dd.IsExpanded = true;
        // Space comes while the list is still open and is swallowed; Escape then closes it. Both
        // are sent before the one step, so their order has to be kept.
        f.Ui.KeyDown(Key.Space);
        f.Ui.KeyDown(Key.Escape);
        f.Step();
        Assert.False(dd.IsExpanded);
        Assert.Empty(hits);
        // With the list closed, the same binding hears Space again, which makes this the only hit.
        f.Ui.KeyDown(Key.Space);
        f.Step();
        Assert.Equal(["space"], hits);
    }

    // Keys after the list opens (from option 1 chosen) and the option chosen after them (null: the list stays open).
    [Theory]
    [InlineData("Down Enter", 2, false)]
    [InlineData("Down Down Down Down Enter", 3, false)]
    [InlineData("Up Up Up Enter", 0, false)]
    [InlineData("Enter", 1, false)]
    [InlineData("Down", 1, true)]
    [InlineData("Down Escape", 1, false)]
    public void AnOpenListAnswersUpDownAndEnterAndTheKeysGoNoFurther(string keys, int chosen, bool open)
    {
        var hits = new List<string>();
        var changes = new List<int>();
        Dropdown dd = null!;
        using var f = UiScreen.Open(c =>
        {
            dd = Widgets.Dropdown(c, "Choice", 100, 100, 200, 40, "One", "Two", "Three", "Four");
            var keys = EventSystem.Current.Keys;
            keys.Bind(Key.Enter, () => hits.Add("enter"), c);
            keys.Bind(Key.Down, () => hits.Add("down"), c);
        });
        // Set before the listener is added, so that changes holds only what the keys cause.
        dd.Value = 1;
        dd.ValueChanged.AddListener(changes.Add);
        dd.IsExpanded = true;
        foreach (var k in keys.Split(' '))
        {
            var key = Enum.Parse<Key>(k);
            f.Ui.KeyDown(key);
            f.Ui.KeyUp(key);
        }
        f.Step();
        Assert.Equal((chosen, open), (dd.Value, dd.IsExpanded));
        // Moving past either end stops there: four Downs from 1 end at 3 and three Ups at 0. Down
        // by itself moves only the highlight, so Value stays 1. Choosing option 1 again, or
        // leaving with Escape, must raise no change.
        Assert.Equal(chosen == 1 ? [] : [chosen], changes);
        Assert.Empty(hits);
    }

    /// <summary>
    /// The scene Next is built and binds Space while the old scene is still active. Until
    /// activation is allowed, only the old binding may answer, and afterwards only the new one.
    /// </summary>
    [Fact]
    public void ASceneBuiltInTheBackgroundTakesNoKeysUntilItIsActive()
    {
        var hits = new List<string>();
        using var f = UiScreen.Open(c => EventSystem.Current.Keys.Bind(Key.Space, () => hits.Add("old"), c));
        SceneManager.Register("Next", _ => EventSystem.Current.Keys.Bind(Key.Space, () => hits.Add("next"), Widgets.Canvas()));
        var op = SceneManager.LoadSceneAsync("Next");
        op.AllowSceneActivation = false;
        // Gives the load several frames to build its scene while activation is held back.
        for (int i = 0; i < 5; i++) f.Step();
        f.Ui.KeyDown(Key.Space);
        f.Step();
        op.AllowSceneActivation = true;
        // Stops as soon as the load is done; the limit of five keeps a stuck load from hanging the
        // test.
        for (int i = 0; i < 5 && !op.IsDone; i++) f.Step();
        f.Ui.KeyDown(Key.Space);
        f.Step();
        Assert.Equal(["old", "next"], hits);
    }

    /// <summary>The instrument's way: notes by position, pressed on key down and released on key up.</summary>
    private sealed class Keyboard : IDisposable
    {
        public readonly List<string> Notes = new();
        public readonly AppRig F;
        public SceneObject Window = null!;

        /// <summary>
        /// Binds five notes with an on and an off callback each, so that Notes shows presses and
        /// releases in the order they came. The window has a canvas group so that tests can fade
        /// it.
        /// </summary>
        public Keyboard()
        {
            F = UiScreen.Open(c =>
            {
                Window = new SceneObject("Instruments", c);
                Window.AddComponent<CanvasGroup>();
                var keys = EventSystem.Current.Keys;
                foreach (var (at, note) in new[] { (KeyPosition.Z, "C"), (KeyPosition.S, "C#"), (KeyPosition.X, "D"), (KeyPosition.Q, "C'"), (KeyPosition.D2, "C#'") })
                    keys.BindHold(at, () => Notes.Add(note + " on"), () => Notes.Add(note + " off"), Window);
                // A shortcut by character on a key the keyboard also plays by position.
                keys.Bind(Key.Y, () => Notes.Add("shortcut y"), Window);
            });
        }

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// Covers three rules at once: a position binding wins over a character binding on the same
    /// event, a repeated key down does not start the note again, and notes are released in the
    /// order their keys go up.
    /// </summary>
    [Fact]
    public void NotesPlayByPositionHeldWhileDownSeveralAtOnce()
    {
        using var k = new Keyboard();
        var f = k.F;
        // German layout: the key where a US keyboard has Z prints Y.
        f.Ui.KeyDown(Key.Y, KeyPosition.Z);
        f.Ui.KeyDown(Key.S, KeyPosition.S);
        f.Step();
        // The Z position is already down, so this repeat adds no second "C on", while D2 starts a
        // third note beside the two held ones.
        f.Ui.KeyDown(Key.Y, KeyPosition.Z);
        f.Ui.KeyDown(Key.D2, KeyPosition.D2);
        f.Step();
        Assert.Equal(["C on", "C# on", "C#' on"], k.Notes);
        f.Ui.KeyUp(Key.S, KeyPosition.S);
        f.Ui.KeyUp(Key.Y, KeyPosition.Z);
        f.Step();
        Assert.Equal(["C on", "C# on", "C#' on", "C# off", "C off"], k.Notes);

        // The character Y without its position is the shortcut, not a note.
        k.Notes.Clear();
        f.Ui.KeyDown(Key.Y);
        f.Ui.KeyUp(Key.Y);
        f.Step();
        Assert.Equal(["shortcut y"], k.Notes);
    }

    /// <summary>
    /// Hiding a window stops new notes but must not leave an old one sounding: D started while the
    /// window showed, so its key up still gets through.
    /// </summary>
    [Fact]
    public void AHeldNoteIsReleasedAfterItsWindowHidesAndHiddenOrCoveredKeysPlayNothing()
    {
        using var k = new Keyboard();
        var f = k.F;
        var group = k.Window.GetComponent<CanvasGroup>()!;
        f.Ui.KeyDown(Key.X, KeyPosition.X);
        f.Step();
        group.Alpha = 0;
        f.Ui.KeyUp(Key.X, KeyPosition.X);
        // The window is hidden now, so this key down starts nothing, and its later key up must not
        // give a lone "C off".
        f.Ui.KeyDown(Key.Z, KeyPosition.Z);
        f.Step();
        Assert.Equal(["D on", "D off"], k.Notes);

        group.Alpha = 1;
        var cover = Widgets.Canvas("Cover", sortOrder: 100);
        // With the window showing again, the cover's layer is what keeps Q from playing.
        cover.AddComponent<KeyLayer>();
        f.Ui.KeyUp(Key.Z, KeyPosition.Z);
        f.Ui.KeyDown(Key.Q, KeyPosition.Q);
        f.Ui.KeyUp(Key.Q, KeyPosition.Q);
        f.Step();
        Assert.Equal(["D on", "D off"], k.Notes);
    }

    [Fact]
    public void UnbindingAHeldNoteReleasesIt()
    {
        using var k = new Keyboard();
        k.F.Ui.KeyDown(Key.Z, KeyPosition.Z);
        k.F.Step();
        // Looked up by position, since BindHold's result is not kept when the keyboard is built.
        var binding = k.F.Ui.Keys.All.First(b => b.Position == KeyPosition.Z);
        Assert.True(binding.IsHeld);
        // Unbinding runs the release callback at once or by the next step; the key up that follows
        // must not run it a second time.
        k.F.Ui.Keys.Unbind(binding);
        k.F.Ui.KeyUp(Key.Z, KeyPosition.Z);
        k.F.Step();
        Assert.Equal(["C on", "C off"], k.Notes);
    }

    /// <summary>
    /// The character Plus maps to the key named Equals, where a US keyboard has it, and None maps
    /// to None instead of failing.
    /// </summary>
    [Theory]
    [InlineData(Key.Z, KeyPosition.Z)]
    [InlineData(Key.D7, KeyPosition.D7)]
    [InlineData(Key.D0, KeyPosition.D0)]
    [InlineData(Key.Plus, KeyPosition.Equals)]
    [InlineData(Key.Minus, KeyPosition.Minus)]
    [InlineData(Key.Space, KeyPosition.Space)]
    [InlineData(Key.Down, KeyPosition.Down)]
    [InlineData(Key.None, KeyPosition.None)]
    public void KeysSitWhereAUsKeyboardHasThem(Key key, KeyPosition expected) => Assert.Equal(expected, KeyPositions.OnUsLayout(key));
}
