/*
 * Runs one stored story twice, through the command line's headless driver and through taps on the
 * test rig, and requires both to leave equal preferences and an equivalent recording. Both runs
 * use the same microphone file but separate data folders, so neither can see the other's results.
 * The taps in the test must be kept in step with the story file, or the comparison fails.
 */
using BeatDeck.Desktop;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Storage;
using static BeatDeck.Tests.App.Sequencer.PadsScreen;

namespace BeatDeck.Tests.App.Sequencer;

/// <summary>The committed Pads story, run by the command line's headless script driver and by the test driver.</summary>
[Collection("App")]
public sealed class PadsScriptTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bd-story-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Also covers the case where the folder was never made.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static string StoryFile() => RepoFile.Find("scripts/pads-story.txt");

    /// <summary>
    /// Parses the preferences into a dictionary so that two stores compare by key and value, not by
    /// the order in which keys were written.
    /// </summary>
    private static Dictionary<string, object?> Store(string folder) =>
        ((Dictionary<string, object?>)Json.Parse(File.ReadAllText(Path.Combine(folder, "preferences.json")))!)
        .ToDictionary(kv => kv.Key, kv => kv.Value);

    [Fact]
    public void TheScriptLeavesTheSameFilesAndStoreAsTheSameStoryPressedInATest()
    {
        string mic = WriteMicFile(_dir);
        string shots = Path.Combine(_dir, "shots");
        string script = Path.Combine(_dir, "story.txt");
        // Puts the shots folder in front of each picture name, so the images land in the temporary
        // folder, not relative to the working directory.
        File.WriteAllText(script, File.ReadAllText(StoryFile()).Replace("screenshot ", "screenshot " + shots + "/", StringComparison.Ordinal));
        string cliData = Path.Combine(_dir, "cli");
        var stderr = new StringWriter();
        int code = Program.Run(["--headless", "--scene", "Pads", "--data-dir", cliData, "--mic", "wav:" + mic, "--script", script, "--size", "800x450"], new StringWriter(), stderr);
        // Checked before the exit code, so that a failing run shows its message.
        Assert.Equal("", stderr.ToString());
        Assert.Equal(0, code);
        Assert.Equal(3, Directory.GetFiles(shots, "*.png").Length);

        string testData = Path.Combine(_dir, "test");
        using (var h = PadsScreen.Open(micFile: mic, folder: testData))
        {
            h.Tap("ButtonSampleRecord");
            h.Tap("SampleButton3");
            h.Run(2);
            h.Tap("SampleButton3");
            h.Tap("ButtonSamplePlay");
            h.Tap("ButtonMix");
            foreach (var tile in new[] { "Tile_2_5", "Tile_0_0", "Tile_0_4", "Tile_1_2" }) h.Tap(tile);
            // Raises the tempo one step, from the default 112 to the 117 expected below.
            h.Key(BeatDeck.Engine.Ui.Key.Plus);
            h.Key(BeatDeck.Engine.Ui.Key.Space);
            h.Run(1.5);
            h.Key(BeatDeck.Engine.Ui.Key.Space);
            h.Key(BeatDeck.Engine.Ui.Key.Enter);
        }

        Assert.Equal(Store(testData), Store(cliData));
        Assert.Equal("{\"tempo\":117}", Store(cliData)["playState"]);
        Assert.Equal(DefaultTable(i => i == 3 ? MicRecord(3) : null), Store(cliData)["soundState"]);
        Assert.Equal(["s3.wav"], Directory.GetFiles(cliData, "*.wav").Select(Path.GetFileName));
        Assert.Equal(["s3.wav"], Directory.GetFiles(testData, "*.wav").Select(Path.GetFileName));
        var a = WavReader.Read(Path.Combine(cliData, "s3.wav"));
        var b = WavReader.Read(Path.Combine(testData, "s3.wav"));
        Assert.Equal((a.Channels, a.Frequency), (b.Channels, b.Frequency));
        // The drivers may stop the take a frame apart, so lengths agree to one decimal only; the
        // first sample is compared more closely because both takes begin at the first sound.
        Assert.Equal(a.Length, b.Length, 1);
        Assert.Equal(a.Data[0], b.Data[0], 3);
    }
}
