namespace BeatDeck.Engine;

/// <summary>Frame time of the current runtime.</summary>
public static class Time
{
    /// <summary>Seconds the last frame took (virtual 1/60 s when headless).</summary>
    public static float DeltaTime => Runtime.Current.DeltaTime;

    /// <summary>Seconds since the runtime started, at the start of this frame.</summary>
    public static double Elapsed => Runtime.Current.ElapsedTime;

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public static int FrameCount => Runtime.Current.FrameCount;
}
