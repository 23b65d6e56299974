using System.Buffers.Binary;
using BeatDeck.App.Beats;
using BeatDeck.App.Bounce;
using BeatDeck.App.Layers;
using BeatDeck.Desktop;
using BeatDeck.Sounds;

namespace BeatDeck.Tests.App.Bounce;

/// <summary>Stems: one render, every group's output before the master, the mix's length and start to the sample.</summary>
public class BounceStemTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bd-stems-").FullName;
    private static readonly SoundLibrary Library = new();

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string At(string name) => Path.Combine(_dir, name);

    private const string Drums = "ZOR Sounds/DrumSets/Drumset 003 - Velvet Rhythm";
    private const string Tune = "Packs/Corner Tales/Melodies/004 Melodies - CornerTales";
    private const string Slot = "ZOR Sounds/Melodies/Melody 002 - Blue Skyline";

    /// <summary>A drum set, a melody layer, a melody slot and a pattern whose last hits ring past the end; the levels kept under the limiter.</summary>
    private static Beat Full(bool drums = true, bool tune = true, bool slot = true, bool pattern = true, float pitch = 0)
    {
        var beat = new Beat();
        beat.Mixer["Pitch"] = pitch;
        if (drums) beat.Layers[Layer("DrumKitLayer1")] = Drums;
        if (tune) beat.Layers[Layer("MelodyLayer1")] = Tune;
        if (slot) beat.Melody[0] = Slot; // the selected slot: the one heard
        if (pattern)
        {
            beat.Pattern[0] = "1000100010001001";
            beat.Pattern[2] = "0010000000100001";
        }
        foreach (var s in LoopLayers.Sections) beat.Mixer[s.VolumeParameter] = -14;
        return beat;
    }

    private static int Layer(string name) => LoopLayers.All.Single(l => l.Name == name).Index;

    private static float[] Samples(string wav)
    {
        var bytes = File.ReadAllBytes(wav);
        int data = 12;
        while (System.Text.Encoding.ASCII.GetString(bytes, data, 4) != "data") data += 8 + BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(data + 4));
        int n = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(data + 4)) / 4;
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(data + 8 + 4 * i));
        return s;
    }

    private BounceResult Bounce(Beat beat, string name, BounceStems stems = BounceStems.Groups, bool loop = false) =>
        Bounce(beat, name, stems, loop, BounceFormat.Float32);

    private BounceResult Bounce(Beat beat, string name, BounceStems stems, bool loop, BounceFormat format) =>
        BounceRender.Render(beat, At(name + ".wav"), new BounceOptions
        {
            Bars = 2, Loop = loop, Format = format, Stems = stems, StemsFolder = At(name + " stems"),
        }, Library);

    private static float[] Stem(BounceResult r, string name) => Samples(r.Stems.Single(s => s.Name == name).Path);

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 0)]
    // The master pitched up: each stem through a resampler of its own that keeps the master's timing.
    [InlineData(false, 50)]
    public void EveryStemHasTheMixsLengthAndWithANeutralMasterTheyAddUpToIt(bool loop, float pitch)
    {
        var mix = Bounce(Full(pitch: pitch), "mix", BounceStems.GroupsAndLayers, loop);
        var m = Samples(mix.Path);
        Assert.True(loop || mix.TailFrames > 0, "the pattern's last hits ring past the end");
        // The five sections, the pads, the instruments, then only the layers that hold a loop.
        Assert.Equal(["Drum kits", "Bass drums", "Melodies", "Starters", "Drum roll", "Pads", "Instruments", "Drum kit 1", "Melody 1"], mix.Stems.Select(s => s.Name));
        var sum = new float[m.Length];
        foreach (var stem in mix.Stems.Take(7))
        {
            var s = Samples(stem.Path);
            Assert.Equal(m.Length, s.Length);
            for (int i = 0; i < s.Length; i++) sum[i] += s[i];
        }
        // Under the limiter's knee and with the master at rest its chain passes the sum as it is: a stem
        // a frame late or early would leave differences as large as the music.
        Assert.True(m.Max(Math.Abs) is > 0.05f and < 0.7f, $"peak {m.Max(Math.Abs)}");
        float most = 0;
        for (int i = 0; i < m.Length; i++) most = Math.Max(most, Math.Abs(m[i] - sum[i]));
        Assert.True(most < 1e-6f, $"most {most}");
        Assert.True(pitch == 0 || Stem(mix, "Pads").Max(Math.Abs) > 0.05f, "the pattern plays past the master's pitch, as in the mix");
        // A section with one loaded layer: its stem is that layer's.
        Assert.Equal(Stem(mix, "Drum kits"), Stem(mix, "Drum kit 1"));
        Assert.All(Stem(mix, "Starters"), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void TheDrumRollsLayerStemIsItsSectionsOneFile()
    {
        // The section and its one layer share the name "Drum roll": two stems on one file failed the whole bounce.
        var beat = Full(tune: false, slot: false, pattern: false);
        beat.Layers[Layer("DrumRollLayer")] = LoopLayers.FoldersOf(LayerSection.DrumRoll).First().ItemPath(1);
        var mix = Bounce(beat, "roll", BounceStems.GroupsAndLayers);
        Assert.Equal(["Drum kits", "Bass drums", "Melodies", "Starters", "Drum roll", "Pads", "Instruments", "Drum kit 1"], mix.Stems.Select(s => s.Name));
        Assert.True(Stem(mix, "Drum roll").Max(Math.Abs) > 0.01f, "the roll is in its stem");
        Assert.Equal(mix.Stems.Count, Directory.GetFiles(At("roll stems"), "*.wav").Length);
    }

    public static TheoryData<string, bool, bool, bool, bool> Solos => new()
    {
        { "Drum kits", true, false, false, false },
        { "Melodies", false, true, false, false },
        { "Instruments", false, false, true, false },
        { "Pads", false, false, false, true },
    };

    [Theory]
    [MemberData(nameof(Solos))]
    public void EachStemIsWhatABounceOfThatGroupAloneGives(string stem, bool drums, bool tune, bool slot, bool pattern)
    {
        var full = Bounce(Full(), "full");
        var alone = Bounce(Full(drums, tune, slot, pattern), "alone");
        var a = Stem(full, stem);
        var b = Stem(alone, stem);
        Assert.True(b.Max(Math.Abs) > 0.01f, $"the group sounds: alone {b.Max(Math.Abs)}, in the mix {a.Max(Math.Abs)}");
        // The tails differ (the full mix rings as long as its longest stem); the bars themselves are equal to the sample.
        long length = (long)Math.Round(2 * 240.0 / 112 * 44_100) * 2;
        Assert.Equal(a.AsSpan(0, (int)length).ToArray(), b.AsSpan(0, (int)length).ToArray());
        int common = Math.Min(a.Length, b.Length);
        Assert.Equal(a.AsSpan(0, common).ToArray(), b.AsSpan(0, common).ToArray());
    }

    [Fact]
    public void TheCommandWritesTheStemsBesideTheMixAndRefusesLayersWithoutAFolder()
    {
        BeatFile.Write(At("b.beatdeck"), Full());
        var output = new StringWriter();
        var err = new StringWriter();
        Assert.True(0 == BounceCommand.Run([At("b.beatdeck"), At("out.wav"), "--bars", "1", "--stems", At("stems")], output, err), err.ToString());
        var files = Directory.GetFiles(At("stems")).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(7, files.Count);
        Assert.Contains("out - Drum kits.wav", files);
        long mixBytes = new FileInfo(At("out.wav")).Length;
        Assert.All(Directory.GetFiles(At("stems")), f => Assert.Equal(mixBytes, new FileInfo(f).Length));
        Assert.Contains("stem Pads:", output.ToString());

        Assert.Equal(2, BounceCommand.Run([At("b.beatdeck"), At("other.wav"), "--layers"], new StringWriter(), new StringWriter()));
        Assert.False(File.Exists(At("other.wav")));
    }

    [Fact]
    public void AClickAskedIntoTheMixGetsAStemOfItsOwnAndTheOthersKeepOutOfIt()
    {
        var plain = Bounce(Full(), "plain");
        var clicked = BounceRender.Render(Full(), At("click.wav"), new BounceOptions
        {
            Bars = 2, Format = BounceFormat.Float32, Stems = BounceStems.Groups, StemsFolder = At("click stems"), Click = 0.8f,
        }, Library);
        Assert.Equal(plain.Stems.Select(s => s.Name).Append("Click"), clicked.Stems.Select(s => s.Name));
        Assert.True(Stem(clicked, "Click").Max(Math.Abs) > 0.1f);
        long length = (long)Math.Round(2 * 240.0 / 112 * 44_100) * 2;
        foreach (var name in new[] { "Drum kits", "Pads" })
            Assert.Equal(Stem(plain, name).AsSpan(0, (int)length).ToArray(), Stem(clicked, name).AsSpan(0, (int)length).ToArray());
    }

    [Fact]
    public void TheScriptCommandWritesTheStemsOfTheBeatOnTheScreen()
    {
        using var rig = AppRig.Screen("Workspace", new RigSetup { Content = Library });
        BeatScene.Find(rig.Rt.ActiveScene!)!.Apply(Full());
        rig.Step();
        Assert.Contains("--layers goes with --stems DIR", rig.RunScript($"bounce \"{At("x.wav")}\" --layers\nquit\n", _dir));
        rig.Restart();
        BeatScene.Find(rig.Rt.ActiveScene!)!.Apply(Full());
        rig.Step();
        var errors = rig.RunScript($"bounce \"{At("s.wav")}\" --bars 1 --stems \"{At("script stems")}\" --layers\nquit\n", _dir);
        Assert.Equal("", errors);
        // Seven groups and the two loaded layers, each as long as the mix.
        var stems = Directory.GetFiles(At("script stems"));
        Assert.Equal(9, stems.Length);
        Assert.All(stems, f => Assert.Equal(new FileInfo(At("s.wav")).Length, new FileInfo(f).Length));
        Assert.False(File.Exists(At("x.wav")));
    }

    [Theory]
    [InlineData("the mix")]
    [InlineData("a stem")]
    public void ADiskThatFillsUpMidBounceExitsOneSayingWhyAndLeavesNothingUnderTheNames(string which)
    {
        BeatFile.Write(At("b.beatdeck"), Full());
        var err = new StringWriter();
        // Room for the held start and a little more: the disk fills while the bars stream out.
        var open = FullDisk.Opener(3 << 20, path => Path.GetFileName(path) == (which == "the mix" ? "out.wav.part" : "out - Pads.wav.part"));
        int code = BounceCommand.Run([At("b.beatdeck"), At("out.wav"), "--bars", "16", "--format", "f32", "--stems", At("stems")], new StringWriter(), err, open);
        Assert.True(code == 1, err.ToString());
        Assert.Contains("No space left on device", err.ToString());
        Assert.Empty(Directory.GetFiles(_dir, "*.wav", SearchOption.AllDirectories));
        Assert.Empty(Directory.GetFiles(_dir, "*.part", SearchOption.AllDirectories));
    }
}

/// <summary>A file on a disk that fills up: its writes fail as the system's do once <c>room</c> bytes are taken.</summary>
internal sealed class FullDisk(Stream inner, long room) : Stream
{
    public const int NoSpace = 28; // ENOSPC

    public static Func<string, Stream> Opener(long room, Func<string, bool>? which = null) =>
        path => new FullDisk(BeatDeck.Engine.Storage.SafeFile.CreateNew(path), which == null || which(path) ? room : long.MaxValue);

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    private bool _full;

    private IOException Full() => new($"No space left on device : '{(inner as FileStream)?.Name}'", NoSpace);

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        if (inner.Position + buffer.Length > room)
        {
            _full = true;
            throw Full();
        }
        inner.Write(buffer);
    }

    public override bool CanRead => false;
    public override bool CanSeek => true;
    public override bool CanWrite => true;
    public override long Length => inner.Length;
    public override long Position { get => inner.Position; set => inner.Position = value; }
    // What the failed write left buffered cannot go out either, as a file stream's flush and close find.
    public override void Flush()
    {
        if (_full) throw Full();
        inner.Flush();
    }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
    public override void SetLength(long value) => inner.SetLength(value);

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
        if (disposing && _full)
        {
            _full = false;
            throw Full();
        }
    }
}
