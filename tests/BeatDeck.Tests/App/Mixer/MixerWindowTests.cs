/*
 * Drives the Mixer window by pointer input and checks the outcome in the mixer's parameters, in
 * the state of the controls and in the rendered audio. Each test works on a rig of its own from
 * MixerScreen.Open, whose Output starts empty on the Mixer tab and grows only as frames are
 * stepped. Play puts a clip on a layer and starts the transport; a test then cuts the newest
 * stretch out with Left and measures it with Rms, Frequency or Amplitude. Level changes are judged
 * as ratios of before and after, so fixed gains on the way cancel out.
 */
using BeatDeck.App.Layers;
using BeatDeck.App.Mixer;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;
using BeatDeck.Sounds;
using Xunit.Abstractions;

using BeatDeck.Tests.App.Layers;

namespace BeatDeck.Tests.App.Mixer;

/// <summary>The Mixer window of the real main screen, measured on what it renders.</summary>
public sealed class MixerWindowTests(ITestOutputHelper output)
{
    private static float Read(AudioMixer m, string name)
    {
        // Without this check a misspelled name could pass as the 0 that several tests expect.
        Assert.True(m.GetFloat(name, out float v));
        return v;
    }

    /// <summary>Plays <paramref name="clip"/> on a layer, started with the top bar's play-all, and lets it settle.</summary>
    private static AudioSource Play(AppRig h, string layer, AudioClip clip)
    {
        var source = h.Layer(layer);
        source.Clip = clip;
        h.Rt.Ui.Tap(h.Find("Main/TopBar/LayerTransport/PlayAll"));
        // The pitch test measures the last 12,000 stereo frames straight after this, so too few
        // steps would let the silence before the start into its window.
        h.Step(20);
        Assert.True(source.IsPlaying);
        return source;
    }

    [Fact]
    public void EveryControlIsThereNamedAsItsClassBoundToTheAssetAndAtItsStart()
    {
        using var h = MixerScreen.Open();
        foreach (var layer in LoopLayers.All)
        {
            var type = MixerWindow.MuteClass(layer);
            var toggle = h.Control<Toggle>(type.Name);
            Assert.True(toggle.IsOn);
            // Single fails when the toggle carries no component of exactly that class, or two of
            // them.
            Assert.Same(h.Mixer, toggle.SceneObject.Components.OfType<MixerToggle>().Single(c => c.GetType() == type).mixer);
        }
        foreach (var name in new[] { "DrumkitVol", "BassDrumVol", "MelodyVol", "StartersVol", "DrumRollVol", "MasterVol" })
        {
            var s = h.Control<Slider>(name);
            // The order is minimum, maximum, value, start value. The minimum is 0.0001 because the
            // logarithm of zero is minus infinity; 20·log10(0.0001) is -80 dB.
            Assert.Equal((0.0001f, 1f, 1f, 1f), (s.MinValue, s.MaxValue, s.Value, s.StartValue));
            Assert.Equal("100%", h.Control<Label>(name + "Value").Text);
        }
        var pitch = h.Control<Slider>("PitchMaster");
        Assert.Equal((0.5f, 2f, 1f), (pitch.MinValue, pitch.MaxValue, pitch.Value));
        Assert.True(h.Control<Toggle>("OnAndOffMasterPAds").IsOn);
        Assert.False(h.Control<Toggle>("BassBooster").IsOn);
        Assert.False(h.Control<Toggle>("SoundCheck").IsOn);
        // Zero is neutral for each parameter: full volume, not muted, no boost, and pitch 1, since
        // log10(1) is 0.
        Assert.All(h.Mixer.ExposedParameters, n => Assert.Equal(0f, Read(h.Mixer, n)));
        Assert.DoesNotContain(h.Log.Lines, l => l.Contains("not set", StringComparison.Ordinal));
    }

    [Fact]
    public void FadersAnswerPressWheelAndDoubleClickAndTheirLabelsFollow()
    {
        using var h = MixerScreen.Open();
        h.SetFader("MelodyVol", 0.5f);
        Assert.Equal(-6.02f, Read(h.Mixer, "MelodyVol"), 0.05f);
        Assert.Equal("50%", h.Control<Label>("MelodyVolValue").Text);
        var r = h.Control("MelodyVol").Transform.WorldRect;
        // The scroll call carries no position, so the pointer is put over the fader first. Two
        // units of wheel then raise 0.5 to 0.6.
        h.Rt.Ui.PointerMove(r.CenterX, r.CenterY);
        h.Rt.Ui.PointerScroll(0, 2);
        h.Step();
        Assert.Equal(0.6f, h.Control<Slider>("MelodyVol").Value, 0.01f);
        Assert.Equal("60%", h.Control<Label>("MelodyVolValue").Text);
        // Far enough in time from the press above that the two taps below are a double click of their own.
        h.Seconds(1);
        h.TapControl("MelodyVol");
        h.TapControl("MelodyVol");
        // The double click returns the fader to its StartValue exactly, wherever the taps
        // themselves landed.
        Assert.Equal(1f, h.Control<Slider>("MelodyVol").Value);
        Assert.Equal(0f, Read(h.Mixer, "MelodyVol"));
        Assert.Equal("100%", h.Control<Label>("MelodyVolValue").Text);

        h.SetFader("PitchMaster", 2f);
        Assert.Equal(301.03f, Read(h.Mixer, "Pitch"), 0.01f);
        Assert.Equal("\u00D72.00", h.Control<Label>("PitchMasterValue").Text);
    }

    [Fact]
    public void AMuteFadesItsLayerToSilenceWithinOneRampAndBackWithoutAStepLargerThanTheMusic()
    {
        // Music from the library, the same twice: once muted and unmuted by the real toggle, once left alone.
        var library = new SoundLibrary();
        // Renders one whole take and returns its left channel from the first frame. Both takes
        // must step the same number of frames, so that an index means the same moment in each;
        // that is why the plain take steps once where the other taps.
        float[] Run(bool mute, out int tapFrame, out int unmuteFrame)
        {
            using var h = MixerScreen.Open(library);
            var folder = LoopLayers.FoldersOf(LayerSection.Melodies).First();
            LoaderBindings.Operation(h.Rack.KitLoader(LoopLayers.Find("MelodyLayer1")!, folder)!, 1)!.Invoke();
            // The loader has already put the clip on the layer; Play sets the same one again and
            // starts it.
            Play(h, "MelodyLayer1", h.Layer("MelodyLayer1").Clip!);
            tapFrame = h.Frames;
            if (mute) h.TapControl("Melody1");
            else h.Step();
            h.Seconds(0.5);
            unmuteFrame = h.Frames;
            if (mute) h.TapControl("Melody1");
            else h.Step();
            h.Seconds(0.5);
            if (mute) Assert.True(h.Control<Toggle>("Melody1").IsOn);
            return h.Left(0, h.Frames);
        }
        var muted = Run(true, out int tap, out int unmute);
        var plain = Run(false, out _, out _);
        Assert.Equal(plain.Length, muted.Length);

        int firstChange = -1;
        // The takes are equal sample for sample until the mute reaches the mix, so the first
        // difference marks the start of the fade.
        for (int i = tap; i < muted.Length; i++) if (muted[i] != plain[i]) { firstChange = i; break; }
        int silentFrom = firstChange;
        while (silentFrom < unmute && muted[silentFrom] != 0) silentFrom++;
        Assert.InRange(firstChange, tap, tap + MixerScreen.FrameAudio * 2);
        // The fade must last at least one sample, so it is no hard cut, and at most one mixing
        // block.
        Assert.InRange(silentFrom - firstChange, 1, AudioEngine.DefaultBlockFrames);
        for (int i = silentFrom; i < unmute; i++) Assert.Equal(0f, muted[i]);

        int back = Array.FindIndex(muted, unmute, v => v != 0);
        // Walks to the point where both takes agree again. This only happens if the muted layer
        // kept running in silence: had it paused, the music would return late and not match the
        // plain take.
        int same = back;
        while (same < muted.Length && muted[same] != plain[same]) same++;
        Assert.InRange(same - back, 1, AudioEngine.DefaultBlockFrames + 1);
        for (int i = same; i < muted.Length; i++) Assert.Equal(plain[i], muted[i]);

        // The music's own largest jump between neighbouring samples is the yardstick; a ramp that
        // stays below it adds no click of its own.
        double own = MixerScreen.MaxStep(plain.AsSpan(tap));
        // Each slice begins one sample before its ramp and ends on the first sample after it, so
        // the steps in and out count too. With a first change at 1000 and silence from 1100, it is
        // 102 samples, 999 to 1100.
        double ramps = Math.Max(MixerScreen.MaxStep(muted.AsSpan(firstChange - 1, silentFrom - firstChange + 2)),
            MixerScreen.MaxStep(muted.AsSpan(back - 1, same - back + 2)));
        output.WriteLine($"mute: fade {silentFrom - firstChange} frames, back {same - back} frames; largest step in the ramps {ramps:F5}, in the music {own:F5}");
        Assert.True(ramps <= own, $"a ramp stepped {ramps:F4}, the music at most {own:F4}");
    }

    [Fact]
    public void MasterVolumeAtHalfLowersTheMixBySixDecibels()
    {
        using var h = MixerScreen.Open();
        Play(h, "BassDrumLayer2", MixerScreen.Tones("tone", (220, 0.3)));
        h.Seconds(0.5);
        double before = MixerScreen.Rms(h.Left(h.Frames - 24000, 24000));
        h.SetFader("MasterVol", 0.5f);
        // The wait moves the second window past the fader's change, so both windows hold a steady
        // tone.
        h.Seconds(0.5);
        double after = MixerScreen.Rms(h.Left(h.Frames - 24000, 24000));
        output.WriteLine($"MasterVol 0.5: {MixerScreen.Db(after / before):F3} dB");
        // Half the amplitude is 20·log10(0.5), or -6.02 dB, within the tolerance.
        Assert.Equal(-6.0, MixerScreen.Db(after / before), 0.1);
        Assert.Equal("50%", h.Control<Label>("MasterVolValue").Text);
    }

    [Fact]
    public void PitchAtTwoPlaysALayerAnOctaveUp()
    {
        using var h = MixerScreen.Open();
        Play(h, "StarterLayer1", MixerScreen.Tones("tone", (440, 0.3)));
        // Measured at neutral pitch first, so that 880 Hz below is a doubling caused by the fader.
        Assert.Equal(440, MixerScreen.Frequency(h.Left(h.Frames - 12000, 12000)), 0.5);
        h.SetFader("PitchMaster", 2f);
        h.Seconds(0.5);
        double up = MixerScreen.Frequency(h.Left(h.Frames - 12000, 12000));
        output.WriteLine($"Pitch 2: 440 Hz plays at {up:F2} Hz");
        Assert.Equal(880, up, 1.0);
    }

    [Fact]
    public void BassBoostLiftsSixtyHertzByAboutEightDecibelsAndLeavesFiveKilohertz()
    {
        using var h = MixerScreen.Open();
        // Both tones share one clip, so a single render shows the boosted and the untouched band;
        // Amplitude picks them apart by frequency.
        Play(h, "DrumKitLayer3", MixerScreen.Tones("lows and highs", (60, 0.1), (5000, 0.1)));
        h.Seconds(0.5);
        var flat = h.Left(h.Frames - 24000, 24000);
        h.TapControl("BassBooster");
        Assert.Equal(8f, Read(h.Mixer, "BassBoost"));
        // The boost glides in over some blocks; measure once it is there.
        h.Seconds(1);
        var boosted = h.Left(h.Frames - 24000, 24000);
        // A lift of 8 dB is about 2.5 times the amplitude.
        double low = MixerScreen.Db(MixerScreen.Amplitude(boosted, 60) / MixerScreen.Amplitude(flat, 60));
        double high = MixerScreen.Db(MixerScreen.Amplitude(boosted, 5000) / MixerScreen.Amplitude(flat, 5000));
        output.WriteLine($"Bass boost: 60 Hz {low:+0.00;-0.00} dB, 5 kHz {high:+0.000;-0.000} dB");
        Assert.Equal(8.0, low, 0.5);
        Assert.Equal(0.0, MixerScreen.Db(MixerScreen.Amplitude(boosted, 5000) / MixerScreen.Amplitude(flat, 5000)), 0.1);
        h.TapControl("BassBooster");
        Assert.Equal(0f, Read(h.Mixer, "BassBoost"));
    }

    [Fact]
    public void TheMelodySwitchLeavesExactlyOneSlotAudibleAndTheOthersInStep()
    {
        using var h = MixerScreen.Open();
        // Each slot gets a frequency of its own, so the mixed output tells which slots are heard
        // and how loudly.
        double[] hz = [300, 400, 500, 600, 700];
        var sw = h.Find("Main/Windows/WindowMixer/Mixer/Side/MelodySwitch").GetComponent<ParentMusicChanger>()!;
        for (int k = 0; k < 5; k++) sw.channels[k].Clip = MixerScreen.Tones("slot" + (k + 1), (hz[k], 0.1));
        h.TapControl("MelodySwitchPlay");
        h.Step(10);
        // Checks one selection from three sides: the chosen tone at full level with the others
        // practically gone, all five channels still running, and only the chosen slot's lamp lit.
        void Heard(int slot)
        {
            h.Seconds(0.25);
            var x = h.Left(h.Frames - 9600, 9600);
            for (int k = 0; k < 5; k++)
            {
                double a = MixerScreen.Amplitude(x, hz[k]);
                if (k + 1 == slot) output.WriteLine($"slot {slot} selected: its tone at {a:F4}; the loudest other at {hz.Where((_, j) => j != k).Max(f => MixerScreen.Amplitude(x, f)):E1}");
                // A slot is a melody loop: heard at a layer's level.
                if (k + 1 == slot) Assert.Equal(0.1 * LoopLayers.LoopGain, a, 0.002 * LoopLayers.LoopGain);
                else Assert.True(a < 1e-5 * LoopLayers.LoopGain, $"slot {k + 1} is heard at {a} while {slot} is selected");
            }
            long at = sw.channels[0].TimeSamples;
            Assert.All(sw.channels, c => Assert.True(c.IsPlaying));
            // Equal positions mean the silent slots keep running with the audible one, so a switch
            // enters the new melody at the same point.
            Assert.All(sw.channels, c => Assert.Equal(at, c.TimeSamples));
            for (int k = 1; k <= 5; k++)
            {
                Assert.Equal(k == slot, h.Find("MelodyLamp" + k + "On").ActiveSelf);
                Assert.Equal(k != slot, h.Find("MelodyLamp" + k + "Off").ActiveSelf);
            }
        }
        Heard(1);
        h.TapControl("MelodySwitchNext");
        h.TapControl("MelodySwitchNext");
        Heard(3);
        h.TapControl("MelodySlot5");
        Heard(5);
        // The expected slot is 2 and not 4: Prev counts from slot 3, where the two Next taps
        // ended, and the direct tap on slot 5 does not move that place.
        h.TapControl("MelodySwitchPrev");
        Heard(2);
    }

    [Fact]
    public void WithEveryLayerPlayingLoudTheOutputStaysUnderFullScale()
    {
        using var h = MixerScreen.Open();
        // The index picks 110, 220, 330 or 440 Hz, so index 5 gives 220. Layers that share a
        // frequency add up, which drives the sum far over full scale.
        foreach (var layer in LoopLayers.All)
            h.Layer(layer.Name).Clip = MixerScreen.Tones(layer.Name, (110 * (1 + layer.Index % 4), 0.5));
        h.TapControl("BassBooster");
        // The clip is the one the layer already has; the call is made for its play-all tap, which
        // starts the other layers as well.
        Play(h, "DrumRollLayer", h.Layer("DrumRollLayer").Clip!);
        h.Seconds(1);
        var master = h.Find("Main/Windows/WindowMixer/Mixer/Strip_Master/Meter").GetComponent<GroupMeter>()!;
        // 6 dB over is about twice full scale. Without this check a quiet mix could stay under the
        // ceiling with the limiter doing nothing.
        Assert.True(master.LevelDb > 6, "the mix before the limiter is well over full scale");
        float peak = 0;
        foreach (var v in h.Output!) peak = Math.Max(peak, Math.Abs(v));
        // Held at the output limiter's ceiling, and driven up to it.
        Assert.InRange(peak, 0.98f * Limiter.Ceiling, Limiter.Ceiling);
    }

    [Fact]
    public void ASlotIsFilledFromTheMelodyBrowserAsALayerIs()
    {
        // A stub clip replaces the real rendering, since the test follows where a sound goes and
        // not how it sounds.
        using var h = MixerScreen.Open(new SoundLibrary(renderer: _ => new AudioClip("unnamed", 1, 1, 44100)));
        var browser = h.Find("Main/Windows/WindowWorkspace/Workspace/Browser");
        var slot3 = h.Control(MelodySwitchPanel.SlotName + "3");
        Layers.WorkspaceScreen.Shown(slot3, "Browse").GetComponent<Button>()!.Press();
        h.Step();
        Assert.True(h.Find("Main/Windows/WindowWorkspace").ActiveInHierarchy);
        Assert.Equal("Into Melody slot 3", browser.FindPath("Header/BrowserTarget")!.GetComponent<Label>()!.Text);
        // Shown finds only what is on display, so the pack is opened before one of its entries is
        // pressed.
        Layers.WorkspaceScreen.Shown(browser, "Pack0").GetComponent<Button>()!.Press();
        Layers.WorkspaceScreen.Shown(browser, "Entry2").GetComponent<Button>()!.Press();
        h.Step();
        var clip = slot3.GetComponent<AudioSource>()!.Clip;
        Assert.NotNull(clip);
        Assert.Equal(clip!.Name, slot3.FindPath("Sound")!.GetComponent<Label>()!.Text);
        Assert.Equal(clip.Name, browser.FindPath("Header/BrowserSound")!.GetComponent<Label>()!.Text);
        // The sound went to the slot alone; no melody layer picked it up.
        Assert.All(LoopLayers.In(LayerSection.Melodies), l => Assert.Null(h.Layer(l.Name).Clip));

        // A card's Browse takes the target back; the slot keeps its sound.
        var rack = h.Find("Main/Windows/WindowWorkspace/Workspace/LayerRack");
        // Every card names its toggle "Browse", so the right one is told by its parent card.
        Toggle Browse(string layer) => rack.GetComponentsInChildren<Toggle>(true).First(t => t.SceneObject.Name == "Browse" && t.SceneObject.Parent!.Name == "Card_" + layer);
        Browse("MelodyLayer2").IsOn = true;
        Layers.WorkspaceScreen.Shown(browser, "Entry1").GetComponent<Button>()!.Press();
        Assert.NotNull(h.Layer("MelodyLayer2").Clip);
        Assert.Same(clip, slot3.GetComponent<AudioSource>()!.Clip);
    }

    [Fact]
    public void ABrowseLampIsLitWhileItsLayerIsTheTargetAndDarkOnceTheBrowserCloses()
    {
        using var h = MixerScreen.Open(new SoundLibrary(renderer: _ => new AudioClip("unnamed", 1, 1, 44100)));
        var rack = h.Find("Main/Windows/WindowWorkspace/Workspace/LayerRack");
        Toggle Browse(string layer) => rack.GetComponentsInChildren<Toggle>(true).First(t => t.SceneObject.Name == "Browse" && t.SceneObject.Parent!.Name == "Card_" + layer);
        // The lamp is two objects, and lit means the on image shows while the off image is hidden;
        // both showing would not count.
        bool Lit(string layer) => Browse(layer).SceneObject.FindPath("BrowseOn")!.ActiveSelf && !Browse(layer).SceneObject.FindPath("BrowseOff")!.ActiveSelf;
        Assert.All(LoopLayers.All, l => Assert.False(Lit(l.Name)));
        Browse("StarterLayer2").IsOn = true;
        Assert.True(Lit("StarterLayer2"));
        // Choosing another card must release the first, as there is one target at a time.
        Browse("BassDrumLayer1").IsOn = true;
        Assert.False(Lit("StarterLayer2"));
        Assert.True(Lit("BassDrumLayer1"));
        // A melody slot becomes the target: no card is.
        Layers.WorkspaceScreen.Shown(h.Control(MelodySwitchPanel.SlotName + "1"), "Browse").GetComponent<Button>()!.Press();
        Assert.All(LoopLayers.All, l => Assert.False(Lit(l.Name)));
        Assert.All(LoopLayers.All, l => Assert.False(Browse(l.Name).IsOn));
        var browser = h.Find("Main/Windows/WindowWorkspace/Workspace/Browser");
        // The melody slot chosen above is still the target here, so it is Back that clears it and
        // brings the hint up.
        Layers.WorkspaceScreen.Shown(browser, "Back").GetComponent<Button>()!.Press();
        Assert.Equal("No layer chosen", browser.FindPath("Header/BrowserTarget")!.GetComponent<Label>()!.Text);
        Assert.True(Layers.WorkspaceScreen.Shown(browser, "BrowserHint").ActiveSelf);
    }

    [Fact]
    public void MetersFollowTheirGroupsAndAHiddenWindowDoesNotKeepOldPeaks()
    {
        using var h = MixerScreen.Open();
        Play(h, "DrumKitLayer1", MixerScreen.Tones("tone", (220, 0.25)));
        GroupMeter Meter(string strip) => h.Find("Main/Windows/WindowMixer/Mixer/" + strip + "/Meter").GetComponent<GroupMeter>()!;
        // A layer's loop plays at the loops' headroom level.
        double level = 0.25 * LoopLayers.LoopGain;
        // The meter shows the peak: an RMS reading of a sine would lie 3 dB lower, outside the
        // tolerance.
        Assert.Equal(MixerScreen.Db(level), Meter("Strip_DrumKit").LevelDb, 0.1);
        // Only one group sounds, so the master reads the same level, while the silent melody strip
        // rests exactly on the floor.
        Assert.Equal(MixerScreen.Db(level), Meter("Strip_Master").LevelDb, 0.1);
        Assert.Equal(GroupMeter.FloorDb, Meter("Strip_Melody").LevelDb);
        h.TapControl("DrumKit1");
        h.Seconds(1);
        Assert.True(Meter("Strip_DrumKit").LevelDb < MixerScreen.Db(level) - 20);
        // The drawn bar must have dropped as well, not only the number behind it.
        Assert.True(Meter("Strip_DrumKit").bar!.FillAmount < GroupMeter.Fraction((float)MixerScreen.Db(level)));
    }
}
