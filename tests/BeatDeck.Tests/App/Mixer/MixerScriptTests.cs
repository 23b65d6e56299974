/*
 * Runs the story script through Program.Run in a temporary folder that is deleted even on failure,
 * then checks the exit code, the screenshots and the peak of the WAV file it wrote.
 */
using BeatDeck.Desktop;
using BeatDeck.Engine.Audio;

namespace BeatDeck.Tests.App.Mixer;

/// <summary>The committed Mixer story, run by the command line's headless script driver with its output to a WAV file.</summary>
[Collection("App")]
public sealed class MixerScriptTests
{
    [Fact]
    public void TheStoryHoldsEveryExpectationAndItsMixNeverReachesBeyondFullScale()
    {
        string dir = Directory.CreateTempSubdirectory("bd-mixer-story-").FullName;
        try
        {
            Run(dir);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static void Run(string dir)
    {
        string shots = Path.Combine(dir, "shots");
        string script = Path.Combine(dir, "story.txt");
        // Each screenshot command gets the temporary folder put before its file name, so the
        // images land where they are counted below.
        File.WriteAllText(script, File.ReadAllText(RepoFile.Find("scripts/mixer-story.txt")).Replace("screenshot ", "screenshot " + shots + "/", StringComparison.Ordinal));
        string wav = Path.Combine(dir, "out.wav");
        var stderr = new StringWriter();
        int code = Program.Run(["--headless", "--skip-intro", "--data-dir", Path.Combine(dir, "data"), "--audio", "wav:" + wav, "--mic", "none",
            "--script", script, "--size", "800x450"], new StringWriter(), stderr);
        Assert.Equal("", stderr.ToString());
        Assert.Equal(0, code);
        Assert.Equal(3, Directory.GetFiles(shots, "*.png").Length);

        var mix = WavReader.Read(wav);
        float peak = 0;
        foreach (var v in mix.Data) peak = Math.Max(peak, Math.Abs(v));
        // The lower bound fails a silent render, which would otherwise pass as staying within full
        // scale.
        Assert.InRange(peak, 0.1f, 1f);
    }
}
