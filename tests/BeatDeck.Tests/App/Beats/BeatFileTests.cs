/*
 * Checks BeatFile.Write and BeatFile.Read against real files in a temporary folder that each test
 * case gets for itself. Sample builds a beat with one recorded take, and Json turns it into the
 * text of beat.json. Zip and Write then wrap that text, or a damaged form of it, in files that a
 * correct save would not produce. The tests look at the exception or warnings, at the beat that
 * comes back, and at what is left on disk.
 */
using System.IO.Compression;
using System.Text;
using BeatDeck.App.Beats;
using BeatDeck.Engine.Audio;

namespace BeatDeck.Tests.App.Beats;

/// <summary>Reading and writing ".beatdeck" files: what is refused, with which message, and that reading never writes.</summary>
public sealed class BeatFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so every case starts with an empty
    /// folder. The exact folder listings below depend on that.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("bd-beatfile-").FullName;

    public void Dispose()
    {
        // A folder that cannot be removed because of an IOException does not fail a test that has
        // passed; other exceptions still come through.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Makes 0.1 s of mono sound (4410 frames at 44100 Hz) as the bytes of a WAV file. The writer
    /// needs a path, so the sound goes through a file with a unique name outside _dir, where it
    /// cannot disturb the listings, and the finally block removes it.
    /// </summary>
    private static byte[] Take(int frames = 4410)
    {
        var data = new float[frames];
        for (int i = 0; i < frames; i++) data[i] = 0.3f * MathF.Sin(i * 0.05f);
        var path = Path.Combine(Path.GetTempPath(), "bd-take-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            WavWriter.Write(path, new AudioClip("t", data, 1, 44100), WavSampleFormat.Pcm16);
            return File.ReadAllBytes(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Returns a new beat on each call. The take sits at index 2, which the file calls s2 and the
    /// warnings call Pad 3.
    /// </summary>
    private static Beat Sample()
    {
        var b = new Beat { Name = "Night drive", Tempo = 97 };
        b.Pattern[0] = "1000100010001000";
        b.Sounds[2] = new ChannelSound("mic", "s2", "s2", null, Take());
        // Taken from the library itself, because reading refuses a layer path that the library
        // does not have.
        b.Layers[0] = BeatDeck.App.Layers.LoaderBindings.Folders[0].ItemPath(1);
        b.Mixer["MasterVol"] = -6f;
        b.MelodySelected = 3;
        b.Instrument = "logDrum";
        b.Effects[1] = 17;
        return b;
    }

    /// <summary>A zip of the given entries (name, bytes).</summary>
    private string Zip(string name, params (string Entry, byte[] Bytes)[] entries)
    {
        // Entry names are stored as given, so "../x" gets into the archive. Each entry stream is
        // closed before the next is opened, as ZipArchive requires in Create mode, and the archive
        // is completed when the method returns.
        var path = Path.Combine(_dir, name);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (entry, bytes) in entries)
        {
            using var s = zip.CreateEntry(entry).Open();
            s.Write(bytes);
        }
        return path;
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Names a take's entry but does not hold its sound, so a zip made from this text alone lacks
    /// the take.
    /// </summary>
    private static string Json(Beat b) => BeatDeck.Engine.Storage.Json.Serialize(b.ToJson(c => b.Sounds[c].Take != null ? BeatFile.TakeEntry(c) : null));

    [Fact]
    public void ABeatWrittenAndReadBackIsTheSameBeatTakeAndAll()
    {
        var beat = Sample();
        var path = Path.Combine(_dir, "a.beatdeck");
        BeatFile.Write(path, beat);
        var opened = BeatFile.Read(path);
        Assert.Empty(opened.Warnings);
        Assert.Equal(beat.Fingerprint(), opened.Beat.Fingerprint());
        Assert.Equal(beat.Sounds[2].Take, opened.Beat.Sounds[2].Take);
        // Nothing but the file itself is left in the folder (no temp file).
        Assert.Equal(["a.beatdeck"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    /// <summary>
    /// The first value selects an arm of the switch in the test below. A new row without an arm
    /// falls through to the missing-file case.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "not a zip", "not a BeatDeck file" },
        { "cut short", "not a BeatDeck file" },
        { "no beat.json", "it has no beat.json" },
        { "bad json", "beat.json is not valid JSON" },
        { "not an object", "beat.json is not a beat" },
        { "newer", "made by a newer BeatDeck (format 7)" },
        { "unknown sound", "this library does not have (Nowhere/Nothing 9)" },
        { "climbing entry", "unsafe name (../x)" },
        { "absolute entry", "unsafe name (/tmp/x)" },
        { "bomb", "an entry is larger than 32 MB" },
        { "folder", "it is a folder" },
        { "missing", "there is no such file" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void WhatIsNotAUsableBeatFileIsRefusedWithItsReasonAndNothingIsWritten(string kind, string message)
    {
        var good = Path.Combine(_dir, "good.beatdeck");
        BeatFile.Write(good, Sample());
        var valid = Json(Sample());
        // Half a zip lacks the directory at its end, so it cannot be opened. The "newer" case
        // relies on JSON without spaces: if "version":1 were not found, Replace would change
        // nothing. The "bomb" entry is 40 << 20 bytes, 40 MB of zeros that pack very small yet
        // exceed the 32 MB limit.
        string path = kind switch
        {
            "not a zip" => Write("junk.beatdeck", Utf8("this is a text file, not a beat")),
            "cut short" => Write("cut.beatdeck", File.ReadAllBytes(good)[..(int)(new FileInfo(good).Length / 2)]),
            "no beat.json" => Zip("nojson.beatdeck", ("readme.txt", Utf8("hi"))),
            "bad json" => Zip("badjson.beatdeck", ("beat.json", Utf8("{\"format\":\"beatdeck\",\"version\":1,"))),
            "not an object" => Zip("array.beatdeck", ("beat.json", Utf8("[1,2,3]"))),
            "newer" => Zip("newer.beatdeck", ("beat.json", Utf8(valid.Replace("\"version\":1", "\"version\":7", StringComparison.Ordinal)))),
            "unknown sound" => Zip("unknown.beatdeck", ("beat.json", Utf8(valid.Replace(Sample().Layers[0]!, "Nowhere/Nothing 9", StringComparison.Ordinal)))),
            "climbing entry" => Zip("climb.beatdeck", ("beat.json", Utf8(valid)), ("../x", Utf8("escaped"))),
            "absolute entry" => Zip("abs.beatdeck", ("beat.json", Utf8(valid)), ("/tmp/x", Utf8("escaped"))),
            "bomb" => Zip("bomb.beatdeck", ("beat.json", Utf8(valid)), ("takes/s2.wav", new byte[40 << 20])),
            "folder" => Directory.CreateDirectory(Path.Combine(_dir, "folder.beatdeck")).FullName,
            _ => Path.Combine(_dir, "missing.beatdeck"),
        };
        // Taken after the switch, since its arms create files themselves; only what Read adds or
        // removes can make the lists differ.
        var before = Directory.GetFileSystemEntries(_dir).Order().ToList();
        var ex = Assert.Throws<BeatFormatException>(() => BeatFile.Read(path));
        Assert.Contains(message, ex.Message);
        Assert.Equal(before, Directory.GetFileSystemEntries(_dir).Order().ToList());
        // "../x" would land beside _dir, where the listing above does not look.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_dir)!, "x")));
    }

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Theory]
    [InlineData(null, "its take is missing from the file")]
    [InlineData("RIFF, but not a WAV", "its take cannot be read")]
    public void AMissingOrUnreadableTakeOpensTheRestAndNamesItsPad(string? take, string why)
    {
        var json = Json(Sample());
        // A null take leaves the entry out; otherwise the entry exists with bytes that are not a
        // WAV.
        var path = take == null
            ? Zip("t.beatdeck", ("beat.json", Utf8(json)))
            : Zip("t.beatdeck", ("beat.json", Utf8(json)), ("takes/s2.wav", Utf8(take)));
        var opened = BeatFile.Read(path);
        // Single demands exactly one warning, and only its beginning is compared, so more text may
        // follow.
        Assert.Equal($"Pad 3: {why}", opened.Warnings.Single()[..($"Pad 3: {why}".Length)]);
        Assert.Equal("default", opened.Beat.Sounds[2].Type);
        Assert.Equal(97, opened.Beat.Tempo);
        Assert.Equal("logDrum", opened.Beat.Instrument);
    }

    [Theory]
    [InlineData("beat.json", false)]
    [InlineData("takes/s3.wav", false)]
    [InlineData("../x", true)]
    [InlineData("takes/../../x", true)]
    [InlineData("/etc/passwd", true)]
    [InlineData("C:/x", true)]
    [InlineData("takes\\..\\x", true)]
    [InlineData("", true)]
    public void EntryNamesThatLeaveTheFileAreUnsafe(string name, bool unsafeName) => Assert.Equal(unsafeName, BeatFile.UnsafeName(name));

    [Fact]
    public void ASaveOverAFolderFailsAndASaveOverAFileReplacesItWhole()
    {
        // The target path is itself a folder, which must survive the failed save.
        var folder = Directory.CreateDirectory(Path.Combine(_dir, "taken.beatdeck")).FullName;
        var ex = Assert.Throws<IOException>(() => BeatFile.Write(folder, Sample()));
        Assert.Contains("folder", ex.Message);
        Assert.True(Directory.Exists(folder));

        var path = Path.Combine(_dir, "b.beatdeck");
        BeatFile.Write(path, new Beat { Name = "first" });
        BeatFile.Write(path, Sample());
        Assert.Equal("Night drive", BeatFile.Read(path).Beat.Name);
    }

    [Fact]
    public void MembersABeatLacksKeepTheirDefaultsAndValuesOutOfRangeAreHeld()
    {
        // Tempo 999 is cut to the maximum, the one-step pattern is filled up with zeros to 16
        // steps, and effect 99 becomes 1 while 3 stays. The unknown member "future" does not stop
        // the file from opening.
        var path = Zip("old.beatdeck", ("beat.json", Utf8("""{"format":"beatdeck","version":1,"tempo":999,"pattern":["1"],"effects":[99,3],"future":{"x":1}}""")));
        var b = BeatFile.Read(path).Beat;
        Assert.Equal(Beat.TempoMax, b.Tempo);
        Assert.Equal("1000000000000000", b.Pattern[0]);
        Assert.Equal([1, 3], b.Effects);
        Assert.Equal(Beat.DefaultName, b.Name);
        Assert.All(b.Sounds, s => Assert.Equal("default", s.Type));
    }
}
