/*
 * Tests ParentMusicChanger, which makes one of five child sources audible and lights its lamp, and
 * AutoPlayToggle, which plays a check sound for four seconds. Switch and SoundCheck build the
 * scene objects and set the references the components need. The switch is then judged by its
 * volumes, lamps and counter, and the sound check by SoundingFrames, which runs app and audio
 * device together and finds where the sound ends.
 */
using BeatDeck.App.Mixer;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;
using BeatDeck.Tests.App.Layers;

namespace BeatDeck.Tests.App.Mixer;

/// <summary>The five-way switch and the sound check.</summary>
public class MelodySwitchTests
{
    /// <summary>
    /// Prefixes of the lamp fields: a1 is active while channel 1 is selected and a2 while it is
    /// not, and so on to e1 and e2 for channel 5.
    /// </summary>
    private const string Letters = "abcde";

    /// <summary>
    /// Steps the rig last, so that the switch starts with its child sources and lamps in place. The
    /// ten lamps are set even when there are fewer channels.
    /// </summary>
    private static ParentMusicChanger Switch(AppRig rig, int channels = 5)
    {
        var o = new SceneObject("MelodySwitch");
        var sw = o.AddComponent<ParentMusicChanger>();
        for (int i = 0; i < channels; i++)
        {
            var s = new SceneObject("Slot" + (i + 1), o).AddComponent<AudioSource>();
            // Neither 0 nor 1, so a volume found at either value later must have been written by
            // the switch.
            s.Volume = 0.5f;
        }
        // An inactive one is not a channel.
        new SceneObject("Hidden", o).AddComponent<AudioSource>().SceneObject.SetActive(false);
        foreach (var letter in Letters)
        {
            // The fields are reached by name, so renaming one fails only when the test runs.
            foreach (var n in "12")
                typeof(ParentMusicChanger).GetField(letter.ToString() + n)!.SetValue(sw, new SceneObject(letter.ToString() + n, o));
        }
        rig.Step();
        return sw;
    }

    /// <summary>
    /// Channels count from 1 and the arrays from 0, hence i + 1 == k. In each pair just one lamp
    /// may be active.
    /// </summary>
    private static void AssertSelected(ParentMusicChanger sw, int k)
    {
        Assert.Equal(k, sw.Selected);
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(i + 1 == k ? 1f : 0f, sw.channels[i].Volume);
            var lit = (SceneObject)typeof(ParentMusicChanger).GetField(Letters[i] + "1")!.GetValue(sw)!;
            var dark = (SceneObject)typeof(ParentMusicChanger).GetField(Letters[i] + "2")!.GetValue(sw)!;
            Assert.Equal(i + 1 == k, lit.ActiveSelf);
            Assert.Equal(i + 1 != k, dark.ActiveSelf);
        }
    }

    [Fact]
    public void AfterStartChannelOneIsHeardAndItsLampLit()
    {
        using var rig = AppRig.Empty();
        var sw = Switch(rig);
        Assert.Equal(5, sw.channels.Length);
        Assert.Equal(1, sw.num);
        AssertSelected(sw, 1);
    }

    /// <summary>
    /// The counter runs on past both ends while the selection stays at the end. Four steps from 1
    /// give 5 and three more give 8; three back return to 5, and only the fourth selects 4. Five
    /// more back end at -1 with channel 1 selected. Choosing a channel directly leaves the counter
    /// alone.
    /// </summary>
    [Fact]
    public void StepsPastTheEndsAreCountedSoThreeForwardFromFiveNeedFourBackToReachFour()
    {
        using var rig = AppRig.Empty();
        var sw = Switch(rig);
        // A step is a pair of calls, and both directions end with ChangeTrackForward.
        void Forward() { sw.ForwardTrack(); sw.ChangeTrackForward(); }
        void Back() { sw.PreviousTrack(); sw.ChangeTrackForward(); }
        for (int i = 0; i < 4; i++) Forward();
        AssertSelected(sw, 5);
        for (int i = 0; i < 3; i++) Forward();
        Assert.Equal(8, sw.num);
        AssertSelected(sw, 5);
        for (int i = 0; i < 3; i++) Back();
        AssertSelected(sw, 5);
        Back();
        AssertSelected(sw, 4);
        for (int i = 0; i < 5; i++) Back();
        Assert.Equal(-1, sw.num);
        AssertSelected(sw, 1);
        sw.PlayChannelThree();
        AssertSelected(sw, 3);
        Assert.Equal(-1, sw.num);
    }

    [Fact]
    public void WithFewerThanFiveChannelsSelectingStopsAtTheMissingOneAndLeavesTheLamps()
    {
        using var rig = AppRig.Empty();
        var sw = Switch(rig, channels: 3);
        Assert.True(rig.Log.Contains("ParentMusicChanger: channels[3] is not set"));
        // The three volumes are already written when the fourth channel is found missing. Selected
        // stays 0, and both lamps of the first pair keep the active state they were created with.
        Assert.Equal(0, sw.Selected);
        Assert.Equal([1f, 0f, 0f], sw.channels.Select(c => c.Volume));
        Assert.True(sw.a1!.ActiveSelf && sw.a2!.ActiveSelf);
    }

    private static (AutoPlayToggle Check, Toggle Toggle, AudioSource Sound) SoundCheck(AppRig rig)
    {
        // Ten seconds is longer than the six measured, so silence after four cannot come from the
        // end of the clip.
        var sound = rig.LoopSource("CheckLoop", seconds: 10f, level: 0.25f);
        var o = new SceneObject("SoundCheck");
        var toggle = o.AddComponent<Toggle>();
        var check = o.AddComponent<AutoPlayToggle>();
        check.checkSound = sound;
        toggle.ValueChanged.AddListener(_ => check.AutoPlaySwitch());
        return (check, toggle, sound);
    }

    /// <summary>Frames from now until the output falls silent (at most <paramref name="seconds"/>).</summary>
    private static long SoundingFrames(AppRig rig, double seconds, Action? atTwoSeconds = null)
    {
        // Holds the position just after the last non-zero sample, so a gap in the middle of the
        // sound would not shorten the result.
        long sounding = 0, frames = 0;
        while (frames < seconds * AppRig.Rate)
        {
            if (atTwoSeconds != null && frames >= 2 * AppRig.Rate)
            {
                atTwoSeconds();
                // Cleared so that the action runs once.
                atTwoSeconds = null;
            }
            rig.Rt.Frame(1 / 60f);
            var block = rig.Device.Advance(AppRig.Rate / 60);
            rig.Rt.EndFrame();
            // Samples come in pairs, and the first of each pair is the one looked at.
            for (int i = 0; i < block.Length; i += 2, frames++)
                if (block[i] != 0) sounding = frames + 1;
        }
        return sounding;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSoundCheckPlaysFourSecondsOfAudioClockEvenWhenSwitchedOffMeanwhile(bool switchOffAtTwoSeconds)
    {
        using var rig = AppRig.Empty();
        var (check, toggle, _) = SoundCheck(rig);
        Assert.Equal(4.0, check.finished);
        toggle.IsOn = true;
        // Six seconds leave two after the expected end, in which a sound that went on would raise
        // the count.
        long frames = SoundingFrames(rig, 6, switchOffAtTwoSeconds ? () => toggle.IsOn = false : null);
        // The start and end are frame-exact on the audio clock; the first block may begin a frame early or late.
        Assert.InRange(frames, 4 * AppRig.Rate - 8, 4 * AppRig.Rate + AppRig.Rate / 60);
    }

    [Fact]
    public void SwitchingTheSoundCheckOffPlaysNothingAndWithoutItsSoundItLogs()
    {
        using var rig = AppRig.Empty();
        var (check, toggle, sound) = SoundCheck(rig);
        // Turns the toggle on without telling the listener, so the switch to off is the first
        // change the check hears.
        toggle.SetIsOnWithoutNotify(true);
        toggle.IsOn = false;
        Assert.False(sound.IsPlaying);
        check.checkSound = null;
        toggle.IsOn = true;
        Assert.True(rig.Log.Contains("AutoPlayToggle: checkSound is not set"));
    }
}
