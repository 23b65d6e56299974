using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.Engine.Audio;

/// <summary>
/// What tells a window host it may tick slowly: nothing plays or waits to start, no capture runs,
/// no clock that schedules ahead is running.
/// </summary>
public class KeepsTimeTests
{
    [Fact]
    public void A_source_keeps_time_from_its_start_or_schedule_until_it_ends()
    {
        using var rig = AudioTest.Open();
        var s = rig.Source(AudioTest.Constant(0.5f, 4_800));
        Assert.False(rig.Rt.KeepsTime);
        s.PlayScheduled(rig.Engine.DspTime + 1);      // waiting for its start counts
        Assert.True(rig.Rt.KeepsTime);
        s.Stop();
        Assert.False(rig.Rt.KeepsTime);
        s.Play();
        Assert.True(rig.Rt.KeepsTime);
        rig.Render(9_600);                            // played to its end
        Assert.False(rig.Rt.KeepsTime);
    }

    [Fact]
    public void A_registered_clock_keeps_time_while_it_runs_and_is_forgotten_with_its_owner()
    {
        using var rig = AudioTest.Open();
        bool running = true;
        var owner = new SceneObject("Clock").AddComponent<AudioListener>();
        rig.Rt.KeepTimeWhile(owner, () => running);
        Assert.True(rig.Rt.KeepsTime);
        running = false;
        Assert.False(rig.Rt.KeepsTime);
        running = true;
        SceneObject.Destroy(owner.SceneObject);
        rig.Step();
        Assert.False(rig.Rt.KeepsTime);
    }

    [Fact]
    public void The_pattern_keeps_time_between_its_steps_and_the_main_screen_at_rest_does_not()
    {
        using var rig = AppRig.Screen("Workspace");
        rig.Step(5);
        Assert.False(rig.Rt.KeepsTime);
        rig.Key(Key.Space);                           // the transport: the pattern plays, even an empty one
        rig.Step(30);
        Assert.True(BeatDeck.App.Sequencer.PlaybackManager.Instance!.playing);
        Assert.True(rig.Rt.KeepsTime);
        rig.Key(Key.Space);
        rig.Step(5);
        Assert.False(rig.Rt.KeepsTime);
    }
}
