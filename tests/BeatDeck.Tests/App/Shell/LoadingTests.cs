/*
 * Checks the loading screen frame by frame: a loader that waits before it begins the main scene,
 * and a display that copies the progress of a load onto a ring. Each test registers small scenes,
 * loads one and steps the rig, reading the ring, its label and the log between steps. Target
 * scenes are built by an iterator whose yielded numbers are the build progress, so the tests know
 * which value each frame should show.
 */
using BeatDeck.App.Shell;
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.App.Shell;

public class LoadingTests
{
    /// <summary>
    /// The fill and label are made before the bar is added, under the child names Fill and Text, so
    /// they are in place when the bar starts.
    /// </summary>
    private static RadialProgressBar Ring(SceneObject parent)
    {
        var o = new SceneObject("Ring", parent);
        new SceneObject("Fill", o).AddComponent<Image>();
        new SceneObject("Text", o).AddComponent<Label>();
        return o.AddComponent<RadialProgressBar>();
    }

    [Fact]
    public void LoadBeginsTheMainLoadAfterExactly150FrameEnds()
    {
        using var h = AppRig.Bare();
        // -1 means the main scene has not begun to build; the builder copies the count of frame
        // ends at the moment it runs.
        int endsWhenBegun = -1, ends = 0;
        SceneManager.Register("Version 3.2", _ =>
        {
            endsWhenBegun = ends;
            new SceneObject("MainRoot");
        });
        SceneManager.Register("Loading", _ => new SceneObject("L").AddComponent<Load>());
        SceneManager.LoadScene("Loading");
        var load = h.Find("L").GetComponent<Load>()!;

        for (int i = 0; i < 149; i++) { h.Step(); ends++; }
        Assert.Equal(-1, endsWhenBegun);
        Assert.Null(load.async);

        // Frame 150 is run in two halves to show that the load begins in its end, not in its
        // update. The count is raised between them, so the builder reads 150.
        h.Rt.Frame(AppRig.Dt);
        Assert.Equal(-1, endsWhenBegun);
        ends++;
        h.Rt.EndFrame();
        Assert.Equal(150, endsWhenBegun);
        Assert.NotNull(load.async);
        Assert.Equal("Loading", h.Scene);

        // Activation is not held back: the next frame's step finishes the load.
        h.Step();
        Assert.Equal("Version 3.2", h.Scene);
    }

    /// <summary>A target scene built in steps whose progress we choose.</summary>
    private static void RegisterTarget(params float[] steps) =>
        SceneManager.Register("Target", new SceneBuilder(_ => Steps(steps)));

    /// <summary>
    /// An iterator body runs only when it is enumerated, so the root object appears with the first
    /// build step and not when the scene is registered.
    /// </summary>
    private static IEnumerable<float> Steps(float[] steps)
    {
        new SceneObject("TargetRoot");
        foreach (var s in steps) yield return s;
    }

    [Fact]
    public void RingFollowsTheLoadAndLogsWholePercentages()
    {
        using var h = AppRig.Bare();
        RegisterTarget(1 / 3f, 1f, 1f);
        LoadSceneAsync display = null!;
        RadialProgressBar ring = null!;
        SceneManager.Register("Loading", _ =>
        {
            var root = new SceneObject("Root");
            ring = Ring(root);
            display = root.AddComponent<LoadSceneAsync>();
            display.radialBar = ring;
        });
        SceneManager.LoadScene("Loading");
        var op = SceneManager.LoadSceneAsync("Target");
        // Switched off here so that the check after the first step proves that the frame switched
        // it on again.
        op.AllowSceneActivation = false;
        display.asyncLoad = op;
        var label = ring.SceneObject.FindChild("Text")!.GetComponent<Label>()!;

        h.Step();
        // Building fills only the first 0.9 of the operation's progress: a third built is 0.3. The
        // ring divides that out again, so it shows 33%, and 0.9 shows as done.
        Assert.Equal(0.3f, op.Progress, 4);
        Assert.True(op.AllowSceneActivation);
        Assert.Equal("33%", label.Text);
        h.Step();
        Assert.Equal(0.9f, op.Progress, 4);
        // The operation already stands at 0.9, but the ring shows that only in the next frame.
        // This is why 33 is reported twice before 100.
        Assert.Equal("33%", label.Text);
        h.Step();
        Assert.Equal("Done!", label.Text);
        h.Step();
        Assert.Equal("Target", h.Scene);

        var reports = h.Log.Lines.Where(l => l.StartsWith("Radial progress is", StringComparison.Ordinal)).ToList();
        Assert.Equal(["Radial progress is : 33", "Radial progress is : 33", "Radial progress is : 100"], reports);
    }

    [Fact]
    public void DisplayWaitsForTheLoadItsLoaderBegins()
    {
        using var h = AppRig.Bare();
        SceneManager.Register("Version 3.2", new SceneBuilder(_ => Steps([0.5f, 1f, 1f])));
        RadialProgressBar ring = null!;
        SceneManager.Register("Loading", _ =>
        {
            var root = new SceneObject("Root");
            ring = Ring(root);
            var load = root.AddComponent<Load>();
            var display = root.AddComponent<LoadSceneAsync>();
            display.radialBar = ring;
            // No operation is handed to the display here; it has to pick up the one its loader
            // begins at the end of frame 150, so the ring is still at 0 then and moves one step
            // later.
            display.loader = load;
        });
        SceneManager.LoadScene("Loading");
        h.Step(150);
        Assert.Equal(0f, ring.GetValue());
        h.Step();
        Assert.Equal(0.5f, ring.GetValue(), 4);
        h.RunUntil(() => h.Scene == "Version 3.2", 10);
        Assert.Contains("Radial progress is : 50", h.Log.Lines);
        Assert.Contains("Radial progress is : 100", h.Log.Lines);
    }

    /// <summary>
    /// A missing operation is logged rather than thrown, and the ring keeps running at 0.
    /// </summary>
    [Fact]
    public void DisplayWithoutALoadSaysSoAndLeavesTheRingAlone()
    {
        using var h = AppRig.Bare();
        RadialProgressBar ring = null!;
        SceneManager.Register("Loading", _ =>
        {
            var root = new SceneObject("Root");
            ring = Ring(root);
            root.AddComponent<LoadSceneAsync>().radialBar = ring;
        });
        SceneManager.LoadScene("Loading");
        h.Step(3);
        Assert.Contains("LoadSceneAsync: asyncLoad is not set", h.Log.Lines);
        Assert.Equal(0f, ring.GetValue());
        // Its subscribers are still on the ring and report each frame.
        Assert.Contains("Radial progress is : 0", h.Log.Lines);
    }
}
