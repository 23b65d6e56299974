/*
 * Tests the keyboard's parts separately on an empty scene: the loader that gives the keys their
 * clips, the hover effect that sounds a key, and the toggle that swaps two panels. Loader and Row
 * build the objects after a test has opened its rig. Pointer calls then act as the player, and
 * rig.Step renders a block of audio before running each frame, so what a frame starts is heard
 * from the next step on. Results are read from the sources, the rendered left channel and the log,
 * where "Mouse Hovered" marks a note's start.
 */
using System.Numerics;
using BeatDeck.App.Instruments;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Content;
using BeatDeck.Engine.Ui;
using BeatDeck.Sounds;

namespace BeatDeck.Tests.App.Instruments;

public sealed class KeyboardTests
{
    // Which clip lands where is the point, not how it sounds: a one-frame clip per item.
    private static SoundLibrary Library() => new(renderer: _ => new AudioClip("unnamed", 1, 1, 44100));

    /// <summary>
    /// Gives each key field a source of its own without a clip, so a clip found later can only come
    /// from the loader.
    /// </summary>
    private static PianoInstrumentLoader Loader(AppRig rig)
    {
        var loader = new SceneObject("Keyboard").AddComponent<PianoInstrumentLoader>();
        // Key returns the field by reference, which is why a source can be assigned to the call.
        foreach (var field in PianoInstrumentLoader.KeyFields)
            loader.Key(field) = new SceneObject("Key_" + field).AddComponent<AudioSource>();
        return loader;
    }

    /// <summary>
    /// Calls the loader's public method of that name, so the theories can use the same strings as
    /// the catalogue's Operation. A name without a method fails here with a null reference.
    /// </summary>
    private static void Choose(PianoInstrumentLoader loader, string operation) =>
        typeof(PianoInstrumentLoader).GetMethod(operation)!.Invoke(loader, null);

    [Fact]
    public void FieldsAreTheKeysInTheirDeclaredOrder()
    {
        // Takes only public fields whose type is AudioSource. Their order matters beyond this
        // test: an unset field ends a load at its place in it.
        var fields = typeof(PianoInstrumentLoader).GetFields().Where(f => f.FieldType == typeof(AudioSource)).Select(f => f.Name);
        Assert.Equal(PianoInstrumentLoader.KeyFields, fields);
        Assert.Equal(Catalogue.Keyboard.Keys.Select(k => k.Field), fields);
    }

    /// <summary>
    /// The log drum rows show its samples named an octave below their keys: A5 holds A4 and C6
    /// holds C5. The other two instruments keep the key's octave.
    /// </summary>
    [Theory]
    [InlineData("Log_Drum", "A5", "ZOR Instr/Piano/Log Drum/A4")]
    [InlineData("Log_Drum", "DSharp5", "ZOR Instr/Piano/Log Drum/D4#'")]
    [InlineData("Log_Drum", "C6", "ZOR Instr/Piano/Log Drum/C5")]
    [InlineData("Rhodes", "CSharp5", "ZOR Instr/Piano/Rhodes/C5#")]
    [InlineData("GRand_Piano", "B6", "ZOR Instr/Piano/Grand Piano/B6")]
    public void AKeyHoldsItsNoteOfTheInstrument(string operation, string field, string path)
    {
        var library = Library();
        using var rig = InstrumentsScreen.Open(library);
        var loader = Loader(rig);
        Choose(loader, operation);
        // Compares the object itself, so the library has to hand out the same clip again for the
        // same path.
        Assert.Same(library.Load(path), loader.Key(field)!.Clip);
    }

    // Every key against the library table, after a first choice of another instrument.
    [Theory]
    [InlineData("Rhodes", "GRand_Piano")]
    [InlineData("GRand_Piano", "Log_Drum")]
    [InlineData("Log_Drum", "Rhodes")]
    public void TheLastChoiceFillsAllTwentyFourKeys(string first, string then)
    {
        var library = Library();
        using var rig = InstrumentsScreen.Open(library);
        var loader = Loader(rig);
        Choose(loader, first);
        Choose(loader, then);
        var instrument = Catalogue.Keyboard.Instruments.Single(i => i.Operation == then);
        for (int k = 0; k < Catalogue.Keyboard.Keys.Count; k++)
        {
            string field = Catalogue.Keyboard.Keys[k].Field;
            // ItemPerKey runs parallel to Keys: entry k of one belongs to entry k of the other.
            Assert.Same(library.Load(instrument.ItemPerKey[k].Path), loader.Key(field)!.Clip);
        }
        // An unset key would have been logged, so an empty log means that neither choice stopped
        // early.
        Assert.Empty(rig.Log.Lines);
    }

    [Fact]
    public void AChoiceKeepsASoundingKeyPlayingAndStartsNothing()
    {
        // The constant levels tell which clip is sounding: 0.1 before the change and 0.2 after it.
        // The store holds no other notes, so most keys find nothing to load.
        var store = new MemoryContentStore()
            .Add("ZOR Instr/Piano/Rhodes/C5", InstrumentsScreen.Constant(0.1f))
            .Add("ZOR Instr/Piano/Grand Piano/C5", InstrumentsScreen.Constant(0.2f))
            .Add("ZOR Instr/Piano/Grand Piano/D5", InstrumentsScreen.Constant(0.3f));
        using var rig = InstrumentsScreen.Open(store);
        var loader = Loader(rig);
        loader.Rhodes();
        loader.C5!.Play();
        rig.Step(3);
        loader.GRand_Piano();
        rig.Step(2);

        Assert.True(loader.C5.IsPlaying);
        Assert.Equal("C5", loader.C5.Clip!.Name);
        // The last sample has moved from 0.1 to 0.2 without another Play, so the sounding key went
        // on with the new clip. D5's 0.3 is not heard in it.
        Assert.Equal(0.2f, rig.OutputLeft[^1], 3);
        Assert.False(loader.D5!.IsPlaying);
        // Notes the store lacks leave their keys without a clip; the others are loaded.
        Assert.Null(loader.E5!.Clip);
        Assert.NotNull(loader.D5.Clip);
    }

    [Fact]
    public void AnUnsetKeyEndsTheChoiceThereWithALogLine()
    {
        var library = Library();
        using var rig = InstrumentsScreen.Open(library);
        var loader = Loader(rig);
        // Empties the field itself, not the source's clip. The loader is expected to log this and
        // return, since an exception would fail the test at the next line.
        loader.C5 = null;
        loader.Rhodes();
        Assert.Contains("PianoInstrumentLoader: C5 is not set", rig.Log.Lines);
        // Fields before it in declaration order are loaded, those after it are not.
        Assert.NotNull(loader.CSharp5!.Clip);
        Assert.Null(loader.CSharp6!.Clip);
    }

    // ---- sounding a key

    private sealed class Keys
    {
        /// <summary>
        /// Kept from left to right, so index i is also the key's place in the row and its
        /// neighbours are i - 1 and i + 1.
        /// </summary>
        public readonly List<(SceneObject Key, AudioSource Source, PianoHoverEffect Effect)> All = new();
        public Vector2 Centre(int i) => EventSystem.CenterOf(All[i].Key);
    }

    /// <summary>
    /// The clip comes from a function, so each key gets a clip of its own.
    /// </summary>
    private static Keys Row(AppRig rig, int count, Func<AudioClip> clip)
    {
        var keys = new Keys();
        for (int i = 0; i < count; i++)
        {
            // Keys are 100 wide and start 110 apart, which leaves gaps of 10: key 0 spans 100 to
            // 200, key 1 spans 210 to 310. They reach from 100 to 300 in y.
            var (key, source) = rig.Key("Key" + i, 100 + 110 * i, clip());
            var effect = key.AddComponent<PianoHoverEffect>();
            effect.sound = source;
            keys.All.Add((key, source, effect));
        }
        // Lets the new keys go through one frame before a test sends them input.
        rig.Step();
        return keys;
    }

    /// <summary>Times the rendered ramp went back to its start while held: each is a retrigger.</summary>
    private static int Restarts(IReadOnlyList<float> output, int from)
    {
        int n = 0;
        for (int i = from + 1; i < output.Count; i++)
        {
            // The ramp climbs by 0.000005 a sample, so a fall means an earlier place in the clip:
            // a restart after 800 samples drops from 0.004 to 0.000005. A fall to exactly 0 is a
            // stop and is not counted.
            if (output[i] < output[i - 1] - 1e-6f && output[i] > 0) n++;
        }
        return n;
    }

    /// <summary>The key as first written: while hovered, restart the sound every frame.</summary>
    private sealed class PerFrameRestart : Component, IPointerEnterHandler, IPointerExitHandler
    {
        public AudioSource? sound;
        private bool _over;
        public void OnPointerEnter(PointerEventData e) => _over = true;
        public void OnPointerExit(PointerEventData e) { _over = false; sound?.Stop(); }
        /// <summary>
        /// Play on a source that is already sounding takes it back to its start, and this does so
        /// once a frame for as long as the pointer is over the key.
        /// </summary>
        protected internal override void Update() { if (_over) sound?.Play(); }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHeldKeySoundsOneNoteWithoutRetriggering(bool asFirstWritten)
    {
        using var rig = InstrumentsScreen.Open();
        var (key, source) = rig.Key("Key", 100, InstrumentsScreen.Ramp());
        if (asFirstWritten) key.AddComponent<PerFrameRestart>().sound = source;
        else key.AddComponent<PianoHoverEffect>().sound = source;
        rig.Step();
        var at = EventSystem.CenterOf(key);
        rig.Ui.PointerMove(at.X, at.Y);
        rig.Ui.PointerDown(at.X, at.Y);
        // Taken before the first step, so the count covers the note from its very beginning.
        int from = rig.OutputLeft.Count;
        rig.Step(31);

        int restarts = Restarts(rig.OutputLeft, from);
        if (asFirstWritten)
        {
            // The check below catches the per-frame restart: it retriggers once a frame.
            Assert.True(restarts >= 25, $"{restarts} restarts");
            return;
        }
        Assert.Equal(0, restarts);
        Assert.True(source.IsPlaying);
        // The first of the 31 steps renders before its frame has seen the press, which leaves
        // about 30 blocks of 800: 24,000 samples, with one block allowed either way.
        Assert.InRange(source.TimeSamples, 29 * InstrumentsScreen.FrameAudio, 31 * InstrumentsScreen.FrameAudio);
        Assert.Single(rig.Log.Lines, "Mouse Hovered");
    }

    [Fact]
    public void HoveringWithoutAPressPlaysNothing()
    {
        using var rig = InstrumentsScreen.Open();
        var keys = Row(rig, 2, () => InstrumentsScreen.Ramp());
        var a = keys.Centre(0);
        rig.Ui.PointerMove(a.X, a.Y);
        rig.Step(3);
        Assert.False(keys.All[0].Source.IsPlaying);
        // The log is checked too, because a note that started and stopped again within the three
        // frames would leave IsPlaying false.
        Assert.DoesNotContain("Mouse Hovered", rig.Log.Lines);
    }

    [Fact]
    public void ADragSlidesFromKeyToKeyAndTheReleaseStopsTheLast()
    {
        using var rig = InstrumentsScreen.Open();
        // Key 0 takes the press itself, so the slide that follows begins with key 1.
        var keys = Row(rig, 3, () => InstrumentsScreen.Ramp());
        var a = keys.Centre(0);
        rig.Ui.PointerMove(a.X, a.Y);
        rig.Ui.PointerDown(a.X, a.Y);
        rig.Step(2);
        Assert.True(keys.All[0].Source.IsPlaying);

        // The release goes to the key the press began on; the key under the pointer lets go too.
        SlideOntoKeysAndRelease(rig, keys, first: 1);
        Assert.Equal(3, rig.Log.Lines.Count(l => l == "Mouse Hovered"));
    }

    /// <summary>
    /// Slides the held pointer onto each key from <paramref name="first"/> on: each sounds as it is
    /// reached and the one before stops. Letting go on the last key stops them all.
    /// </summary>
    private static void SlideOntoKeysAndRelease(AppRig rig, Keys keys, int first)
    {
        for (int i = first; i < keys.All.Count; i++)
        {
            var p = keys.Centre(i);
            rig.Ui.PointerMove(p.X, p.Y);
            // Two steps, because audio is rendered before the frame: what the first frame does to
            // a source is only rendered by the second.
            rig.Step(2);
            // Starting from key 0 there is no key before it to have stopped.
            if (i > 0) Assert.False(keys.All[i - 1].Source.IsPlaying);
            Assert.True(keys.All[i].Source.IsPlaying);
        }
        var last = keys.Centre(keys.All.Count - 1);
        rig.Ui.PointerUp(last.X, last.Y);
        rig.Step(2);
        Assert.All(keys.All, k => Assert.False(k.Source.IsPlaying));
    }

    // Where a press begins before it slides onto the keys: on nothing, on the keyboard's frame
    // (a picture that takes hits and handles none), on another control.
    [Theory]
    [InlineData("nothing")]
    [InlineData("frame")]
    [InlineData("button")]
    public void APressBegunOffTheKeysSoundsEachKeyItSlidesOnto(string start)
    {
        using var rig = InstrumentsScreen.Open();
        // Made before the keys, which have to receive the pointer where they overlap this picture.
        if (start == "frame") Widgets.Image(rig.Canvas, "Frame", 0, 0, 800, 800, Color.Black);
        if (start == "button") Widgets.Button(rig.Canvas, "Other", "Other", 0, 500, 200, 60);
        var keys = Row(rig, 2, () => InstrumentsScreen.Ramp());
        // The point lies below the row, whose keys end at 300, and to the left of it. It is inside
        // both the frame (0 to 800) and the button (0 to 200 by 500 to 560).
        rig.Ui.PointerMove(50, 530);
        rig.Ui.PointerDown(50, 530);
        rig.Step(2);
        Assert.All(keys.All, k => Assert.False(k.Source.IsPlaying));

        // The release is told to where the press began, if anywhere; the key under the pointer lets go too.
        SlideOntoKeysAndRelease(rig, keys, first: 0);
        Assert.Equal(2, rig.Log.Lines.Count(l => l == "Mouse Hovered"));
    }

    [Fact]
    public void MovingOffOneKeyStopsThatKeyOnly()
    {
        using var rig = InstrumentsScreen.Open();
        var keys = Row(rig, 3, () => InstrumentsScreen.Ramp());
        Vector2 a = keys.Centre(0), c = keys.Centre(2);
        // A finger rests on key 2 while the mouse holds key 0.
        rig.Ui.PointerDown(c.X, c.Y, pointerId: 1);
        rig.Ui.PointerMove(a.X, a.Y);
        rig.Ui.PointerDown(a.X, a.Y);
        rig.Step(2);
        Assert.True(keys.All[0].Source.IsPlaying && keys.All[2].Source.IsPlaying);

        // Leaves the row, which ends at 300, with the button still down: the key must stop without
        // any release.
        rig.Ui.PointerMove(a.X, 600);
        rig.Step(2);
        Assert.False(keys.All[0].Source.IsPlaying);
        Assert.True(keys.All[2].Source.IsPlaying);
        Assert.False(keys.All[1].Source.IsPlaying);
    }

    [Fact]
    public void AKeyHeldByTheMouseAndItsComputerKeySoundsUntilBothLetGo()
    {
        using var rig = InstrumentsScreen.Open();
        var keys = Row(rig, 1, () => InstrumentsScreen.Ramp());
        var a = keys.Centre(0);
        var effect = keys.All[0].Effect;
        rig.Ui.PointerMove(a.X, a.Y);
        rig.Ui.PointerDown(a.X, a.Y);
        rig.Step();
        // Called directly, without a keyboard event, as a second holder beside the mouse.
        effect.KeyDown();
        rig.Step(2);
        rig.Ui.PointerUp(a.X, a.Y);
        rig.Step(2);
        // The mouse has let go but the computer key has not, so the effect must keep the two holds
        // apart.
        Assert.True(keys.All[0].Source.IsPlaying);
        // One note all along: the second holder started nothing.
        Assert.Single(rig.Log.Lines, "Mouse Hovered");
        effect.KeyUp();
        rig.Step(2);
        Assert.False(keys.All[0].Source.IsPlaying);
    }

    [Fact]
    public void AReleaseFadesInsteadOfCutting()
    {
        using var rig = InstrumentsScreen.Open();
        var keys = Row(rig, 1, () => InstrumentsScreen.Constant(0.5f));
        var a = keys.Centre(0);
        rig.Ui.PointerMove(a.X, a.Y);
        rig.Ui.PointerDown(a.X, a.Y);
        rig.Step(4);
        // Counted once the note is steady, so the steps measured are those of the release and not
        // of the start.
        int from = rig.OutputLeft.Count;
        rig.Ui.PointerUp(a.X, a.Y);
        rig.Step(4);

        float largestStep = 0;
        for (int i = from + 1; i < rig.OutputLeft.Count; i++) largestStep = Math.Max(largestStep, Math.Abs(rig.OutputLeft[i] - rig.OutputLeft[i - 1]));
        // The clip is a constant 0.5, so a change in the output comes from the release alone. A
        // plain cut would be one step of 0.5; staying under 0.01 takes more than 50 samples.
        Assert.True(largestStep < 0.01f, $"a step of {largestStep}");
        Assert.Equal(0f, rig.OutputLeft[^1]);
        Assert.False(keys.All[0].Source.IsPlaying);
    }

    [Fact]
    public void HidingTheKeyboardLetsHeldNotesGo()
    {
        using var rig = InstrumentsScreen.Open();
        var keys = Row(rig, 1, () => InstrumentsScreen.Ramp());
        var a = keys.Centre(0);
        rig.Ui.PointerMove(a.X, a.Y);
        rig.Ui.PointerDown(a.X, a.Y);
        rig.Step(2);
        // No PointerUp is sent: hiding the canvas must end the hold by itself.
        rig.Canvas.SetActive(false);
        rig.Step();
        Assert.False(keys.All[0].Source.IsPlaying);
        // The hold has to be forgotten as well as the sound, or the key would still count as
        // pointed at when shown again.
        Assert.False(keys.All[0].Effect.IsPointedAt);
    }

    // ---- the panel toggle

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(4, true)]
    public void TheDrumPadsToggleSwapsThePanels(int flips, bool keyboardShown)
    {
        using var rig = InstrumentsScreen.Open();
        var toggle = Widgets.Toggle(rig.Canvas, "DrumPadsToggle", "Drum pads", 0, 0, 200, 40);
        var swap = toggle.SceneObject.AddComponent<PianoPanelOnAndOff>();
        swap.lowerWindow = new SceneObject("Keyboard", rig.Canvas);
        swap.otherWindow = new SceneObject("DrumPads", rig.Canvas);
        // Starts with only the keyboard showing, so an odd number of flips hides it and an even
        // number brings it back.
        swap.otherWindow.SetActive(false);
        toggle.ValueChanged.AddListener(_ => swap.OnChangeValue());
        // Each assignment changes the value, so the listener runs once per flip.
        for (int i = 0; i < flips; i++) toggle.IsOn = !toggle.IsOn;
        Assert.Equal(keyboardShown, swap.lowerWindow.ActiveSelf);
        Assert.Equal(!keyboardShown, swap.otherWindow.ActiveSelf);
    }

    [Fact]
    public void TheToggleWithoutItsOtherWindowStopsAfterTheKeyboard()
    {
        using var rig = InstrumentsScreen.Open();
        var toggle = Widgets.Toggle(rig.Canvas, "DrumPadsToggle", "Drum pads", 0, 0, 200, 40);
        var swap = toggle.SceneObject.AddComponent<PianoPanelOnAndOff>();
        swap.lowerWindow = new SceneObject("Keyboard", rig.Canvas);
        // Sets the state silently, so the direct call below is the one that swaps the panels.
        toggle.SetIsOnWithoutNotify(true);
        swap.OnChangeValue();
        // The keyboard is handled first and stays hidden, although the call then ends at the unset
        // window with a log line.
        Assert.False(swap.lowerWindow.ActiveSelf);
        Assert.Contains("PianoPanelOnAndOff: otherWindow is not set", rig.Log.Lines);
    }
}
