/*
 * Drives the whole program from a text script and judges it by the sound it writes. Play wraps a
 * test's script between opening the Instruments tab and quitting, runs Program.Run on it, requires
 * a silent stderr and exit code 0, then reads back the WAV file and the log. The tests find note
 * starts, pitch, length or likeness to a library clip in those samples, and count "Mouse Hovered"
 * log lines as note starts. The committed story is run by its own test, which counts pictures
 * rather than measuring sound.
 */
using System.Globalization;
using System.Text;
using BeatDeck.App.Instruments;
using BeatDeck.Desktop;
using BeatDeck.Engine.Audio;
using BeatDeck.Sounds;
using BeatDeck.Tests.Sounds;
using Xunit.Abstractions;

namespace BeatDeck.Tests.App.Instruments;

/// <summary>
/// The Instruments window played by the command line's headless script driver through its real
/// controls and keys, measured on the WAV file it renders.
/// </summary>
[Collection("App")]
public sealed class InstrumentsScriptTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test case its own folder, since xUnit builds a new instance per case;
    /// fixed file names inside it therefore never meet another case's.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bd-instr-cli-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper _out;

    public InstrumentsScriptTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        // An IOException, such as a file still being open, only leaves the folder behind and does
        // not fail the test. Other exceptions still surface.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Runs the script on the main screen, headless, and returns the left channel of the output and its rate.</summary>
    private (double[] Left, int Rate, string Log) Play(string script)
    {
        string file = Path.Combine(_dir, "script.txt"), wav = Path.Combine(_dir, "out.wav"), log = Path.Combine(_dir, "log.txt");
        // The script must end in a newline, or its last command would run together with "quit".
        File.WriteAllText(file, "tap TabInstruments\n" + script + "quit\n");
        var stderr = new StringWriter();
        int code = Program.Run(["--headless", "--skip-intro", "--data-dir", Path.Combine(_dir, "data"), "--mic", "none",
            "--audio", "wav:" + wav, "--log", log, "--script", file, "--size", "800x450"], new StringWriter(), stderr);
        // Checked before the exit code, so that a failing run shows the program's own message
        // instead of a bare number.
        Assert.Equal("", stderr.ToString());
        Assert.Equal(0, code);
        var clip = WavReader.Read(wav);
        return (SynthSignal.Channel(clip, 0), clip.Frequency, File.ReadAllText(log));
    }

    [Fact]
    public void TheCommittedStoryRunsCleanAndLeavesItsScreenshots()
    {
        // Climbs from the test binaries' folder until a parent holds the story. If the root is
        // reached first, story stays empty and the assertion after the loop fails.
        string story = "";
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null && story.Length == 0; d = d.Parent)
        {
            var f = Path.Combine(d.FullName, "scripts", "instruments-story.txt");
            if (File.Exists(f)) story = f;
        }
        Assert.NotEqual("", story);
        string shots = Path.Combine(_dir, "shots");
        // Only screenshot lines change: their names are moved under the temporary folder, so the
        // run leaves no pictures in the source tree. Other lines are passed on as they stand.
        var lines = File.ReadAllLines(story).Select(l => l.StartsWith("screenshot ", StringComparison.Ordinal) ? "screenshot " + Path.Combine(shots, l["screenshot ".Length..]) : l);
        var stderr = new StringWriter();
        string file = Path.Combine(_dir, "story.txt");
        File.WriteAllLines(file, lines);
        int code = Program.Run(["--headless", "--skip-intro", "--data-dir", Path.Combine(_dir, "data"), "--mic", "none",
            "--audio", "wav:" + Path.Combine(_dir, "story.wav"), "--script", file, "--size", "800x450"], new StringWriter(), stderr);
        Assert.Equal("", stderr.ToString());
        Assert.Equal(0, code);
        Assert.Equal(4, Directory.GetFiles(shots, "*.png").Length);
    }

    // The computer key of each key of the keyboard, C5 to B6, as the script names it.
    private const string Tracker = "zsxdcvgbhnjmq2w3er5t6y7u";

    /// <summary>
    /// Button to tap, the catalogue's operation name, and the semitones between a key's own note
    /// and what the instrument sounds: the log drum plays an octave down.
    /// </summary>
    public static TheoryData<string, string, int> Instruments() => new()
    {
        { "InstrumentElectricPiano", "Rhodes", 0 },
        { "InstrumentGrandPiano", "GRand_Piano", 0 },
        { "InstrumentLogDrum", "Log_Drum", -12 },
    };

    [Theory]
    [MemberData(nameof(Instruments))]
    public void EveryKeyPlaysItsNoteInTuneWithEachInstrument(string button, string operation, int shift)
    {
        var script = new StringBuilder();
        // Away and back, so the instrument's button is what loads it.
        script.Append(button == "InstrumentElectricPiano" ? "tap InstrumentLogDrum\n" : "").Append("tap ").Append(button).Append('\n');
        // A key takes 1.1 s: 0.9 s held, then 0.2 s of rest that separates its onset from the next
        // one.
        foreach (char key in Tracker) script.Append($"keydown {key}\nwait 0.9s\nkeyup {key}\nwait 0.2s\n");
        var (x, rate, _) = Play(script.ToString());

        var onsets = InstrumentSignal.Onsets(x);
        Assert.Equal(24, onsets.Count);
        Assert.Equal(operation, Catalogue.Keyboard.Instruments.Single(i => i.Operation == operation).Operation);
        var worst = new List<string>();
        var all = new List<double>();
        for (int k = 0; k < 24; k++)
        {
            string field = InstrumentsWindow.Chromatic[k];
            // With a shift of -12 the log drum's C5 key is expected at 261.6 Hz, half of the
            // 523.25 Hz that C5 names.
            int midi = Catalogue.Keyboard.Keys.Single(key => key.Field == field).MidiNote + shift;
            // Measures from 0.25 s to 0.85 s after the onset, which skips the attack and ends
            // before the 0.9 s hold does.
            double hz = InstrumentSignal.Pitch(x, onsets[k] + rate / 4, (int)(0.6 * rate), rate);
            double cents = InstrumentSignal.Cents(hz, InstrumentSignal.NoteHz(midi));
            all.Add(Math.Abs(cents));
            // Collects the keys that are off instead of asserting here, so one failure lists them
            // all.
            if (Math.Abs(cents) > 3) worst.Add($"{field}: {hz:0.00} Hz, {cents:+0.0;-0.0} cents");
        }
        _out.WriteLine($"{operation}: largest deviation {all.Max():0.00} cents, median {all.Order().ElementAt(12):0.00}");
        Assert.Empty(worst);
    }

    [Theory]
    [InlineData(0.4)]
    [InlineData(1.5)]
    public void AHeldComputerKeySoundsItsNoteForAsLongAsItIsHeld(double seconds)
    {
        var (x, rate, log) = Play($"keydown z\nwait {seconds.ToString(CultureInfo.InvariantCulture)}s\nkeyup z\nwait 0.5s\n");
        var onsets = InstrumentSignal.Onsets(x);
        Assert.Single(onsets);
        double heard = (InstrumentSignal.End(x) - onsets[0]) / (double)rate;
        // Held for the wait plus the frame the release takes; the release fade is one block.
        Assert.InRange(heard, seconds, seconds + 2.5 / 60);
        // Skips the first 0.1 s and ends 0.05 s before the release: for 0.4 s held, the window
        // runs from 0.1 s to 0.35 s.
        double hz = InstrumentSignal.Pitch(x, onsets[0] + rate / 10, (int)((seconds - 0.15) * rate), rate);
        _out.WriteLine($"held {seconds} s: heard {heard:0.0000} s at {hz:0.00} Hz");
        Assert.InRange(InstrumentSignal.Cents(hz, 523.25), -3, 3);
        Assert.Single(log.Split('\n'), l => l == "Mouse Hovered");
    }

    [Fact]
    public void ADragAcrossFiveKeysSoundsFiveNotesInOrder()
    {
        // From the middle of C5's lower half to G5's, four white keys to the right (below the black keys).
        const float whitePitch = (1472 - 48) / 14f, whiteFace = whitePitch - 4;
        // The drag's positions are fractions of C5's own width, so four key pitches come to more
        // than four widths: (4 × 101.71 + 48.86) / 97.71 = 4.664.
        float toG5 = (4 * whitePitch + whiteFace / 2) / whiteFace;
        var (x, rate, log) = Play($"drag Key_C5 0.5 0.9 {toG5.ToString("0.000", CultureInfo.InvariantCulture)} 0.9 60\nwait 0.5s\n");
        string[] notes = ["C5", "D5", "E5", "F5", "G5"];
        double[] hz = [523.25, 587.33, 659.26, 698.46, 783.99];
        // NoteSequence answers with indexes into hz, so notes and hz must keep the same order.
        var heard = InstrumentSignal.NoteSequence(x, rate, hz).Select(i => notes[i]).ToList();
        _out.WriteLine("heard " + string.Join(" ", heard));
        Assert.Equal(notes, heard);
        // One line per key reached: a key that started twice would raise the count even if the
        // note sequence still matched.
        Assert.Equal(5, log.Split('\n').Count(l => l == "Mouse Hovered"));
    }

    [Fact]
    public void EffectPadOneWithEffectTwentyOnePlaysFx21()
    {
        var (x, rate, _) = Play("tap SwitchEffects\ntap Fx1_21\npress FxPad1\nrelease FxPad1\nwait 3s\n");
        var library = new SoundLibrary();
        double Like(string path)
        {
            var clip = library.Load(path)!;
            return InstrumentSignal.Likeness(x, rate, SynthSignal.Channel(clip, 0), clip.Frequency);
        }
        double fx21 = Like("ZOR Instr/FX's/FX 21"), fx020 = Like("ZOR Instr/FX's/FX 020"), fx001 = Like("ZOR Instr/FX's/FX 001");
        _out.WriteLine($"likeness to FX 21 {fx21:0.000}, FX 020 {fx020:0.000}, FX 001 {fx001:0.000}");
        Assert.True(fx21 > 0.95, $"FX 21: {fx21:0.000}");
        // The two other effects must score low, or a measure that rates any clip highly would pass
        // the check above.
        Assert.True(fx020 < 0.5 && fx001 < 0.5, $"FX 020: {fx020:0.000}, FX 001: {fx001:0.000}");
    }
}
