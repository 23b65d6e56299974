using BeatDeck.App.Sequencer;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;
using static BeatDeck.Tests.App.Sequencer.PadsScreen;

namespace BeatDeck.Tests.App.Sequencer;

/// <summary>A WAV file dropped on a pad, through the event system as the window hands it over.</summary>
public sealed class PadsFileDropTests : IDisposable
{
    private readonly TempFolder _folder = new("bd-drop-");

    public void Dispose() => _folder.Dispose();

    private static void Drop(AppRig h, string path, string over)
    {
        var at = EventSystem.CenterOf(h.Find(over));
        h.Rt.Ui.DropFile(path, at.X, at.Y);
        h.Step();
        // The file is read on a worker and used on the main thread in a later frame.
        if (Samples.Reading(out _)) h.RunUntilReal(() => !Samples.Reading(out _), "the dropped file was never read");
    }

    /// <summary>0.1 s of silence, then a 0.5 s tone at 0.8 in each channel, then 0.2 s of silence.</summary>
    private string Tone(string name, int channels, int rate, WavSampleFormat format, double toneSeconds = 0.5)
    {
        string path = Path.Combine(_folder.Path, name);
        int lead = rate / 10, tone = (int)(toneSeconds * rate), tail = rate / 5;
        var data = new float[(lead + tone + tail) * channels];
        for (int f = lead; f < lead + tone; f++)
            for (int c = 0; c < channels; c++) data[f * channels + c] = 0.8f * MathF.Sin(f * 0.05f + c);
        using var w = new WavWriter(path, rate, channels, format);
        w.Write(data);
        return path;
    }

    [Theory]
    [InlineData(1, 44100, WavSampleFormat.Pcm16)]
    [InlineData(2, 48000, WavSampleFormat.Float32)]
    public void AWavDroppedOnAPadBecomesItsSoundAsATakeWould(int channels, int rate, WavSampleFormat format)
    {
        var file = Tone("my kick.wav", channels, rate, format);
        using var h = PadsScreen.Open();
        Drop(h, file, "SampleButton5");

        Assert.Equal("Done: my kick.wav is the sound of pad 6", h.Text("FtueSampleField"));
        Assert.Equal(DefaultTable(i => i == 5 ? "{\"name\":\"my kick\",\"type\":\"mic\",\"src\":\"s5\"}" : null), h.Pref("soundState"));
        var stored = WavReader.Read(h.File("s5.wav"));
        // Stored as a take is: at the engine's rate.
        Assert.Equal((channels, PadsScreen.Rate), (stored.Channels, stored.Frequency));
        // Trimmed as a take is: the silence at both ends is gone.
        Assert.InRange(stored.Length, 0.49f, 0.51f);
        Assert.NotEqual(0f, stored.Data[0]);
        Assert.Equal("s5", Samples.soundSources[5].Clip!.Name);
        // A hit never peaks above the pads' headroom.
        Assert.Equal(SampleManager.HitPeak / 0.8f, Samples.soundSources[5].Volume, 2);
        Assert.True(File.Exists(file));

        h.Restart();
        h.RunUntilLoaded(() => Samples.soundSources[5].Clip?.Name == "s5");
        Assert.Equal(channels, Samples.soundSources[5].Clip!.Channels);
    }

    [Fact]
    public void AQuietLeadInIsCutSoThePadPlaysOnTimeAndThePadIsNamedAfterTheFile()
    {
        const int rate = 44100;
        string path = Path.Combine(_folder.Path, "Snare take 3.wav");
        // 0.2 s of ±1 LSB hiss before the hit, as a recorder leaves it.
        var data = new float[rate];
        for (int i = 0; i < data.Length; i++) data[i] = (i % 2 == 0 ? 1 : -1) / 32767f;
        for (int i = rate / 5; i < rate / 2; i++) data[i] = 0.5f * MathF.Sin(i * 0.07f) + 0.2f;
        using (var w = new WavWriter(path, rate, 1, WavSampleFormat.Pcm16)) w.Write(data);
        using var h = PadsScreen.Open();
        Drop(h, path, "SampleButton2");
        var stored = WavReader.Read(h.File("s2.wav"));
        Assert.InRange(stored.Length, 0.29f, 0.301f);
        Assert.True(Math.Abs(stored.Data[0]) > 0.1f);
        Assert.Equal("Snare take 3", h.Find("SampleButton2").FindPath("SoundName")!.GetComponent<Label>()!.Text);
        h.Restart();
        h.RunUntilLoaded(() => Samples.soundSources[2].Clip?.Name == "s2");
        Assert.Equal("Snare take 3", h.Find("SampleButton2").FindPath("SoundName")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void AFileThatHoldsNoSoundIsRefusedAndThePadKeepsItsOwn()
    {
        string path = Path.Combine(_folder.Path, "hiss.wav");
        var data = new float[44100];
        for (int i = 0; i < data.Length; i++) data[i] = (i % 2 == 0 ? 1 : -1) / 32767f;
        using (var w = new WavWriter(path, 44100, 1, WavSampleFormat.Pcm16)) w.Write(data);
        using var h = PadsScreen.Open();
        Drop(h, path, "SampleButton4");
        Assert.Equal("Could not use hiss.wav: it holds no sound; pad 5 keeps its sound", h.Text("FtueSampleField"));
        Assert.False(File.Exists(h.File("s4.wav")));
        Assert.Equal(DefaultTable(), h.Pref("soundState"));
    }

    [Fact]
    public void ALongFileIsKeptToATakesLength()
    {
        var file = Tone("long.wav", 1, 44100, WavSampleFormat.Pcm16, toneSeconds: 9);
        using var h = PadsScreen.Open();
        Drop(h, file, "SampleButton0");
        var stored = WavReader.Read(h.File("s0.wav"));
        Assert.InRange(stored.Length, Samples.maxRecordSec - 0.01f, Samples.maxRecordSec);
    }

    public static TheoryData<string, byte[]> NotReadable => new()
    {
        { "notes.wav", "just some text, not audio"u8.ToArray() },
        { "cut.wav", "RIFF\u0024\0\0\0WAVEfmt "u8.ToArray() },
        { "odd.wav", [.. "RIFF"u8, 36, 0, 0, 0, .. "WAVEfmt "u8, 16, 0, 0, 0, 1, 0, 0, 0, 0x44, 0xAC, 0, 0, 0, 0, 0, 0, 0, 0, 16, 0, .. "data"u8, 0, 0, 0, 0] },
        { "empty.wav", [] },
    };

    [Theory]
    [MemberData(nameof(NotReadable))]
    public void AFileThatIsNotAReadableWavIsRefusedAndNothingChanges(string name, byte[] bytes)
    {
        string file = Path.Combine(_folder.Path, name);
        File.WriteAllBytes(file, bytes);
        using var h = PadsScreen.Open();
        string table = h.Pref("soundState");
        var clip = Samples.soundSources[2].Clip;
        h.Writes.Clear();
        Drop(h, file, "SampleButton2");

        Assert.StartsWith($"Could not use {name}: it is not a WAV file that can be read (", h.Text("FtueSampleField"), StringComparison.Ordinal);
        Assert.Same(clip, Samples.soundSources[2].Clip);
        Assert.Equal(table, h.Pref("soundState"));
        Assert.Empty(h.Writes);
        Assert.False(File.Exists(h.File("s2.wav")));
    }

    [Theory]
    [InlineData("ButtonSamplePlay")]
    [InlineData("FtueSampleField")]
    public void AFileDroppedBesideThePadsChangesNothing(string over)
    {
        var file = Tone("x.wav", 1, 44100, WavSampleFormat.Pcm16);
        using var h = PadsScreen.Open();
        string prompt = h.Text("FtueSampleField");
        h.Writes.Clear();
        Drop(h, file, over);
        Assert.Equal(prompt, h.Text("FtueSampleField"));
        Assert.Empty(h.Writes);
        Assert.Contains(h.Log.Lines, l => l.Contains("Dropped file x.wav: nothing here takes files", StringComparison.Ordinal));
    }
}
