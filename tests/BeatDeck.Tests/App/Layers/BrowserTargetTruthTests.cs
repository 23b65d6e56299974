/*
 * Drives the whole workspace screen by browsing from a layer, pressing packs, sets and entries by
 * name, and then comparing the browser's header with where the sound landed. The target shared by
 * the browser and the tests decides both what is listed and what may be loaded. Some steps call
 * that target directly, to show that it refuses a wrong kind of sound even when the lists are
 * bypassed. Each test is one continuous session, so later steps rely on the layers already filled.
 */
using BeatDeck.App.Layers;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;
using BeatDeck.Sounds;

namespace BeatDeck.Tests.App.Layers;

/// <summary>The browser loads into the layer its header names, and shows only that layer's lists.</summary>
public sealed class BrowserTargetTruthTests
{
    private static SoundLibrary TinyLibrary() => new(renderer: _ => new AudioClip("unnamed", 1, 1, 44100));

    private static string Header(AppRig h) => h.Browser.FindPath("Header/BrowserTarget")!.GetComponent<Label>()!.Text;

    /// <summary>
    /// Uses ActiveInHierarchy, because a set button inside a hidden list may still be active
    /// itself. The Button check leaves out other objects whose names start with Set.
    /// </summary>
    private static List<string> ShownSets(AppRig h) => WorkspaceScreen.Walk(h.Browser)
        .Where(o => o.ActiveInHierarchy && o.Name.StartsWith("Set", StringComparison.Ordinal) && o.GetComponent<Button>() != null).Select(o => o.Name).ToList();

    /// <summary>
    /// The drum roll row has no number in its header, unlike the layers that carry one in their
    /// names.
    /// </summary>
    [Theory]
    [InlineData("DrumKitLayer2", "Into Drum kit 2")]
    [InlineData("BassDrumLayer1", "Into Bass drum 1")]
    [InlineData("MelodyLayer3", "Into Melody 3")]
    [InlineData("StarterLayer4", "Into Starter 4")]
    [InlineData("DrumRollLayer", "Into Drum roll")]
    public void The_header_names_the_layer_as_the_cards_do(string layer, string header)
    {
        using var h = WorkspaceScreen.Open(TinyLibrary());
        h.Browse(layer);
        Assert.Equal(header, Header(h));
    }

    [Fact]
    public void Browse_on_the_drum_roll_after_a_percussion_list_shows_drum_rolls_and_loads_only_into_the_drum_roll()
    {
        using var h = WorkspaceScreen.Open(TinyLibrary());
        h.Browse("DrumKitLayer2");
        h.Press(h.Browser, "Pack4");
        h.Press(h.Browser, "SetPercussion");
        // Holds on to the entry object while it is visible, so the test can later see that
        // changing the target hid this very object.
        var percussionEntry = WorkspaceScreen.Shown(h.Browser, "Entry1");

        h.Browse("DrumRollLayer");
        Assert.Equal("Into Drum roll", Header(h));
        // The percussion list is gone: the browser is back at the packs, and a pack shows drum rolls only.
        Assert.False(percussionEntry.ActiveInHierarchy);
        Assert.True(WorkspaceScreen.Shown(h.Browser, "PackList").ActiveInHierarchy);
        h.Press(h.Browser, "Pack0");
        Assert.Equal(["SetDrumRolls"], ShownSets(h));
        h.Press(h.Browser, "SetDrumRolls");
        // The name is read before the press, then expected on the layer's card afterwards.
        string name = Widgets.LabelOf(WorkspaceScreen.Shown(h.Browser, "Entry1").GetComponent<Button>()!)!.Text;
        h.Press(h.Browser, "Entry1");
        Assert.Equal(name, h.Sound("DrumRollLayer").Text);
        // DrumKitLayer2 was the target before; still empty, it shows that the entry did not go to
        // the old target.
        Assert.Equal("Empty", h.Sound("DrumKitLayer2").Text);

        // Whatever asks, an entry the target does not take loads nowhere.
        var percussion = LoaderBindings.Folders.First(f => f.Kind == "Percussion");
        h.Target.Load(percussion, 1);
        // Covers the whole drum kit section: neither the drum roll entry nor the refused
        // percussion may have reached any of its layers.
        Assert.All(LoopLayers.In(LayerSection.DrumKits), l => Assert.Null(h.Rack.Source(l).Clip));
        Assert.Contains(h.Log.Lines, l => l.Contains("Drum roll does not take", StringComparison.Ordinal));

        // Back on a drum kit, its sets come back in their places.
        h.Browse("DrumKitLayer1");
        h.Press(h.Browser, "Pack0");
        Assert.DoesNotContain("SetDrumRolls", ShownSets(h));
        Assert.Contains("SetDrumSets", ShownSets(h));
    }

    [Fact]
    public void From_a_melody_slot_another_tab_makes_its_layer_the_target_and_the_slot_is_left_alone()
    {
        using var h = WorkspaceScreen.Open(TinyLibrary());
        h.Find("Main/TopBar/Tabs/TabMixer").GetComponent<Toggle>()!.IsOn = true;
        h.Step();
        h.Find("Main/Windows/WindowMixer/Mixer/Side/MelodySwitch/MelodySlot1/Browse").GetComponent<Button>()!.Press();
        h.Step();
        Assert.Equal("Into Melody slot 1", Header(h));
        // Extra holds the mixer slot while the slot is the target. It is kept here because
        // pressing another tab clears it, and the last steps need the slot again.
        var slot = h.Target.Extra!;

        // Switching the tab moves the target to the first layer of that section, so the header
        // goes from Melody slot 1 to Bass drum 1.
        h.Press(h.Browser, "BrowserBassDrums");
        Assert.Equal("Into Bass drum 1", Header(h));
        Assert.Null(h.Target.Extra);
        h.Press(h.Browser, "Pack0");
        string name = Widgets.LabelOf(WorkspaceScreen.Shown(h.Browser, "Entry2").GetComponent<Button>()!)!.Text;
        h.Press(h.Browser, "Entry2");
        Assert.Equal(name, h.Sound("BassDrumLayer1").Text);

        // A slot that is the target takes nothing of another section.
        Assert.True(h.Target.Open(slot));
        h.Target.Load(LoaderBindings.Folders.First(f => f.Kind == "BassDrumLoop"), 3);
        // Bass drum 1 must keep the sound from Entry2, so the refused load did not fall back to
        // the earlier target. Skip(1) below leaves that filled layer out and expects the rest to
        // be empty.
        Assert.Equal(name, h.Sound("BassDrumLayer1").Text);
        Assert.All(LoopLayers.In(LayerSection.BassDrums).Skip(1), l => Assert.Null(h.Rack.Source(l).Clip));
    }
}
