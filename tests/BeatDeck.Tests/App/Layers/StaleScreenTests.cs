/*
 * Checks that indicators on the main screen follow what the audio sources are doing rather than
 * the last button pressed. Each test opens the whole screen over a library of silent three-second
 * clips, acts through the widgets or a source, and steps frames before reading lamps, captions and
 * toggles. The steps matter because the screen catches up with the sources as frames run.
 */
using BeatDeck.App.Layers;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;
using BeatDeck.Sounds;

namespace BeatDeck.Tests.App.Layers;

/// <summary>Lamps and captions of the Workspace and Mixer show what plays now.</summary>
public sealed class StaleScreenTests
{
    // Clips long enough to be playing a few frames later.
    private static SoundLibrary Library() => new(renderer: _ => new AudioClip("unnamed", new float[44100 * 3], 1, 44100));

    /// <summary>
    /// Browse picks the layer that later entry presses load into, so it comes first. The presses
    /// then go down the levels in order, pack, set and entry for drum kits, pack and entry for
    /// melodies, since Press finds only shown objects.
    /// </summary>
    private static void Load(AppRig h, string layer, params string[] presses)
    {
        h.Browse(layer);
        foreach (var p in presses) h.Press(h.Browser, p);
    }

    private static string PlayAll(AppRig h) => h.Find("Main/TopBar/LayerTransport/PlayAll/Label").GetComponent<Label>()!.Text;

    [Fact]
    public void The_kits_lamp_lights_while_a_drum_kit_plays_and_play_all_reads_stop_all_while_anything_plays()
    {
        using var h = WorkspaceScreen.Open(Library());
        Load(h, "DrumKitLayer1", "Pack0", "SetDrumSets", "Entry1");
        Load(h, "MelodyLayer1", "Pack0", "Entry1");
        h.Step();
        var lamp = h.Find("Main/Windows/WindowWorkspace/Workspace/LayerRack/Section_DrumKit/Header/KitsOn");
        Assert.False(lamp.ActiveInHierarchy);
        Assert.Equal("Play all", PlayAll(h));

        // Only the melody plays, as a partial Randomize may leave it.
        h.Rack.Source(LoopLayers.Find("MelodyLayer1")!).Play();
        h.Step(3);
        Assert.Equal("Stop all", PlayAll(h));
        Assert.False(lamp.ActiveInHierarchy);
        // One playing layer is enough for the button to act as a stop, in line with its caption.
        // Nothing may start here, not even the loaded drum kit.
        h.Press(h.Find("Main/TopBar/LayerTransport"), "PlayAll");
        h.Step(3);
        Assert.All(LoopLayers.All, l => Assert.False(h.Rack.Source(l).IsPlaying));
        Assert.Equal("Play all", PlayAll(h));

        // With nothing playing the same button starts the loaded layers, the drum kit among them,
        // so the lamp lights and its off face hides.
        h.Press(h.Find("Main/TopBar/LayerTransport"), "PlayAll");
        h.Step(6);
        Assert.True(lamp.ActiveInHierarchy);
        Assert.False(h.Find("Main/Windows/WindowWorkspace/Workspace/LayerRack/Section_DrumKit/Header/KitsOff").ActiveInHierarchy);
        h.Press(h.Find("Main/TopBar/LayerTransport"), "PlayAll");
        h.Step(3);
        Assert.False(lamp.ActiveInHierarchy);
    }

    [Fact]
    public void The_sound_check_toggle_goes_out_when_its_loop_has_ended()
    {
        using var h = WorkspaceScreen.Open(Library());
        h.Find("Main/TopBar/Tabs/TabMixer").GetComponent<Toggle>()!.IsOn = true;
        h.Step();
        var toggle = h.Find("Main/Windows/WindowMixer/Mixer/Side/SoundCheckPanel/SoundCheck").GetComponent<Toggle>()!;
        toggle.IsOn = true;
        // At sixty frames a second this is two seconds, inside the three-second clip. The 150
        // frames below bring it to 4.5 s, past its end, and the toggle must have gone out by
        // itself.
        h.Step(120);
        Assert.True(toggle.IsOn);
        h.Step(150);
        Assert.False(toggle.IsOn);
        Assert.False(h.Find("Main/Windows/WindowMixer/Mixer/Side/SoundCheckPanel/CheckLoop").GetComponent<AudioSource>()!.IsPlaying);
        // It starts again on the next press.
        toggle.IsOn = true;
        h.Step(3);
        Assert.True(h.Find("Main/Windows/WindowMixer/Mixer/Side/SoundCheckPanel/CheckLoop").GetComponent<AudioSource>()!.IsPlaying);
    }
}
