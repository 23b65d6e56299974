/*
 * Compares what the program and the packaging files state about the version and about .beatdeck
 * files, so that they can't drift apart. The expected values are read from the repository's own
 * files through RepoFile.Find where possible, rather than repeated here.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;
using BeatDeck.Desktop;

namespace BeatDeck.Tests.Desktop;

/// <summary>What the packaged builds promise: the version, and beat files that open in BeatDeck on each desktop.</summary>
public class PackagingTests
{
    [Fact]
    public void VersionIsTheBuildsVersionAndNothingElseRuns()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(Program.ExitOk, Program.Run(["--version"], stdout, stderr));
        var props = File.ReadAllText(RepoFile.Find("Directory.Build.props"));
        var version = Regex.Match(props, "<Version>(.*?)</Version>").Groups[1].Value;
        // Carriage returns are dropped so that a Windows line ending compares equal.
        Assert.Equal($"BeatDeck {version}\n", stdout.ToString().Replace("\r", ""));
        Assert.Equal("", stderr.ToString());
    }

    [Fact]
    public void BeatFilesAreRegisteredForBeatDeckOnLinuxAndMacOS()
    {
        var desktop = File.ReadAllLines(RepoFile.Find("build/linux/beatdeck.desktop"));
        // Single throws when a key is missing or appears twice, so each key read here must stand
        // in the desktop file exactly once.
        string Key(string k) => desktop.Single(l => l.StartsWith(k + "=", StringComparison.Ordinal))[(k.Length + 1)..];
        Assert.Equal("beatdeck %f", Key("Exec"));
        Assert.Equal("beatdeck", Key("Icon"));

        XNamespace ns = "http://www.freedesktop.org/standards/shared-mime-info";
        var mime = XDocument.Load(RepoFile.Find("build/linux/beatdeck-mime.xml")).Root!.Element(ns + "mime-type")!;
        // The desktop entry's list ends in a semicolon. The type itself comes from the XML, so
        // both files must change together.
        Assert.Equal(mime.Attribute("type")!.Value + ";", Key("MimeType"));
        Assert.Equal("*.beatdeck", mime.Element(ns + "glob")!.Attribute("pattern")!.Value);

        var plist = XDocument.Load(RepoFile.Find("build/macos/Info.plist"));
        // A plist keeps a value as the element right after its key, hence the first following
        // sibling.
        var extensions = plist.Descendants("key").Single(k => k.Value == "CFBundleTypeExtensions").ElementsAfterSelf().First();
        Assert.Equal(["beatdeck"], extensions.Elements("string").Select(e => e.Value));
        Assert.True(File.Exists(RepoFile.Find("assets/icon/beatdeck.icns")));
    }
}
