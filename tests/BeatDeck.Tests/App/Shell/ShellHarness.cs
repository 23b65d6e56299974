using BeatDeck.Engine;

namespace BeatDeck.Tests.App.Shell;

/// <summary>A headless engine in virtual time with its log in memory.</summary>
internal sealed class ShellHarness : IDisposable
{
    public const float Dt = 1 / 60f;

    public readonly Runtime Rt;
    public readonly MemoryLogSink Log = new();
    public readonly RecordingUrlOpener Urls = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bd-shell-" + Guid.NewGuid().ToString("N"));

    public ShellHarness(int seed = 1, Action<LaunchOptions>? launch = null)
    {
        var logger = new Logger();
        logger.AddSink(Log);
        Rt = new Runtime(new RuntimeOptions { DataFolder = _dir, Seed = seed, Logger = logger, UrlOpener = Urls });
        Rt.MakeCurrent();
        launch?.Invoke(Rt.Launch);
    }

    /// <summary>One whole frame: update, then the end of the frame.</summary>
    public void Step()
    {
        Rt.Frame(Dt);
        Rt.EndFrame();
    }

    public void Steps(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    /// <summary>Runs frames until <paramref name="until"/> holds (at most <paramref name="maxFrames"/>); returns the virtual time then.</summary>
    public double RunUntil(Func<bool> until, int maxFrames = 60 * 60)
    {
        for (int i = 0; i < maxFrames && !until(); i++) Step();
        Assert.True(until(), "the condition never came true");
        return Rt.ElapsedTime;
    }

    /// <summary>Presses and releases a key, a frame each.</summary>
    public void Key(BeatDeck.Engine.Ui.Key key)
    {
        Rt.Ui.KeyDown(key);
        Step();
        Rt.Ui.KeyUp(key);
        Step();
    }

    public string Scene => SceneManager.ActiveSceneName;

    public SceneObject Find(string nameOrPath) =>
        Rt.ActiveScene?.FindAny(nameOrPath) ?? throw new InvalidOperationException("no object " + nameOrPath);

    public void Dispose()
    {
        Rt.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
