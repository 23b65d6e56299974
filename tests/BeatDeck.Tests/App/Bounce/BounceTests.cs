using System.Buffers.Binary;
using BeatDeck.App.Beats;
using BeatDeck.App.Bounce;
using BeatDeck.App.Layers;
using BeatDeck.Desktop;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;
using BeatDeck.Sounds;

namespace BeatDeck.Tests.App.Bounce;

public class BounceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bd-bounce-").FullName;
    private static readonly SoundLibrary Library = new();

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string At(string name) => Path.Combine(_dir, name);

    /// <summary>A drum set and a melody, and (when asked) a pattern with a hit on its last slot, which rings past the end.</summary>
    private static Beat TwoLayers(bool pattern = false)
    {
        var beat = new Beat();
        beat.Layers[LoopLayers.All.Single(l => l.Name == "DrumKitLayer1").Index] = "ZOR Sounds/DrumSets/Drumset 003 - Velvet Rhythm";
        beat.Layers[LoopLayers.All.Single(l => l.Name == "MelodyLayer1").Index] = "Packs/Corner Tales/Melodies/004 Melodies - CornerTales";
        if (pattern)
        {
            // Every channel struck on the last slot: their sounds ring on past a two-bar end.
            beat.Pattern[0] = "1000100010001001";
            for (int c = 1; c < Beat.Channels; c++) beat.Pattern[c] = "0010000000100001";
        }
        return beat;
    }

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

    [Fact]
    public void ABounceIsSampleForSampleWhatTheDeviceGotFromTheSameStart()
    {
        var beat = TwoLayers();
        // The app as it plays: the beat put on the main screen, Play all, the device's output kept.
        using var rig = AppRig.Screen("Workspace", new RigSetup { Content = Library });
        BeatScene.Find(rig.Rt.ActiveScene!)!.Apply(beat);
        rig.Step();
        rig.Output = new();
        long keptFrom = rig.Device.FramesAdvanced;
        double at = LayerClock.CommonStart();
        rig.Find("PlayAll").GetComponent<Button>()!.Press();
        rig.Run(2 * 240.0 / 112 + 0.2);

        var result = BounceRender.Render(beat, At("mix.wav"), new BounceOptions { Bars = 2, Format = BounceFormat.Float32, SampleRate = AppRig.Rate }, Library);
        var bounced = Samples(result.Path);
        int offset = (int)(Math.Round(at * AppRig.Rate) - keptFrom) * 2;
        Assert.Equal((long)Math.Round(2 * 240.0 / 112 * AppRig.Rate), result.Frames);
        Assert.True(bounced.Max(Math.Abs) > 0.05f);
        int differ = 0; float most = 0; int first = -1;
        for (int i = 0; i < bounced.Length; i++)
            if (bounced[i] != rig.Output[offset + i]) { differ++; most = Math.Max(most, Math.Abs(bounced[i] - rig.Output[offset + i])); if (first < 0) first = i; }
        // Sample for sample, but for the last few frames before the loops' scheduled end: the bounce cuts the
        // block's run there, and the clips' rate converter takes a run's last frames (fewer than eight) one at
        // a time, rounding apart from its eight-wide path by a few 1e-9 (below −140 dBFS).
        Assert.True(differ == 0 || (first >= bounced.Length - 4 && most < 1e-7f), $"{differ} differ, first {first} of {bounced.Length}, most {most}");
    }

    public static TheoryData<double[], double?, int, double> Lengths => new()
    {
        // Loops of 1, 2 and 4 bars with a 2-bar pattern come round together after 4 bars.
        { [1 * 240.0 / 112, 2 * 240.0 / 112, 4 * 240.0 / 112], 16 * 30.0 / 112, 112, 4 },
        { [3 * 240.0 / 112, 2 * 240.0 / 112], null, 112, 6 },
        { [1 * 240.0 / 112], 16 * 30.0 / 112, 112, 2 },
        // The pattern alone, at its own tempo: two of its bars.
        { [], 16 * 30.0 / 90, 90, 2 },
        // A pattern at another tempo never lines up with the loops: the longest, in whole bars.
        { [4 * 240.0 / 112], 16 * 30.0 / 97, 97, 4 },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void TheDefaultLengthIsTheBarsInWhichEverythingComesRoundTogether(double[] loops, double? pattern, int tempo, double bars)
    {
        var (frames, got) = BounceRender.Length(loops, pattern, tempo, new BounceOptions(), 44_100);
        Assert.Equal(bars, got);
        double bar = 240.0 / (loops.Length == 0 ? tempo : 112);
        Assert.Equal((long)Math.Round(bars * bar * 44_100), frames);
    }

    [Fact]
    public void ALoopFoldsItsTailOntoTheStartAndWithoutItTheTailRingsOut()
    {
        var beat = TwoLayers(pattern: true);
        var plain = BounceRender.Render(beat, At("plain.wav"), new BounceOptions { Bars = 2, Format = BounceFormat.Float32 }, Library);
        var loop = BounceRender.Render(beat, At("loop.wav"), new BounceOptions { Bars = 2, Loop = true, Format = BounceFormat.Float32 }, Library);
        long length = (long)Math.Round(2 * 240.0 / 112 * 44_100);
        Assert.Equal(length, loop.Frames);
        Assert.True(plain.TailFrames > 0 && plain.Frames == length + plain.TailFrames, $"tail {plain.TailFrames}");
        var p = Samples(plain.Path);
        var l = Samples(loop.Path);
        // The tail, added onto the start, is what the plain file has after its end.
        for (int i = 0; i < plain.TailFrames * 2; i++) Assert.Equal(p[i] + p[length * 2 + i], l[i], 6);
        // The wrap is no larger a step than the file's own from sample to sample.
        float largest = 0;
        for (int i = 2; i < l.Length; i++) largest = Math.Max(largest, Math.Abs(l[i] - l[i - 2]));
        float wrap = Math.Max(Math.Abs(l[0] - l[^2]), Math.Abs(l[1] - l[^1]));
        Assert.True(wrap <= largest, $"wrap {wrap}, largest step {largest}");
        // The ring-out ends under the floor.
        Assert.True(p[^200..].Max(Math.Abs) < 0.001f, $"end {p[^200..].Max(Math.Abs)}");
    }

    [Theory]
    [InlineData("--bars 0")]
    [InlineData("--bars 100000")]
    [InlineData("--seconds -1")]
    [InlineData("--format 8")]
    [InlineData("--rate 22050")]
    [InlineData("--bars 2 --seconds 3")]
    public void ABadCommandLineExitsTwoAndWritesNothing(string extra)
    {
        BeatFile.Write(At("b.beatdeck"), TwoLayers());
        var err = new StringWriter();
        int code = BounceCommand.Run([At("b.beatdeck"), At("out.wav"), .. extra.Split(' ')], new StringWriter(), err);
        Assert.Equal(2, code);
        Assert.Contains("beatdeck bounce:", err.ToString());
        Assert.False(File.Exists(At("out.wav")));
    }

    [Fact]
    public void ABeatThatDoesNotOpenExitsTwoAndAnUnwritableOutputOne()
    {
        File.WriteAllText(At("not-a-beat.beatdeck"), "hello");
        var err = new StringWriter();
        Assert.Equal(2, BounceCommand.Run([At("not-a-beat.beatdeck"), At("out.wav")], new StringWriter(), err));
        Assert.Contains("does not open", err.ToString());

        BeatFile.Write(At("b.beatdeck"), TwoLayers());
        File.WriteAllText(At("a-file"), "");
        err = new StringWriter();
        Assert.True(1 == BounceCommand.Run([At("b.beatdeck"), Path.Combine(At("a-file"), "out.wav"), "--bars", "1"], new StringWriter(), err), err.ToString());
        Assert.Contains("could not be written", err.ToString());
    }

    [Fact]
    public void ACancelledBounceLeavesNoFileUnderItsName()
    {
        using var cancel = new CancellationTokenSource();
        Assert.ThrowsAny<OperationCanceledException>(() => BounceRender.Render(TwoLayers(), At("gone.wav"), new BounceOptions { Bars = 8 }, Library,
            p => { if (p >= 0.5) cancel.Cancel(); }, cancel.Token));
        Assert.Empty(Directory.GetFiles(_dir));
    }

    [Fact]
    public void TheScriptCommandBouncesTheBeatOnTheScreenAndWaitsForIt()
    {
        using var rig = AppRig.Screen("Workspace", new RigSetup { Content = Library });
        BeatScene.Find(rig.Rt.ActiveScene!)!.Apply(TwoLayers());
        rig.Step();
        var file = At("a name with spaces.wav");
        var errors = rig.RunScript($"bounce \"{file}\" --bars 1\nquit\n", _dir);
        Assert.Equal("", errors);
        var bytes = File.ReadAllBytes(file);
        // 16-bit stereo: one bar at 44.1 kHz after the 44-byte header.
        Assert.Equal(44 + 4 * (long)Math.Round(240.0 / 112 * 44_100), bytes.Length);
    }
}
