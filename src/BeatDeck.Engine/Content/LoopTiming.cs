namespace BeatDeck.Engine.Content;

/// <summary>
/// The tempo and swing a loop is rendered at: whole beats per minute (60–240) and the share of a
/// pair of sixteenths the first one takes, in percent (50 = straight, 75 = hard swing).
/// </summary>
public readonly record struct LoopTiming(int Bpm, int Swing = LoopTiming.Straight)
{
    public const int StandardBpm = 112;
    public const int MinBpm = 60;
    public const int MaxBpm = 240;
    public const int Straight = 50;
    public const int MaxSwing = 75;
    public const int SampleRate = 44100;

    /// <summary>The library's own timing: every shipped loop as it has always sounded.</summary>
    public static LoopTiming Standard => new(StandardBpm);

    public bool IsStandard => Bpm == StandardBpm && Swing == Straight;

    /// <summary>
    /// Frames of one bar of four beats at 44.1 kHz, rounded to a whole frame so loops of any bar
    /// count stay on the frame (94 500 at 112 BPM).
    /// </summary>
    public int BarFrames => BarFramesAt(Bpm);

    public static int BarFramesAt(int bpm) => (int)Math.Round(SampleRate * 240.0 / Math.Clamp(bpm, MinBpm, MaxBpm));

    /// <summary>The same timing held into the ranges a beat allows.</summary>
    public LoopTiming Clamped => new(Math.Clamp(Bpm, MinBpm, MaxBpm), Math.Clamp(Swing, Straight, MaxSwing));
}
