/*
 * Checks how the one current instance of a component is chosen and that it belongs to a runtime,
 * not to the process. Static lookups such as SampleManager.Instance answer for the runtime last
 * made current, so each test calls MakeCurrent before it loads a scene or reads an instance.
 */
using BeatDeck.App.Scenes;
using BeatDeck.App.Sequencer;
using BeatDeck.Engine;

namespace BeatDeck.Tests.Engine.Core;

public class SingletonTests
{
    [Singleton]
    private sealed class Clock : Component
    {
        public string Tag = "";
    }

    /// <summary>
    /// Each runtime gets a data folder with a fresh GUID in its name, so two in one test don't
    /// share files.
    /// </summary>
    private static Runtime NewRuntime() =>
        new(new RuntimeOptions { DataFolder = Path.Combine(Path.GetTempPath(), "bd-single-" + Guid.NewGuid().ToString("N")) });

    [Fact]
    public void TheFirstToWakeHoldsThePlaceUntilItIsDestroyedAndAnInactiveOneWaits()
    {
        using var rt = NewRuntime();
        rt.MakeCurrent();
        Clock first = null!, second = null!;
        SceneObject later = null!;
        SceneManager.Register("S", _ =>
        {
            first = new SceneObject("A").AddComponent<Clock>();
            second = new SceneObject("B").AddComponent<Clock>();
            later = new SceneObject("C");
            later.SetActive(false);
            later.AddComponent<Clock>().Tag = "later";
        });
        SceneManager.LoadScene("S");
        Assert.Same(first, Singleton<Clock>.Instance);

        // Like `Instance ??= this`: the place does not pass to another one already awake.
        SceneObject.Destroy(first.SceneObject);
        // Destroy is followed by a frame before the check, so that the removal has been carried
        // out. The second clock is still awake at that point, yet the place stays empty.
        rt.Frame(1 / 60f);
        Assert.Null(Singleton<Clock>.Instance);
        // Activating the object wakes its clock for the first time, and it takes the empty place.
        later.SetActive(true);
        Assert.Equal("later", Singleton<Clock>.Instance?.Tag);
    }

    [Fact]
    public void TwoRuntimesInOneProcessEachHaveTheirOwnSequencer()
    {
        using var a = NewRuntime();
        using var b = NewRuntime();
        // Makes the runtime current before registering and loading, so the scene and its managers
        // land in that runtime. It stays current on return.
        SampleManager Open(Runtime rt)
        {
            rt.MakeCurrent();
            PadsScene.Register();
            SceneManager.LoadScene(PadsScene.Name);
            return SampleManager.Instance!;
        }
        var samplesA = Open(a);
        var samplesB = Open(b);
        Assert.NotSame(samplesA, samplesB);
        Assert.Same(samplesB, SampleManager.Instance);
        a.MakeCurrent();
        Assert.Same(samplesA, SampleManager.Instance);
        Assert.NotNull(PlaybackManager.Instance);
        Assert.NotNull(DisplayManager.Instance);
        Assert.NotNull(LocationBar.Instance);

        // Closing one leaves the other's alone.
        a.Dispose();
        // The first runtime was current when it was disposed, so the second has to be made current
        // before its instance can be looked up.
        b.MakeCurrent();
        Assert.Same(samplesB, SampleManager.Instance);
    }
}
