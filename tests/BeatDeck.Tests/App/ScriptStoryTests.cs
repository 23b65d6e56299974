/*
 * Plays two of the committed scripts through an AppRig and checks what they leave behind:
 * screenshots, the JSON beside them and the sound put out. A third test searches the test sources
 * for the name of each script, so a new script without a test fails here. The scripts write to a
 * temporary folder that belongs to one test.
 */
using System.Text.Json;
using BeatDeck.App.Scenes;
using BeatDeck.Sounds;

namespace BeatDeck.Tests.App;

/// <summary>The committed scripts no window's own tests play, and the check that every script has a test.</summary>
public sealed class ScriptStoryTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder and the file counts
    /// below do not mix.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bd-stories-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that plays no script may leave no folder, and the DirectoryNotFoundException that
        // follows is an IOException, so it is swallowed too.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static string Script(string name) => File.ReadAllText(RepoFile.Find("scripts/" + name));

    /// <summary>
    /// Only lines that begin with the command and a space count; an indented line does not.
    /// </summary>
    private static int Screenshots(string script) => script.Split('\n').Count(l => l.StartsWith("screenshot ", StringComparison.Ordinal));

    [Fact]
    public void EveryCommittedScriptIsPlayedByATest()
    {
        // One known script locates the scripts folder, and the tests folder is looked for beside
        // it.
        string scripts = Path.GetDirectoryName(RepoFile.Find("scripts/pads-story.txt"))!;
        string tests = Path.Combine(Path.GetDirectoryName(scripts)!, "tests");
        // Sources under obj are left out, as the build writes those. A script counts as played if
        // its name stands in quotes or after "scripts/" in what remains.
        var sources = Directory.GetFiles(tests, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Select(File.ReadAllText).ToList();
        var unplayed = Directory.GetFiles(scripts, "*.txt").Select(Path.GetFileName)
            .Where(name => !sources.Any(s => s.Contains('"' + name + '"', StringComparison.Ordinal) || s.Contains("scripts/" + name, StringComparison.Ordinal)))
            .ToList();
        Assert.True(unplayed.Count == 0, "scripts no test plays: " + string.Join(", ", unplayed));
    }

    [Fact]
    public void TheStartupChainRunsFromTheTitleCardToTheEnteredMainScreen()
    {
        using var rig = new AppRig(new RigSetup { Scene = AppScenes.FirstScene, SkipIntro = false });
        string script = Script("startup-chain.txt");
        Assert.Equal("", rig.RunScript(script, _dir));

        Assert.Equal(Screenshots(script), Directory.GetFiles(_dir, "chain-*.png").Length);
        // The files are read in ordinal order of their names, so the names must sort in the order
        // of the story for the first and last scene to be the right ones.
        string[] scenes = Directory.GetFiles(_dir, "chain-*.json").Order(StringComparer.Ordinal)
            .Select(f => JsonDocument.Parse(File.ReadAllText(f)).RootElement.GetProperty("scene").GetString()!).ToArray();
        Assert.Equal(5, scenes.Length);
        Assert.Equal(AppScenes.FirstScene, scenes[0]);
        Assert.Equal(AppScenes.MainScene, scenes[^1]);
    }

    [Fact]
    public void TheWorkspaceStoryBrowsesLoadsAndPlaysTheLibrary()
    {
        // As its header runs it: past the intro, seed 1, the real library.
        using var rig = new AppRig(new RigSetup { Content = new SoundLibrary(), Seed = 1 });
        // The list is set before the script runs, so that the samples are there to measure
        // afterwards.
        rig.Output = new();
        string script = Script("workspace-story.txt");
        Assert.Equal("", rig.RunScript(script, _dir));

        Assert.Equal(Screenshots(script), Directory.GetFiles(_dir, "*.png").Length);
        float peak = 0;
        foreach (var v in rig.Output) peak = Math.Max(peak, Math.Abs(v));
        // The lower bound shows that something was heard, and the upper one that no sample went
        // beyond full scale.
        Assert.InRange(peak, 0.05f, 1f);
    }
}
