using BeatDeck.App.Instruments;
using BeatDeck.App.Scenes;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Audio.Loudness;
using BeatDeck.Engine.Ui;
using BeatDeck.Sounds;
using Xunit.Abstractions;

namespace BeatDeck.Tests.App.Instruments;

/// <summary>The Instruments window inside the main screen, with the shipped library and a manual audio device.</summary>
public sealed class InstrumentsWindowTests(ITestOutputHelper output)
{
    /// <summary>The main screen on the rig, the left channel of its output kept.</summary>
    private sealed class Screen : IDisposable
    {
        private readonly AppRig _rig;
        public readonly List<float> Left = new();

        public Screen(bool skipIntro = true)
        {
            _rig = new AppRig(new RigSetup { SkipIntro = skipIntro, Content = new SoundLibrary(), FirstFrame = false });
            _rig.OnRendered = (_, block) =>
            {
                for (int k = 0; k < block.Length; k += 2) Left.Add(block[k]);
            };
            Step();
        }

        public Runtime Rt => _rig.Rt;
        public ManualAudioDevice Device => _rig.Device;
        public MemoryLogSink Log => _rig.Log;

        /// <summary>Frames, each rendering its audio first.</summary>
        public void Step(int n = 1) => _rig.Step(n);

        public SceneObject Find(string name) => AppRig.FindIn(Rt, name) ?? throw new InvalidOperationException("no " + name);

        public void Press(string name)
        {
            var c = EventSystem.CenterOf(Find(name));
            Rt.Ui.PointerMove(c.X, c.Y);
            Rt.Ui.PointerDown(c.X, c.Y);
        }

        public void Tap(string name)
        {
            Press(name);
            Step();
            var c = EventSystem.CenterOf(Find(name));
            Rt.Ui.PointerUp(c.X, c.Y);
            Step();
        }

        public AudioSource Source(string name) => Find(name).GetComponent<AudioSource>()!;

        public int Sounding => Find("Keyboard").GetComponentsInChildren<AudioSource>(true).Count(s => s.IsPlaying);

        public void Dispose() => _rig.Dispose();
    }

    /// <summary>
    /// Samples from the first audio block rendered after the frame that saw the input to the first
    /// sound, less the clip's own lead-in: 0 when the sound starts on that block's first sample.
    /// </summary>
    private static int OnsetAfterFrame(Screen s, Action input, Func<AudioClip> clip)
    {
        s.Step(3);
        input();
        s.Step();
        // The engine renders whole blocks: part of the next render may come from a block rendered before this frame.
        int from = s.Left.Count, block = s.Rt.Audio.BlockFrames;
        int firstBlock = from + (block - from % block) % block;
        s.Step(2);
        int at = s.Left.FindIndex(from, v => Math.Abs(v) > 1e-6f);
        Assert.True(at >= 0, "nothing sounded");
        Assert.DoesNotContain(s.Left.GetRange(from - 1600, 1600), v => Math.Abs(v) > 1e-6f);
        return at - firstBlock - LeadIn(clip());
    }

    /// <summary>Output samples (48 kHz) before a clip's first sound.</summary>
    private static int LeadIn(AudioClip clip)
    {
        int i = 0;
        while (Math.Abs(clip.Data[i * clip.Channels]) <= 1e-6f) i++;
        return (int)Math.Round(i * 48_000.0 / clip.Frequency);
    }

    [Fact]
    public void AKeyOrPadIsHeardInTheFirstBlockAfterTheFrameThatSawIt()
    {
        using var s = new Screen();
        s.Tap("TabInstruments");
        int key = OnsetAfterFrame(s, () => s.Rt.Ui.KeyDown(Key.Z, KeyPosition.Z), () => s.Source("Key_C5").Clip!);
        s.Rt.Ui.KeyUp(Key.Z, KeyPosition.Z);
        s.Step(30);

        s.Tap("DrumPadsToggle");
        int pad = OnsetAfterFrame(s, () => s.Press("DrumPad1"), () => s.Source("DrumPad1").Clip!);
        s.Rt.Ui.PointerUp(0, 0);
        // A hit rings on after the finger lifts; silence it before the next one.
        s.Source("DrumPad1").Stop();
        s.Step(3);

        s.Tap("SwitchEffects");
        int fx = OnsetAfterFrame(s, () => s.Press("FxPad1"), () => s.Source("FxPad1").Clip!);

        output.WriteLine($"first sound after the first block that follows the frame: key {key}, drum pad {pad}, effect pad {fx} samples");
        Assert.InRange(key, -3, 3);
        Assert.InRange(pad, -3, 3);
        Assert.InRange(fx, -3, 3);
    }

    [Fact]
    public void KeysOneToEightPlayTheDrumPadsWhileTheyShowAndOnlyThen()
    {
        using var s = new Screen();
        s.Tap("TabInstruments");
        // With the keyboard showing, 1 plays no pad.
        s.Rt.Ui.KeyDown(Key.D1);
        s.Step(2);
        Assert.False(s.Source("DrumPad1").IsPlaying);
        s.Rt.Ui.KeyUp(Key.D1);
        s.Tap("DrumPadsToggle");
        for (int n = 1; n <= 8; n++)
        {
            s.Rt.Ui.KeyDown(Key.D1 + (n - 1));
            s.Step(2);
            Assert.True(s.Source("DrumPad" + n).IsPlaying, "pad " + n);
            s.Rt.Ui.KeyUp(Key.D1 + (n - 1));
            s.Source("DrumPad" + n).Stop();
            s.Step(2);
        }
        // Behind another window the keys are the Pads window's again, not these.
        s.Tap("TabPads");
        s.Rt.Ui.KeyDown(Key.D3);
        s.Step(2);
        Assert.False(s.Source("DrumPad3").IsPlaying);
        s.Rt.Ui.KeyUp(Key.D3);
    }

    [Fact]
    public void ComputerKeysPlayOnlyWhileTheKeyboardShowsAndSeveralAtOnce()
    {
        using var s = new Screen(skipIntro: false);
        // Under the cover, with the Instruments window behind it: nothing.
        s.Find("TabInstruments").GetComponent<Toggle>()!.IsOn = true;
        s.Rt.Ui.KeyDown(Key.Z, KeyPosition.Z);
        s.Step(2);
        Assert.Equal(0, s.Sounding);
        s.Rt.Ui.KeyUp(Key.Z, KeyPosition.Z);
        s.Find("Cover").SetActive(false);

        // A chord: three keys held together.
        foreach (var k in new[] { KeyPosition.Z, KeyPosition.C, KeyPosition.B }) s.Rt.Ui.KeyDown(Key.None, k);
        s.Step(2);
        Assert.Equal(3, s.Sounding);
        Assert.True(s.Source("Key_C5").IsPlaying && s.Source("Key_E5").IsPlaying && s.Source("Key_G5").IsPlaying);
        s.Rt.Ui.KeyUp(Key.None, KeyPosition.C);
        s.Step(2);
        Assert.Equal(2, s.Sounding);
        Assert.False(s.Source("Key_E5").IsPlaying);
        s.Rt.Ui.KeyUp(Key.None, KeyPosition.Z);
        s.Rt.Ui.KeyUp(Key.None, KeyPosition.B);
        s.Step(2);

        // The keyboard swapped for the drum pads, or the effects shown, or another window: the keys are quiet.
        foreach (var hide in new[] { "DrumPadsToggle", "DrumPadsToggle", "SwitchEffects", "SwitchKeys", "TabPads" })
        {
            s.Tap(hide);
            bool keyboardShown = s.Find("Keyboard").ActiveInHierarchy;
            s.Rt.Ui.KeyDown(Key.Q, KeyPosition.Q);
            s.Step(2);
            Assert.Equal(keyboardShown ? 1 : 0, s.Sounding);
            s.Rt.Ui.KeyUp(Key.Q, KeyPosition.Q);
            s.Step(2);
        }
        Assert.Equal(0, s.Sounding);
    }

    [Fact]
    public void InstrumentButtonsLoadTheKeysAndTheCurrentOneIsLit()
    {
        using var s = new Screen();
        s.Tap("TabInstruments");
        Assert.Equal("C5", s.Source("Key_C5").Clip!.Name);
        Assert.True(s.Find("InstrumentElectricPiano").GetComponent<Toggle>()!.IsOn);

        s.Tap("InstrumentLogDrum");
        Assert.Equal("D4#'", s.Source("Key_DSharp5").Clip!.Name);
        Assert.Same(s.Rt.Content.Load("ZOR Instr/Piano/Log Drum/A4"), s.Source("Key_A5").Clip);
        var lit = new[] { "InstrumentElectricPiano", "InstrumentGrandPiano", "InstrumentLogDrum" }
            .Where(n => s.Find(n).GetComponent<Toggle>()!.IsOn);
        Assert.Equal(["InstrumentLogDrum"], lit);

        // A key lights while it sounds.
        var light = s.Find("Key_D5").FindChild("Lit")!.GetComponent<Image>()!;
        Assert.False(light.Enabled);
        s.Press("Key_D5");
        s.Step(2);
        Assert.True(light.Enabled);
        s.Rt.Ui.PointerUp(0, 0);
        s.Step(3);
        Assert.False(light.Enabled);
    }

    /// <summary>The output's peak while <paramref name="play"/> sounds, against the clip's true peak over as much of it (the device resamples it).</summary>
    private static double Level(Screen s, string source, Action play, Action stop)
    {
        s.Step(3);
        int from = s.Left.Count;
        play();
        s.Step(20);
        stop();
        s.Step(3);
        var heard = s.Left.Skip(from).ToArray();
        var clip = s.Source(source).Clip!;
        int frames = Math.Min(clip.Frames, (int)(heard.Length * (double)clip.Frequency / 48_000));
        double peak = TruePeak.Of(clip.Data[..(frames * clip.Channels)], clip.Channels, loop: false);
        return heard.Max(Math.Abs) / peak;
    }

    // Played over the beat, a key or a pad sits with the loops instead of on top of them.
    [Fact]
    public void KeysAndPadsPlayAtTheirLevelsAndAKeyKeepsItsLevelAfterItWasLetGo()
    {
        using var s = new Screen();
        s.Tap("TabInstruments");
        void Z(bool down) { if (down) s.Rt.Ui.KeyDown(Key.Z, KeyPosition.Z); else s.Rt.Ui.KeyUp(Key.Z, KeyPosition.Z); }
        double key = Level(s, "Key_C5", () => Z(true), () => Z(false));
        double again = Level(s, "Key_C5", () => Z(true), () => Z(false));
        s.Tap("DrumPadsToggle");
        double pad = Level(s, "DrumPad2", () => s.Press("DrumPad2"), () => { s.Rt.Ui.PointerUp(0, 0); s.Source("DrumPad2").Stop(); });
        s.Tap("SwitchEffects");
        double fx = Level(s, "FxPad1", () => s.Press("FxPad1"), () => { s.Rt.Ui.PointerUp(0, 0); s.Source("FxPad1").Stop(); });
        output.WriteLine($"heard over the clip's own peak: key {key:F4}, again {again:F4}, drum pad {pad:F4}, effect pad {fx:F4}");
        // Resampled to the device's rate, a peak lands a little under the clip's true peak.
        float keyGain = InstrumentsRouting.KeyGain(PianoInstrumentLoader.RhodesFolder);
        Assert.Equal(keyGain, key, 0.05 * keyGain);
        Assert.Equal(keyGain, again, 0.05 * keyGain);
        Assert.Equal(InstrumentsRouting.DrumPadGain, pad, 0.05 * InstrumentsRouting.DrumPadGain);
        Assert.Equal(InstrumentsRouting.EffectGain, fx, 0.05 * InstrumentsRouting.EffectGain);
    }

    [Fact]
    public void KeysPlayIntoTheirGroupAndPadsIntoTheDrumKitGroup()
    {
        using var s = new Screen();
        foreach (var field in InstrumentsWindow.Chromatic)
        {
            var g = s.Source("Key_" + field).OutputGroup!;
            Assert.Equal(("Keys", "Master"), (g.Name, g.Parent!.Name));
        }
        for (int i = 1; i <= DrumPadsPanel.Pads; i++) Assert.Equal("DrumKit", s.Source("DrumPad" + i).OutputGroup!.Name);
        Assert.Equal("DrumKit", s.Source("FxPad1").OutputGroup!.Name);
        Assert.Same(s.Source("FxPad1").OutputGroup, s.Source("FxPad2").OutputGroup);

        // "Pads on" off writes the drum-kit level down to silence: a tapped pad is not heard.
        var mixer = s.Source("FxPad1").OutputGroup!.Mixer;
        s.Tap("TabInstruments");
        s.Tap("SwitchEffects");
        foreach (var (db, heard) in new[] { (-80f, false), (0f, true) })
        {
            Assert.True(mixer.SetFloat("DrumKitVol", db));
            int from = s.Left.Count;
            s.Press("FxPad1");
            s.Step(20);
            s.Rt.Ui.PointerUp(0, 0);
            s.Step();
            float peak = s.Left.Skip(from).Max(Math.Abs);
            Assert.True(heard == peak > 1e-3f, $"{db} dB: peak {peak}");
        }
    }

    [Fact]
    public void TheEffectListsPickForTheirOwnPadAndTheDrawerFolds()
    {
        using var s = new Screen();
        s.Tap("TabInstruments");
        s.Tap("SwitchEffects");
        Assert.True(s.Find("ListSFX1").ActiveInHierarchy);
        Assert.False(s.Find("ListSFX2").ActiveInHierarchy);
        s.Tap("Fx1_21");
        Assert.Equal("FX 21", s.Source("FxPad1").Clip!.Name);
        Assert.Equal("FX 002", s.Source("FxPad2").Clip!.Name);

        s.Tap("FxTab2");
        Assert.True(s.Find("ListSFX2").ActiveInHierarchy);
        Assert.False(s.Find("ListSFX1").ActiveInHierarchy);
        s.Tap("Fx2_20");
        Assert.Equal("FX 020", s.Source("FxPad2").Clip!.Name);
        Assert.Equal("FX 21", s.Source("FxPad1").Clip!.Name);
        var lit = Enumerable.Range(1, InstrumentsWindow.Effects).Where(k => s.Find("Fx2_" + k).GetComponent<Toggle>()!.IsOn);
        Assert.Equal([20], lit);

        s.Tap("FxDrawerButton");
        Assert.False(s.Find("FxDrawer").ActiveSelf);
        s.Tap("FxDrawerButton");
        Assert.True(s.Find("FxDrawer").ActiveSelf);

        // Escape closes the open drawer like any list.
        s.Rt.Ui.KeyDown(Key.Escape);
        s.Rt.Ui.KeyUp(Key.Escape);
        s.Step();
        Assert.False(s.Find("FxDrawer").ActiveSelf);
    }

    [Fact]
    public void APadsPickerLoadsThroughThePadsOwnLoaderAndATapPlaysIt()
    {
        using var s = new Screen();
        s.Tap("TabInstruments");
        s.Tap("DrumPadsToggle");
        Assert.False(s.Find("Keyboard").ActiveSelf);
        Assert.Equal("001 Kick Drums - Standard Pack", s.Source("DrumPad1").Clip!.Name);

        s.Tap("DrumPadPick2");
        // It opens on the folder of the pad's sound, with that sound lit.
        Assert.True(s.Find("PickerSnares").GetComponent<Toggle>()!.IsOn);
        Assert.True(s.Find("PickerEntry1").GetComponent<Toggle>()!.IsOn);
        s.Tap("PickerPercussion");
        s.Tap("PickerPack2");
        Assert.Equal(22, Enumerable.Range(1, 25).Count(k => s.Find("PickerEntry" + k).ActiveSelf));
        Assert.Equal("010 Percussions - Commercial Pack", Widgets.LabelOf(s.Find("PickerEntry10").GetComponent<Toggle>()!)!.Text);
        s.Tap("PickerEntry10");
        Assert.Equal("010 Percussions - Commercial Pack", s.Source("DrumPad2").Clip!.Name);
        Assert.Same(s.Rt.Content.Load("Packs/Commercial Package/DrumSet/Percussions/010 Percussions - Commercial Pack"), s.Source("DrumPad2").Clip);
        Assert.Equal("001 Kick Drums - Standard Pack", s.Source("DrumPad1").Clip!.Name);
        s.Tap("PickerClose");
        Assert.False(s.Find("DrumPadPicker").ActiveSelf);
        Assert.Equal("010 Percussions - Commercial Pack", s.Find("DrumPad2").FindChild("Sound")!.GetComponent<Label>()!.Text);

        // Escape closes an open picker too, changing nothing.
        s.Tap("DrumPadPick1");
        Assert.True(s.Find("DrumPadPicker").ActiveSelf);
        s.Rt.Ui.KeyDown(Key.Escape);
        s.Rt.Ui.KeyUp(Key.Escape);
        s.Step();
        Assert.False(s.Find("DrumPadPicker").ActiveSelf);
        Assert.Equal("001 Kick Drums - Standard Pack", s.Source("DrumPad1").Clip!.Name);

        s.Step(120);
        s.Tap("DrumPad2");
        Assert.True(s.Source("DrumPad2").IsPlaying);
        Assert.DoesNotContain(s.Log.Lines, l => l.Contains("not set", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));
    }
}
