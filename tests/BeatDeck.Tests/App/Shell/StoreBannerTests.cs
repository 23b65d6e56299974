using BeatDeck.App.Shell;
using BeatDeck.Engine.Ui;
using BeatDeck.Tests.App.Sequencer;

namespace BeatDeck.Tests.App.Shell;

/// <summary>The banner that says changes are not being saved, on a data folder that takes no writes.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class StoreBannerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bd-banner-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// A folder this process may not write in: one without write permission, or, where the modes do
    /// not hold (run as root), the kernel's own folder, which refuses every new file.
    /// </summary>
    private string ReadOnlyFolder()
    {
        Directory.CreateDirectory(_dir);
        File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            File.WriteAllText(Path.Combine(_dir, "probe"), "");
        }
        catch (UnauthorizedAccessException)
        {
            return _dir;
        }
        return "/sys";
    }

    private static (bool Shown, string Text) Banner(AppRig h) =>
        (h.Find(StoreBanner.ObjectName).ActiveInHierarchy, h.Find(StoreBanner.ObjectName).FindPath("Text")!.GetComponent<Label>()!.Text);

    [Fact]
    public void ARunOnAReadOnlyFolderShowsTheBannerFromTheStartAndTheAppStillPlays()
    {
        string folder = ReadOnlyFolder();
        using var h = PadsScreen.Open(folder: folder);
        var (shown, text) = Banner(h);
        Assert.True(shown);
        Assert.StartsWith("Changes are not being saved: ", text, StringComparison.Ordinal);
        Assert.Contains(h.Log.Lines, l => l.StartsWith("Error: could not save preferences", StringComparison.Ordinal));

        // The change is kept in memory and shown; only the disk is out of reach.
        h.Tap("ButtonMix");
        h.Tap("Tile_2_5");
        Assert.True(PadsScreen.Grid.Tiles[2, 5].PlayState);
        Assert.True(Banner(h).Shown);
        Assert.False(File.Exists(Path.Combine(folder, "preferences.json")));
    }

    [Fact]
    public void TheBannerStaysUntilASaveSucceedsAndSaysWhyMeanwhile()
    {
        using var h = PadsScreen.Open();
        Assert.False(Banner(h).Shown);

        // Something takes the store's place on disk (a full disk fails the same way).
        var store = h.File("preferences.json");
        File.Delete(store);
        Directory.CreateDirectory(store);
        File.WriteAllText(Path.Combine(store, "keep"), "x");
        h.Tap("ButtonMix");
        h.Tap("Tile_0_0");
        h.Step();
        var (shown, text) = Banner(h);
        Assert.True(shown);
        Assert.StartsWith("Changes are not being saved: ", text, StringComparison.Ordinal);
        h.Tap("Tile_0_1");
        Assert.True(Banner(h).Shown);

        Directory.Delete(store, true);
        h.Tap("Tile_0_2");
        h.Step();
        Assert.False(Banner(h).Shown);
        Assert.Contains("1110000000000000", File.ReadAllText(store));
    }
}
