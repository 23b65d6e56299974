using System.Globalization;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Storage;

namespace BeatDeck.App.Sequencer;

/// <summary>
/// The sequencer clock: one slot per half beat, scheduled on the audio clock with a 50 ms look-ahead
/// so a sound starts on its exact sample whatever the frame rate.
/// </summary>
[ExecutionOrder(0)]
[Singleton]
public sealed class PlaybackManager : Component
{
    private const double LookAhead = 0.05;

    public static PlaybackManager? Instance => Singleton<PlaybackManager>.Instance;

    public int numSlots;
    public int numChannels;
    public bool playing;
    public int totalBeats = -1;
    public int bpmCurr = 112;
    public int bpmMax = 240;
    public int bpmMin = 60;
    public double nextBeatTime = -1.0;
    public double beatDur = 30.0 / 112;
    public string stateKey = "playState";

    private double _renderAhead;
    private long _nextStep;       // the next step's number on the bar clock

    /// <summary>The number on the bar clock of the step to be taken next.</summary>
    internal long NextStep => _nextStep;

    public int Tempo => bpmCurr;
    public int Channels => numChannels;
    public int Slots => numSlots;

    protected override void Start()
    {
        playing = false;
        // Steps are taken frame by frame, 50 ms ahead: the window must not tick slowly while the pattern runs.
        Runtime.Current.KeepTimeWhile(this, () => playing);
        // The clock reads the audio already rendered, which runs up to one engine block ahead of
        // the device; looking that much further ahead keeps a step from landing in a block that
        // has already been rendered when frames come up to 50 ms apart.
        var audio = Runtime.Current.Audio;
        _renderAhead = audio.BlockFrames / (double)audio.SampleRate;
        TakeGridSize();
        RestoreState();
        TempoSet(bpmCurr);
    }

    protected override void Update() => Step();

    /// <summary>Slots and channels from the grid; a grid in a window not shown yet gives them when it is.</summary>
    private void TakeGridSize()
    {
        var grid = TileManager.Instance;
        if (grid == null) return;
        numSlots = grid.nSlots;
        numChannels = grid.nChannels;
    }

    /// <summary>Takes at most one step: the next one, when it is due within the look-ahead.</summary>
    internal void Step()
    {
        if (!Ready()) return;
        double now = AudioSettings.DspTime;
        var clock = Playback.Transport.Instance;
        // The bar clock's tempo may have switched since the step was placed.
        if (clock != null && Math.Abs(clock.StepTime(_nextStep) - nextBeatTime) >= 1e-9) nextBeatTime = clock.StepTime(_nextStep);
        if (now + LookAhead + _renderAhead < nextBeatTime) return;
        TakeStep();
    }

    /// <summary>Takes every step due before <paramref name="until"/> (an offline render schedules a whole stretch at once).</summary>
    internal void StepBefore(double until)
    {
        while (Ready() && nextBeatTime < until) TakeStep();
    }

    private bool Ready()
    {
        if (!playing) return false;
        if (numSlots <= 0) TakeGridSize();
        return numSlots > 0;
    }

    private void TakeStep()
    {
        var clock = Playback.Transport.Instance;
        totalBeats++;
        int slot = totalBeats % numSlots;
        LocationBar.Instance?.UpdatePosition(slot);
        var grid = TileManager.Instance;
        var samples = SampleManager.Instance;
        if (grid != null && samples != null)
        {
            var tiles = grid.Tiles;
            int channels = Math.Min(numChannels, tiles.GetLength(0));
            if (slot < tiles.GetLength(1))
            {
                for (int channel = 0; channel < channels; channel++)
                {
                    var tile = tiles[channel, slot];
                    if (tile == null || !tile.PlayState) continue;
                    samples.StopSample(channel);
                    samples.PlaySample(channel, nextBeatTime);
                    tile.OnPlayHit();
                }
            }
        }
        if (clock != null)
        {
            _nextStep++;
            // The running sum the clock has always made, while it agrees with the bar clock to far
            // under a frame: a step then lands on the frame it always did.
            double exact = clock.StepTime(_nextStep), sum = nextBeatTime + beatDur;
            nextBeatTime = Math.Abs(sum - exact) < 1e-9 ? sum : exact;
        }
        else nextBeatTime += beatDur;
    }

    /// <summary>Runs from the next step; on the bar clock, from the next bar (or beat) while anything plays.</summary>
    public void Play()
    {
        if (Playback.Transport.Instance is { } clock)
        {
            // Asked before playing is set, so a pattern alone starts at once and sets the clock.
            _nextStep = clock.PatternStart();
            nextBeatTime = clock.StepTime(_nextStep);
            playing = true;
            return;
        }
        playing = true;
        nextBeatTime = AudioSettings.DspTime;
    }

    /// <summary>Pauses in place: the next Play goes on with the following slot.</summary>
    public void Stop() => playing = false;

    public void Rewind()
    {
        playing = false;
        totalBeats = -1;
    }

    public void TempoSet(int bpmNew)
    {
        int bpm = Math.Max(bpmMin, Math.Min(bpmMax, bpmNew));
        bpmCurr = bpm;
        beatDur = 30.0 / bpm;
        DisplayManager.Instance?.SetTempo(bpm);
        Playback.Transport.Instance?.SetTempo(bpm);
        SaveState();
    }

    public void TempoUp() => TempoSet(bpmCurr + 5);

    public void TempoDown() => TempoSet(bpmCurr - 5);

    public void SaveState()
    {
        // On the main screen the beat's store writes the tempo with the rest of the beat.
        if (Beats.PadRecords.Deferred) return;
        Preferences.SetString(stateKey, Json.Serialize(new Dictionary<string, object?> { ["tempo"] = bpmCurr }));
    }

    public void RestoreState()
    {
        string text = Preferences.GetString(stateKey, "");
        if (string.IsNullOrEmpty(text)) return;
        if (Json.Parse(text) is not Dictionary<string, object?> record || !record.TryGetValue("tempo", out var value)) return;
        if (WholeNumber(value) is int tempo) TempoSet(tempo);
    }

    /// <summary>A stored number as a whole tempo (fractions cut off, huge values held at the int range); anything else is ignored.</summary>
    private static int? WholeNumber(object? value) => value switch
    {
        long l => (int)Math.Clamp(l, int.MinValue, int.MaxValue),
        double d when double.IsFinite(d) => (int)Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue),
        string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) => i,
        _ => null,
    };
}
