using BeatDeck.App.Beats;
using BeatDeck.App.Bounce;
using BeatDeck.App.Playback;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.App.Playback;

/// <summary>
/// What of the transport outlives a run: the user's settings in the preferences, swing with the
/// beat (kept, undone, saved in its file); and the metronome left out of a bounce unless chosen.
/// </summary>
[Collection("App")]
public sealed class TransportKeptTests
{
    private static Transport Clock => Transport.Instance!;

    [Fact]
    public void The_users_transport_settings_come_back_after_a_restart_and_nonsense_leaves_the_defaults()
    {
        using var rig = AppRig.Screen(null, new RigSetup { Content = new ClickContent() });
        Clock.StartOn = StartPoint.Beat;
        Clock.SetMetronome(true);
        Clock.MetronomeLevel = 0.3f;
        Clock.MetronomeInRecordings = true;
        Clock.SetCountIn(TakeKind.Mic, true);
        Clock.SetCountIn(TakeKind.Mix, true);
        // A drag of the level writes once it rests.
        rig.Run(1);
        Assert.Contains(Transport.SettingsKey, rig.Writes);
        rig.Restart();
        Assert.Equal(StartPoint.Beat, Clock.StartOn);
        Assert.True(Clock.Metronome);
        Assert.Equal(0.3f, Clock.MetronomeLevel, 3);
        Assert.True(Clock.MetronomeInRecordings && rig.Rt.Audio.MonitorInTaps);
        Assert.Equal((false, true, true), (Clock.CountIns.Pads, Clock.CountIns.Mic, Clock.CountIns.Mix));
        // The panel shows them.
        Assert.True(rig.Find("CountInMic").GetComponent<Toggle>()!.IsOn);
        Assert.Equal(1, rig.Find("StartOn").GetComponent<Dropdown>()!.Value);
        // The Settings panel shows and sets the same two, and the transport's panel follows.
        rig.Tap("Settings");
        Assert.Equal(1, rig.Find("SettingsStartOn").GetComponent<Dropdown>()!.Value);
        Assert.Equal(0.3f, rig.Find("SettingsMetronomeLevel").GetComponent<Slider>()!.Value, 3);
        rig.Find("SettingsStartOn").GetComponent<Dropdown>()!.Value = 2;
        rig.Find("SettingsMetronomeLevel").GetComponent<Slider>()!.Value = 0.5f;
        rig.Step();
        Assert.Equal((StartPoint.AtOnce, 0.5f), (Clock.StartOn, Clock.MetronomeLevel));
        Assert.Equal(2, rig.Find("StartOn").GetComponent<Dropdown>()!.Value);

        foreach (var nonsense in new[] { "not json", """{"startOn":"later","metronome":"yes","metronomeLevel":7,"countInPads":1}""" })
        {
            using var other = AppRig.Screen(null, new RigSetup { Content = new ClickContent(), Preferences = p => p.SetString(Transport.SettingsKey, nonsense) });
            Assert.Equal(StartPoint.Bar, Clock.StartOn);
            Assert.False(Clock.Metronome || Clock.CountIns.Pads);
            Assert.Equal(Transport.DefaultMetronomeLevel, Clock.MetronomeLevel);
        }
    }

    [Fact]
    public void Swing_is_part_of_the_beat_kept_undone_and_saved_while_older_files_open_straight()
    {
        using var rig = AppRig.Screen(null, new RigSetup { Content = new ClickContent() });
        rig.Run(0.2);
        Clock.SetSwing(66);
        Clock.SetSwingLoops(true);
        rig.Run(0.2);
        var beat = BeatScene.Find(rig.Rt.ActiveScene!)!.Capture("Swung");
        Assert.Equal((66, true), (beat.Swing, beat.SwingLoops));

        // Written into a file and read back.
        var json = BeatDeck.Engine.Storage.Json.Serialize(beat.ToJson());
        var read = Beat.FromJson(BeatDeck.Engine.Storage.Json.Parse(json));
        Assert.Equal((66, true), (read.Swing, read.SwingLoops));
        // Out of range is held to 50–75; a beat without the member means straight.
        Assert.Equal(75, Beat.FromJson(BeatDeck.Engine.Storage.Json.Parse(json.Replace("\"swing\":66", "\"swing\":90", StringComparison.Ordinal))).Swing);
        Assert.Equal(Beat.DefaultSwing, BeatFile.Read(RepoFile.Find("tests/BeatDeck.Tests/Fixtures/beats/story-v1.beatdeck")).Beat.Swing);

        // Kept between runs with the rest of the beat.
        rig.Restart();
        rig.Run(0.2);
        Assert.Equal((66, true), (Clock.Swing, Clock.SwingLoops));
        Assert.True(rig.Find("SwingLoops").GetComponent<Toggle>()!.IsOn);

        // Undone like the tempo.
        Clock.SetSwing(58);
        rig.Run(0.2);
        BeatDeck.Engine.Singleton<BeatStore>.Instance!.Undo();
        rig.Run(0.2);
        Assert.Equal(66, Clock.Swing);
    }

    [Fact]
    public void A_straight_beat_prints_as_the_version_before_swing_printed_it_so_it_is_not_taken_for_unsaved()
    {
        // The prints BeatDeck 0.3.0 gave these beats (it kept them as "saved" with the beat).
        var night = new Beat { Name = "Night drive", Tempo = 97 };
        night.Pattern[2] = "1010000000000000";
        Assert.Equal("0162E8EF72A96D5C7BCDFE6E0B766CBA", new Beat().Fingerprint());
        Assert.Equal("61A41330799D08027F58C2ECFBE1090C", night.Fingerprint());
        night.Swing = 58;
        Assert.NotEqual("61A41330799D08027F58C2ECFBE1090C", night.Fingerprint());
        night.Swing = Beat.DefaultSwing;
        night.SwingLoops = true;
        Assert.NotEqual("61A41330799D08027F58C2ECFBE1090C", night.Fingerprint());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bounce_holds_the_metronome_only_when_asked(bool click)
    {
        using var rig = AppRig.Screen(null, new RigSetup { Rate = 44100, Content = new ClickContent() });
        var beat = new Beat();
        beat.Layers[0] = "ZOR Sounds/DrumSets/DrumSet 001 - Street Strut";
        string path = Path.Combine(rig.Folder, "bounce.wav");
        BounceRender.Render(beat, path, new BounceOptions { Bars = 2, Format = BounceFormat.Float32, SampleRate = 44100, Click = click ? 0.7f : null }, new ClickContent());
        var data = WavReader.Read(File.OpenRead(path), "bounce").Data.ToArray();
        int sounding = 0;
        for (int i = 0; i < data.Length; i += 2) if (Math.Abs(data[i]) > 1e-3f) sounding++;
        // Two bars of the layer are eight one-sample clicks; the metronome's blips last 40 ms each.
        if (click) Assert.True(sounding > 8 * 100, $"{sounding} sounding frames: no click");
        else Assert.Equal(8, sounding);
        if (!click) return;
        // A click on every one of the eight beats, none dropped between the bounce's frames.
        double beatFrames = BeatDeck.Engine.Content.LoopTiming.BarFramesAt(112) / 4.0;
        var missing = new List<int>();
        for (int k = 0; k < 8; k++)
        {
            int at = (int)Math.Round(k * beatFrames), heard = 0;
            for (int f = at; f < at + 1000 && 2 * f < data.Length; f++) if (Math.Abs(data[2 * f]) > 1e-3f) heard++;
            if (heard < 100) missing.Add(k);
        }
        Assert.True(missing.Count == 0, $"no click on beats {string.Join(", ", missing)}");
    }
}
