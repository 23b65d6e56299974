using BeatDeck.Desktop;
using BeatDeck.Engine.Audio;

namespace BeatDeck.Tests.App.Mixer;

/// <summary>The committed Mixer story, run by the command line's headless script driver with its output to a WAV file.</summary>
[Collection("App")]
public sealed class MixerScriptTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bd-mixer-story-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static string StoryFile()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var f = Path.Combine(d.FullName, "scripts", "mixer-story.txt");
            if (File.Exists(f)) return f;
        }
        throw new FileNotFoundException("scripts/mixer-story.txt");
    }

    [Fact]
    public void TheStoryHoldsEveryExpectationAndItsMixNeverReachesBeyondFullScale()
    {
        Directory.CreateDirectory(_dir);
        string shots = Path.Combine(_dir, "shots");
        string script = Path.Combine(_dir, "story.txt");
        File.WriteAllText(script, File.ReadAllText(StoryFile()).Replace("screenshot ", "screenshot " + shots + "/", StringComparison.Ordinal));
        string wav = Path.Combine(_dir, "out.wav");
        var stderr = new StringWriter();
        int code = Program.Run(["--headless", "--skip-intro", "--data-dir", Path.Combine(_dir, "data"), "--audio", "wav:" + wav, "--mic", "none",
            "--script", script, "--size", "800x450"], new StringWriter(), stderr);
        Assert.Equal("", stderr.ToString());
        Assert.Equal(0, code);
        Assert.Equal(3, Directory.GetFiles(shots, "*.png").Length);

        var mix = WavReader.Read(wav);
        float peak = 0;
        foreach (var v in mix.Data) peak = Math.Max(peak, Math.Abs(v));
        Assert.InRange(peak, 0.1f, 1f);
    }
}
