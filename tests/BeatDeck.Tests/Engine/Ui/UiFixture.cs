/*
 * Owns a runtime with its own temporary data folder and a scene on a fresh canvas, steps it frame
 * by frame, and removes the folder when disposed.
 */
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.Engine.Ui;

/// <summary>A runtime with one scene built by the test, and helpers to press things.</summary>
internal sealed class UiFixture : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bd-ui-" + Guid.NewGuid().ToString("N"));

    public UiFixture(Action<SceneObject> build, int pixelWidth = 1600, int pixelHeight = 900)
    {
        Runtime = new Runtime(new RuntimeOptions { DataFolder = _dir, Seed = 1 });
        // Must come before the static SceneManager calls, which take no runtime.
        Runtime.MakeCurrent();
        SceneManager.Register("T", _ => build(Widgets.Canvas()));
        SceneManager.LoadScene("T");
        Runtime.Ui.SetScreenSize(pixelWidth, pixelHeight);
        // Runs a frame so that a test starts with the scene loaded and the screen size set.
        Frame();
    }

    public Runtime Runtime { get; }
    public EventSystem Ui => Runtime.Ui;

    public void Frame(float dt = 1 / 60f)
    {
        Runtime.Frame(dt);
        Runtime.EndFrame();
    }

    public SceneObject Find(string name) => Runtime.ActiveScene!.FindAny(name) ?? throw new InvalidOperationException("no " + name);

    public void Tap(string name)
    {
        Ui.Tap(Find(name));
        Frame();
    }

    public void Tap(float x, float y)
    {
        Ui.Tap(x, y);
        Frame();
    }

    public DrawList Draw(int w = 1600, int h = 900)
    {
        var dl = new DrawList();
        Runtime.BuildDrawList(dl, w, h);
        return dl;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        // The runtime is disposed first so that it can let go of its files; a folder that still
        // cannot be deleted must not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
