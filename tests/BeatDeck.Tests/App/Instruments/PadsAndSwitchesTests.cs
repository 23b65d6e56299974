/*
 * Runs the effect pads, the drum pads and the small show/hide switchboards of the instruments
 * window on hand-built scene objects. Each test opens an InstrumentsScreen rig first, then builds
 * components and calls their operations directly or by name through reflection, so a renamed
 * method or field breaks a test at run time and not at build time. Results are read from the audio
 * sources, from the objects' active state and from the rig's log. The log matters as much as the
 * state: an incomplete setup is expected to write a line there and not to throw.
 */
using BeatDeck.App.Instruments;
using BeatDeck.App.Layers;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Sounds;

namespace BeatDeck.Tests.App.Instruments;

public sealed class PadsAndSwitchesTests
{
    /// <summary>
    /// The renderer stub returns a tiny clip for whatever it is asked, so no test pays for
    /// synthesis; clips are told apart by reference and not by content.
    /// </summary>
    private static SoundLibrary Library() => new(renderer: _ => new AudioClip("unnamed", 1, 1, 44100));

    private static (SceneObject Pad, AudioSource Source) Pad(string name)
    {
        var o = new SceneObject(name);
        return (o, o.AddComponent<AudioSource>());
    }

    /// <summary>
    /// The folder names do not follow one number format: 1 and 20 are padded to three digits (FX
    /// 001, FX 020), while 21 and 25 are not. A path therefore cannot be built from the pad number
    /// with a single format string.
    /// </summary>
    [Theory]
    [InlineData("SFX21", "ZOR Instr/FX's/FX 21")]
    [InlineData("SFX20", "ZOR Instr/FX's/FX 020")]
    [InlineData("SFX1", "ZOR Instr/FX's/FX 001")]
    [InlineData("SFX25", "ZOR Instr/FX's/FX 25")]
    public void EachEffectPadLoadsTheEffectIntoItsOwnSource(string operation, string path)
    {
        var library = Library();
        using var rig = InstrumentsScreen.Open(library);
        var (pad1, source1) = Pad("FxPad1");
        var (pad2, source2) = Pad("FxPad2");
        var one = pad1.AddComponent<SFX1_Loader>();
        var two = pad2.AddComponent<SFX2_Loader>();
        // Gives pad 2 a clip of its own first, so the later check compares against a real earlier
        // choice.
        two.SFX3();
        var before = source2.Clip;

        typeof(SFX1_Loader).GetMethod(operation)!.Invoke(one, null);
        // Same compares references, so this holds only while the library hands out one clip object
        // per path, to the loader and to the test alike.
        Assert.Same(library.Load(path), source1.Clip);
        // Choosing for pad 1 leaves pad 2 as it was.
        Assert.Same(before, source2.Clip);

        typeof(SFX2_Loader).GetMethod(operation)!.Invoke(two, null);
        Assert.Same(library.Load(path), source2.Clip);
        // Choosing an effect only sets the clip; neither source may start by itself.
        Assert.False(source1.IsPlaying || source2.IsPlaying);
    }

    [Fact]
    public void APadPlayerStartsItsOwnSourceFromTheTop()
    {
        using var rig = InstrumentsScreen.Open();
        var (pad, source) = Pad("DrumPad1");
        var (_, other) = Pad("DrumPad2");
        source.Clip = InstrumentsScreen.Ramp();
        other.Clip = InstrumentsScreen.Ramp();
        var player = pad.AddComponent<DrumKit_Player>();
        // The field stays null until the first PlayAudio, which finds the source on the pad's own
        // object.
        Assert.Null(player.player);

        player.PlayAudio();
        Assert.Same(source, player.player);
        Assert.True(source.IsPlaying);
        rig.Step(10);
        // Ten steps must have played at least eight frames' worth of audio, which leaves two steps
        // of slack. It also puts the position well past the range checked after the second tap.
        Assert.True(source.TimeSamples >= 8 * InstrumentsScreen.FrameAudio);

        // A second tap restarts the hit.
        player.PlayAudio();
        rig.Step(2);
        // Had the second tap not rewound, the position would still be at eight frames or more; a
        // restart followed by two steps gives at most two.
        Assert.InRange(source.TimeSamples, 1, 2 * InstrumentsScreen.FrameAudio);
        Assert.False(other.IsPlaying);
    }

    [Fact]
    public void APadPlayerWithoutASourceSaysSo()
    {
        using var rig = InstrumentsScreen.Open();
        var player = new SceneObject("Bare").AddComponent<DrumKit_Player>();
        player.PlayAudio();
        Assert.Null(player.player);
        Assert.Contains("DrumKit_Player: no audio source on Bare", rig.Log.Lines);
    }

    // ---- switchboards

    public static TheoryData<string, string, string> Switches() => new()
    {
        // operation, shown, hidden
        { "Switch_To_FX", "efx", "instr" },
        { "Switch_To_Instr", "instr", "efx" },
        { "SelectSFX1", "BGImage1 ListSFX1", "BGImage2 ListSFX2" },
        { "SelectSFX2", "BGImage2 ListSFX2", "BGImage1 ListSFX1" },
    };

    /// <summary>
    /// The operation's prefix picks the component: Switch_To_FX goes to Instr_Switch, SelectSFX1 to
    /// SFXSelection. Every public field then gets an object named after it, so a test can refer to
    /// objects by field name. A new public field of another type on either component would make
    /// SetValue throw here.
    /// </summary>
    private static (Component Board, Dictionary<string, SceneObject> Objects) Board(string operation, bool startShown)
    {
        var type = operation.StartsWith("Switch", StringComparison.Ordinal) ? typeof(Instr_Switch) : typeof(SFXSelection);
        var board = new SceneObject("Board").AddComponent(type);
        var objects = new Dictionary<string, SceneObject>();
        foreach (var field in type.GetFields())
        {
            var o = new SceneObject(field.Name);
            o.SetActive(startShown);
            field.SetValue(board, o);
            objects[field.Name] = o;
        }
        return (board, objects);
    }

    [Theory]
    [MemberData(nameof(Switches))]
    public void ASwitchShowsItsRowAndHidesTheRest(string operation, string shown, string hidden)
    {
        using var rig = InstrumentsScreen.Open();
        // Running from all hidden and from all shown proves that the operation sets states
        // outright; a mere toggle would pass one round and fail the other.
        foreach (bool startShown in new[] { false, true })
        {
            var (board, objects) = Board(operation, startShown);
            board.GetType().GetMethod(operation)!.Invoke(board, null);
            foreach (var name in shown.Split(' ')) Assert.True(objects[name].ActiveSelf, name);
            foreach (var name in hidden.Split(' ')) Assert.False(objects[name].ActiveSelf, name);
        }
        Assert.Empty(rig.Log.Lines);
    }

    /// <summary>
    /// The rows pin the order of steps. With ListSFX1 unset, BGImage1 has already been shown while
    /// BGImage2 and ListSFX2 keep their state; with BGImage2 unset, both first steps are done and
    /// only ListSFX2 is left. Reordering the component's statements breaks these rows.
    /// </summary>
    [Theory]
    [InlineData("SelectSFX1", "ListSFX1", "BGImage1", "BGImage2 ListSFX2")]
    [InlineData("SelectSFX1", "BGImage2", "BGImage1 ListSFX1", "ListSFX2")]
    [InlineData("Switch_To_FX", "efx", "", "instr")]
    public void AnUnsetFieldEndsTheSwitchAtThatStep(string operation, string unset, string setBefore, string untouched)
    {
        using var rig = InstrumentsScreen.Open();
        var (board, objects) = Board(operation, startShown: true);
        // Everything the call would show starts hidden, everything it would hide starts shown.
        foreach (var o in objects.Values) o.SetActive(!o.Name.StartsWith("BG", StringComparison.Ordinal) && o.Name != "ListSFX1" && o.Name != "efx");
        var before = objects.ToDictionary(kv => kv.Key, kv => kv.Value.ActiveSelf);
        // Only the component's reference is cleared. The dictionary still holds the object, and
        // the snapshot above was taken after the starting states were set.
        board.GetType().GetField(unset)!.SetValue(board, null);
        board.GetType().GetMethod(operation)!.Invoke(board, null);

        Assert.Contains($"{board.GetType().Name}: {unset} is not set", rig.Log.Lines);
        // The efx row has nothing set before the failing step; dropping empty entries turns its ""
        // into no names, where a plain split would look up an empty key.
        foreach (var name in setBefore.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Assert.True(objects[name].ActiveSelf, name);
        foreach (var name in untouched.Split(' ')) Assert.Equal(before[name], objects[name].ActiveSelf);
    }

    [Fact]
    public void TheDrawerFlipsAndTwiceIsAsBefore()
    {
        using var rig = InstrumentsScreen.Open();
        var fx = new SceneObject("Shell").AddComponent<OpenFX>();
        // With no Panel set this call must do nothing and, unlike the switchboards, log nothing,
        // which the empty log at the end confirms.
        fx.OpenPanel();
        fx.Panel = new SceneObject("Drawer");
        fx.OpenPanel();
        Assert.False(fx.Panel.ActiveSelf);
        fx.OpenPanel();
        Assert.True(fx.Panel.ActiveSelf);
        Assert.Empty(rig.Log.Lines);
    }
}
