using BeatDeck.App.Scenes;
using BeatDeck.Desktop.Sdl;
using BeatDeck.Engine.Audio;
using BeatDeck.Sounds;
using StbImageSharp;
using StbImageWriteSharp;

namespace BeatDeck.Tests.App;

/// <summary>
/// Each window of the main screen at 1280 × 720 against its committed picture. A deliberate change
/// of a screen writes the pictures afresh with <see cref="RefreshCommand"/>.
/// </summary>
public sealed class ReferenceScreenTests
{
    public const string Folder = "tests/BeatDeck.Tests/App/Screens";
    public const string RefreshVariable = "BEATDECK_WRITE_SCREENS";
    public const string RefreshCommand = RefreshVariable + "=1 dotnet test BeatDeck.sln -c Release --filter FullyQualifiedName~ReferenceScreenTests";
    private const int Width = 1280, Height = 720;

    /// <summary>A channel further off than this counts the pixel as changed (anti-aliased edges move a little).</summary>
    public const int ChannelTolerance = 24;

    /// <summary>At most this many pixels may change (of 921,600): a control moved by one pixel, a new caption or colour is more.</summary>
    public const int MaxChanged = 100;

    public static TheoryData<string> Tabs() => new(MainScreen.TabNames);

    /// <summary>The window as a user first sees it: its tab tapped, half a second on, library items named but silent.</summary>
    private static byte[] Render(string tab)
    {
        using var rig = AppRig.Screen(setup: new RigSetup
        {
            Width = Width,
            Height = Height,
            Content = new SoundLibrary(renderer: r => new AudioClip(r.Path, 1, 1, 44100)),
        });
        rig.Tap("Tab" + tab);
        rig.Run(0.5);
        return PngFrameRenderer.Rasterize(rig.DrawList);
    }

    [Theory]
    [MemberData(nameof(Tabs))]
    public void EachWindowLooksAsItsPicture(string tab)
    {
        var actual = Render(tab);
        string dir = Path.Combine(RepoRoot(), Folder);
        string file = Path.Combine(dir, tab + ".png");
        if (Environment.GetEnvironmentVariable(RefreshVariable) == "1")
        {
            Directory.CreateDirectory(dir);
            Save(actual, file);
            return;
        }

        Assert.True(File.Exists(file), $"no picture of the {tab} window at {Folder}/{tab}.png; write the pictures with:\n  {RefreshCommand}");
        var expected = ImageResult.FromMemory(File.ReadAllBytes(file), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((Width, Height), (expected.Width, expected.Height));
        var (changed, box) = Compare(expected.Data, actual);
        if (changed <= MaxChanged) return;

        string shown = Path.Combine(Path.GetTempPath(), $"bd-screen-{tab}-{Guid.NewGuid():N}.png");
        Save(actual, shown);
        Assert.Fail($"the {tab} window differs from {Folder}/{tab}.png in {changed} pixels (at most {MaxChanged} may), "
            + $"within x {box.X0}..{box.X1}, y {box.Y0}..{box.Y1}; it looks like {shown} now.\n"
            + $"If the change is meant, write the pictures afresh (from the repository's root):\n  {RefreshCommand}");
    }

    [Fact]
    public void TheComparisonSeesAOnePixelButtonsWorthOfChangeButNotEdgeNoise()
    {
        var a = new byte[Width * Height * 4];
        var noisy = (byte[])a.Clone();
        // Every 40th pixel off by less than the tolerance: what rounding in a blend does.
        for (int i = 0; i < noisy.Length; i += 160) noisy[i] = ChannelTolerance;
        Assert.Equal(0, Compare(a, noisy).Changed);

        // The outline of a 120 × 40 button one pixel off: its two long edges change.
        var moved = (byte[])a.Clone();
        for (int x = 600; x < 720; x++)
            foreach (int y in new[] { 300, 340 })
                moved[(y * Width + x) * 4 + 1] = 200;
        var (changed, box) = Compare(a, moved);
        Assert.Equal(240, changed);
        Assert.Equal((600, 719, 300, 340), (box.X0, box.X1, box.Y0, box.Y1));
        Assert.True(changed > MaxChanged);
    }

    private static (int Changed, (int X0, int X1, int Y0, int Y1) Box) Compare(byte[] expected, byte[] actual)
    {
        int changed = 0, x0 = int.MaxValue, x1 = -1, y0 = int.MaxValue, y1 = -1;
        for (int p = 0; p < Width * Height; p++)
        {
            int d = 0;
            for (int c = 0; c < 4; c++) d = Math.Max(d, Math.Abs(expected[4 * p + c] - actual[4 * p + c]));
            if (d <= ChannelTolerance) continue;
            changed++;
            int x = p % Width, y = p / Width;
            (x0, x1, y0, y1) = (Math.Min(x0, x), Math.Max(x1, x), Math.Min(y0, y), Math.Max(y1, y));
        }
        return (changed, (x0, x1, y0, y1));
    }

    private static void Save(byte[] rgba, string path)
    {
        using var fs = File.Create(path);
        new ImageWriter().WritePng(rgba, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, fs);
    }

    private static string RepoRoot() => Path.GetDirectoryName(RepoFile.Find("BeatDeck.sln"))!;
}
