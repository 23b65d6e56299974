using BeatDeck.App.Recorder;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;

namespace BeatDeck.Tests.App.Shell;

/// <summary>
/// A start renders what its first window and the kept beat need, and the rest when it is asked
/// for: the keyboard's notes when the keyboard shows, the Record window's music when it plays.
/// </summary>
public class StartupLoadTests
{
    // Every item resolves, rendered as a sample of silence: what is loaded, not how it sounds.
    private static RigSetup Library() => new() { Content = new BeatDeck.Sounds.SoundLibrary(renderer: _ => new AudioClip("x", 1, 1, 44100)) };

    private static string? Held(AppRig rig, string name) => Resources.PathOf(rig.Find(name).GetComponent<AudioSource>()!.Clip);

    [Fact]
    public void TheKeyboardTakesItsNotesWhenItShowsAndKeepsTheChosenInstrument()
    {
        using var rig = AppRig.Screen(setup: Library());
        Assert.Null(Held(rig, "Key_C5"));

        rig.Tap("TabInstruments");
        Assert.Equal("ZOR Instr/Piano/Rhodes/C5", Held(rig, "Key_C5"));
        rig.Tap("InstrumentGrandPiano");
        Assert.Equal("ZOR Instr/Piano/Grand Piano/C5", Held(rig, "Key_C5"));

        // Kept in the beat while the keyboard is hidden: the next start fills it with that instrument once shown.
        rig.Tap("TabPads");
        rig.Restart();
        Assert.Null(Held(rig, "Key_C5"));
        rig.Tap("TabInstruments");
        Assert.Equal("ZOR Instr/Piano/Grand Piano/C5", Held(rig, "Key_C5"));
        Assert.True(rig.Find("InstrumentGrandPiano").GetComponent<BeatDeck.Engine.Ui.Toggle>()!.IsOn);
    }

    [Fact]
    public void TheRecordWindowsMusicIsLoadedWhenItFirstPlays()
    {
        using var rig = AppRig.Screen(setup: Library());
        rig.Tap("TabRecord");
        var music = rig.Find(RecordWindow.ControllerName).GetComponent<BasicAudio>()!.jungleLoop!;
        Assert.Null(music.Clip);
        rig.Tap("PlayMusic");
        Assert.Equal(RecordWindow.MusicPath, Resources.PathOf(music.Clip));
        Assert.True(music.IsPlaying);
    }
}
