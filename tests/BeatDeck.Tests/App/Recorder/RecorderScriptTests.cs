using System.Text.Json;
using BeatDeck.Desktop;
using BeatDeck.Engine.Audio;

namespace BeatDeck.Tests.App.Recorder;

/// <summary>
/// The committed Record story played by the command line's headless driver through the real main
/// screen, with a WAV file as the microphone; every recording is checked against the WAV output
/// the run rendered and the microphone file it heard.
/// </summary>
[Collection("App")]
public sealed class RecorderScriptTests : IDisposable
{
    private const int Rate = AudioEngine.DefaultSampleRate, Period = 16_000;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bd-rec-cli-" + Guid.NewGuid().ToString("N"));

    public RecorderScriptTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>10 s: silence, a frame counter (frame mod 16000 + 1) / 32768 from 0.25 s to 3 s, silence.</summary>
    private string WriteMic()
    {
        var m = new float[10 * Rate];
        for (int r = Rate / 4; r < 3 * Rate; r++) m[r] = (r % Period + 1) / 32768f;
        string path = Path.Combine(_dir, "mic.wav");
        using var w = new WavWriter(path, Rate, 1, WavSampleFormat.Float32);
        w.Write(m);
        return path;
    }

    private static string Story()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var f = Path.Combine(d.FullName, "scripts", "record-story.txt");
            if (System.IO.File.Exists(f)) return f;
        }
        throw new FileNotFoundException("scripts/record-story.txt");
    }

    [Fact]
    public void The_story_records_the_mix_and_the_microphone_exactly_and_loops_trims_and_cleans()
    {
        string shots = Path.Combine(_dir, "shots");
        Directory.CreateDirectory(shots);
        var lines = File.ReadAllLines(Story()).Select(l =>
            l.StartsWith("screenshot ", StringComparison.Ordinal) ? "screenshot " + Path.Combine(shots, l["screenshot ".Length..]) :
            l.StartsWith("dump ", StringComparison.Ordinal) ? "dump " + Path.Combine(shots, l["dump ".Length..]) : l);
        string script = Path.Combine(_dir, "story.txt"), outWav = Path.Combine(_dir, "out.wav"), data = Path.Combine(_dir, "data");
        System.IO.File.WriteAllLines(script, lines);
        var mic = WriteMic();
        var stderr = new StringWriter();
        int code = Program.Run(["--headless", "--skip-intro", "--seed", "1", "--data-dir", data, "--mic", "wav:" + mic,
            "--audio", "wav:" + outWav, "--script", script, "--size", "800x450"], new StringWriter(), stderr);
        Assert.Equal("", stderr.ToString());
        Assert.Equal(0, code);
        Assert.Equal(3, Directory.GetFiles(shots, "*.png").Length);
        var output = WavReader.Read(outWav).Data.ToArray();
        string Rec(string name) => Path.Combine(data, name + ".wav");

        // The mix: stereo at the output rate, one span of the device output × 32767 × 0.65, sample for sample.
        Assert.Equal((2, Rate, Rate * 4, 4), RecordScreen.Header(Rec("Audio Recording")));
        var mix = RecordScreen.Pcm(Rec("Audio Recording"));
        Assert.InRange(mix.Length, 2 * 4 * Rate, 2 * 5 * Rate);
        int at = Enumerable.Range(0, (output.Length - mix.Length) / 2).Select(f => 2 * f)
            .First(o => Enumerable.Range(0, 2000).All(i => RecordingWav.ToPcm16(output[o + i] * (32767f * 0.65f)) == mix[i]));
        for (int i = 0; i < mix.Length; i++) Assert.Equal(RecordingWav.ToPcm16(output[at + i] * (32767f * 0.65f)), mix[i]);
        Assert.Contains(mix, v => Math.Abs((int)v) > 5000);

        // The first take: mono at the microphone's rate (the file names none, so the output's), the input at full level.
        var input = WavReader.Read(mic).Data;
        Assert.Equal((1, Rate, Rate * 2, 2), RecordScreen.Header(Rec("Mic Recording")));
        var take = RecordScreen.Pcm(Rec("Mic Recording"));
        Assert.InRange(take.Length, (int)(3.5 * Rate), (int)(3.6 * Rate));
        for (int i = 0; i < take.Length; i++) Assert.Equal(RecordingWav.ToPcm16(input[i] * 32767f), take[i]);

        // The second: looped between the markers on the output, then trimmed to them.
        using var dump = JsonDocument.Parse(System.IO.File.ReadAllText(Path.Combine(shots, "record-markers.json")));
        float Value(string name) => dump.RootElement.GetProperty("objects").EnumerateArray()
            .First(o => o.GetProperty("name").GetString() == name).GetProperty("value").GetSingle();
        int left = (int)Math.Floor(Value("LeftCrop")), right = (int)Math.Floor(Value("RightCrop"));
        Assert.InRange(left, 30_000, 50_000);
        Assert.InRange(right, 100_000, 130_000);
        int frames = output.Length / 2;
        var heard = new int[frames];
        for (int i = 0; i < frames; i++) heard[i] = (int)Math.Round(output[2 * i] * 32768) - 1;
        int end = Array.FindLastIndex(heard, v => v >= 0) + 1;
        int start = Array.FindLastIndex(heard, end - 1, v => v < 0) + 1;
        var turns = Enumerable.Range(start + 1, end - start - 1).Where(i => heard[i] != (heard[i - 1] + 1) % Period).ToArray();
        // Play begins at the left marker, and every turn goes back to it.
        Assert.Equal(left % Period, heard[start]);
        Assert.InRange(turns.Length, 2, 3);
        foreach (int t in turns) Assert.Equal(left % Period, heard[t]);
        // A turn comes at most a frame and a render block after the right marker.
        Assert.InRange(turns[1] - turns[0], right - left, right - left + 800 + 256);
        Assert.Equal(right - left, RecordScreen.Pcm(Rec("Mic Recording (1)")).Length);

        // The third: cleaned of silence, it is the sound from 0.25 s to 3 s.
        Assert.Equal(3 * Rate - Rate / 4, RecordScreen.Pcm(Rec("Mic Recording (2)")).Length);
        Assert.Empty(Directory.GetFiles(data, "*.part"));
    }
}
