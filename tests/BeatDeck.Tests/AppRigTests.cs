/*
 * Checks the promises of AppRig that other tests lean on: the order of work within a frame,
 * reachable windows, and a data folder that outlives a restart but not the rig.
 */
using BeatDeck.App.Scenes;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;

namespace BeatDeck.Tests;

/// <summary>The rig runs the app as the hosts do: audio, then the frame, then the drawing.</summary>
public sealed class AppRigTests
{
    /// <summary>Notes in Update how much audio the device had rendered by then.</summary>
    private sealed class AudioProbe : Component
    {
        public readonly List<long> SeenAtUpdate = new();
        public ManualAudioDevice? Device;

        /// <summary>
        /// Device must be assigned before the first frame runs, which the test does straight after
        /// adding the component.
        /// </summary>
        protected internal override void Update() => SeenAtUpdate.Add(Device!.FramesAdvanced);
    }

    [Fact]
    public void EachFrameRendersItsAudioFirstAndIsDrawn()
    {
        using var rig = AppRig.Empty();
        var probe = new SceneObject("Probe").AddComponent<AudioProbe>();
        probe.Device = rig.Device;
        rig.Output = new();

        rig.Step(3);
        // A frame is a sixtieth of a second, so 48,000 / 60 gives 800 samples. Seeing 800 already
        // in the first Update proves that audio went first.
        Assert.Equal([800L, 1600L, 2400L], probe.SeenAtUpdate);
        Assert.Equal(2 * 2400, rig.Output.Count);
        Assert.Equal((1600, 900), (rig.DrawList.PixelWidth, rig.DrawList.PixelHeight));

        rig.StepAudio(256);
        Assert.Equal(2656L, probe.SeenAtUpdate[^1]);
        // Three frames of 1/60 s plus 256 / 48,000 s make about 0.05533 s.
        Assert.Equal(3f / 60 + 256f / 48_000, (float)rig.Rt.ElapsedTime, 5);
    }

    [Fact]
    public void TheMainScreenHasEveryWindowOfTheTableAndDrawsIt()
    {
        using var rig = AppRig.Screen();
        foreach (var tab in MainScreen.TabNames)
        {
            rig.Tap("Tab" + tab);
            Assert.True(rig.Find("Window" + tab).ActiveInHierarchy, tab);
            Assert.True(rig.DrawList.CommandCount > 0, tab);
        }
    }

    [Fact]
    public void ARestartKeepsTheDataFolderAndItIsGoneAfterwards()
    {
        string folder;
        using (var rig = AppRig.Empty())
        {
            folder = rig.Folder;
            rig.Rt.Preferences.SetString("probe", "kept");
            rig.Restart();
            Assert.Equal("kept", rig.Rt.Preferences.GetString("probe", ""));
            // Restart clears Writes, so an empty list shows that reopening wrote no preference
            // itself.
            Assert.Empty(rig.Writes);
        }
        // Checked outside the using block, because Dispose is what deletes the folder.
        Assert.False(Directory.Exists(folder));
    }
}
