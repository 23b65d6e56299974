/*
 * Covers the record and play modes of the sample panel, header components placed on a button they
 * have no case for, and the rate a recording is made at. The tests tap buttons by object name and
 * read the outcome from panel alphas, the log, stored preferences and the written WAV file.
 * Microphone rates are set by wrapping the file microphone in one that reports chosen limits.
 */
using BeatDeck.App.Sequencer;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;
using static BeatDeck.Tests.App.Sequencer.PadsScreen;

namespace BeatDeck.Tests.App.Sequencer;

/// <summary>The panels' modes and prompts, buttons with names the sequencer does not know, and microphone rates.</summary>
public sealed class PadsPanelTests : IDisposable
{
    private readonly string _fixtures = Path.Combine(Path.GetTempPath(), "bd-panel-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_fixtures, true); } catch (IOException) { }
    }

    [Fact]
    public void TheRecordModeStaysAcrossPanelSwitches()
    {
        using var h = PadsScreen.Open();
        h.Tap("ButtonSampleRecord");
        Assert.True(h.Log.Contains("ButtonSampleRecord"));
        h.Tap("ButtonSample");
        h.Tap("ButtonMix");
        h.Tap("ButtonSample");
        Assert.True(Samples.editMode);
        // The two backgrounds are exclusive: one alpha is 1 while the other is 0, and they swap
        // when the mode changes.
        Assert.Equal((0f, 1f), (h.Alpha("SamplePlayBg"), h.Alpha("SampleRecordBg")));
        Assert.Equal("In Record Mode: tap a square to start and stop recording from mic", h.Text("FtueSampleField"));
        h.Tap("ButtonSamplePlay");
        Assert.Equal((1f, 0f), (h.Alpha("SamplePlayBg"), h.Alpha("SampleRecordBg")));
        Assert.False(Samples.editMode);
    }

    public static TheoryData<string, string> Unknown => new()
    {
        { nameof(EventsHeader), "Found unknown header button name" },
        { nameof(EventsHeaderMix), "Found unknown mix header button name" },
        { nameof(EventsHeaderSample), "Found unknown sample header button name" },
    };

    [Theory]
    [MemberData(nameof(Unknown))]
    public void AButtonOfAnUnknownNameOnlyLogs(string component, string line)
    {
        using var h = PadsScreen.Open();
        h.Tap("ButtonMix");
        h.Tap("ButtonPlay");
        // Lets the clock move well past -1, so that a rewind to -1 can be told from a clock that
        // never started.
        h.RunUntil(() => Clock.totalBeats == 3);
        var stray = new SceneObject("ButtonStray", h.Find("MixPanel"));
        stray.Transform.Place(0, 0, 40, 40);
        // The image gives the bare object a 40 by 40 area for the tap to hit.
        stray.AddComponent<Image>();
        // The theory passes the component by name, so its type is looked up in the assembly that
        // holds Tile. A name missing there gives null and the test fails.
        stray.AddComponent(typeof(Tile).Assembly.GetType("BeatDeck.App.Sequencer." + component)!);
        h.Step();
        string before = h.Pref("soundState");

        h.Tap("ButtonStray");

        Assert.True(h.Log.Contains(line));
        Assert.Equal(before, h.Pref("soundState"));
        Assert.Equal(1f, h.Alpha("MixPanel"));
        // Only the header buttons stop and rewind before they look at the name.
        Assert.Equal(component == nameof(EventsHeader), Clock.totalBeats == -1);
    }

    /// <summary>A microphone that reports the rates it was given.</summary>
    private sealed class RatedMicrophone(IMicrophoneSource inner, int min, int max) : IMicrophoneSource
    {
        public string[] Devices => inner.Devices;
        public string? DefaultDevice => inner.DefaultDevice;
        /// <summary>
        /// Ignores the device name and answers with the fixed limits; the other members pass
        /// straight to the wrapped microphone.
        /// </summary>
        public void GetDeviceCaps(string device, out int minFreq, out int maxFreq) => (minFreq, maxFreq) = (min, max);
        public IMicrophoneStream? Open(string device, int frequency) => inner.Open(device, frequency);
    }

    /// <summary>
    /// The expected rate is the reported maximum capped at 44100: 22050 stays, 96000 is cut. A
    /// maximum of 0 also gives 44100, as 0 and 0 mean no limits are reported.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 44100)]
    [InlineData(8000, 22050, 22050)]
    [InlineData(8000, 96000, 44100)]
    [InlineData(44100, 44100, 44100)]
    public void ARecordingTakesTheMicrophonesRateUpTo44100(int min, int max, int recorded)
    {
        string mic = WriteMicFile(_fixtures);
        using var h = PadsScreen.Open();
        h.Rt.MicrophoneSource = new RatedMicrophone(new WavFileMicrophone(mic, () => h.Rt.Audio.DspTime), min, max);
        // The microphone was swapped after the app opened, so the check runs again to take maxFreq
        // from the new one.
        Assert.True(Samples.MicCheck());
        Assert.Equal(recorded, Samples.maxFreq);
        h.Tap("ButtonSampleRecord");
        h.Tap("SampleButton1");
        h.Run(0.5);
        h.Tap("SampleButton1");
        // Reads the rate back from the file, so the take itself is checked and not just the
        // maxFreq field.
        Assert.Equal(recorded, WavReader.Read(h.File("s1.wav")).Frequency);
    }
}
