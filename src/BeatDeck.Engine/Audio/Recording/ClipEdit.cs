namespace BeatDeck.Engine.Audio;

/// <summary>
/// Cutting recordings. Every cut falls on a whole frame, so the channels of a stereo clip never
/// swap places, and the result keeps the clip's name, channel count and rate.
/// </summary>
public static class ClipEdit
{
    /// <summary>
    /// The interleaved samples from <paramref name="front"/> (included) to <paramref name="end"/>
    /// (excluded), both first moved down to the start of their frame and held inside the clip.
    /// </summary>
    public static AudioClip Crop(AudioClip clip, long front, long end)
    {
        int c = clip.Channels;
        long length = (long)clip.Frames * c;
        front = AlignDown(Math.Clamp(front, 0, length), c);
        end = AlignDown(Math.Clamp(end, 0, length), c);
        if (end < front) end = front;
        return Slice(clip, (int)(front / c), (int)(end / c));
    }

    /// <summary>
    /// Drops the frames before the first frame with sound. A frame has sound when any of its
    /// samples is louder than <paramref name="threshold"/> in magnitude (0: not exactly zero), so a
    /// sound that starts on a negative half-wave keeps it. A clip without any sound, or whose first
    /// frame has sound, comes back as the same object.
    /// </summary>
    public static AudioClip TrimLeadingSilence(AudioClip clip, float threshold = 0f)
    {
        int first = FirstSoundFrame(clip, threshold);
        return first < 0 || first == 0 ? clip : Slice(clip, first, clip.Frames);
    }

    /// <summary>Drops the frames after the last frame with sound (which is kept); a clip without sound comes back unchanged.</summary>
    public static AudioClip TrimTrailingSilence(AudioClip clip, float threshold = 0f)
    {
        int last = LastSoundFrame(clip, threshold);
        return last < 0 || last == clip.Frames - 1 ? clip : Slice(clip, 0, last + 1);
    }

    public static int FirstSoundFrame(AudioClip clip, float threshold = 0f)
    {
        var d = clip.Data;
        for (int i = 0; i < d.Length; i++)
        {
            if (Loud(d[i], threshold)) return i / clip.Channels;
        }
        return -1;
    }

    public static int LastSoundFrame(AudioClip clip, float threshold = 0f)
    {
        var d = clip.Data;
        for (int i = d.Length - 1; i >= 0; i--)
        {
            if (Loud(d[i], threshold)) return i / clip.Channels;
        }
        return -1;
    }

    // A sample that is not a number is not silence either.
    private static bool Loud(float v, float threshold) => !(Math.Abs(v) <= threshold);

    private static long AlignDown(long v, int channels) => v - v % channels;

    private static AudioClip Slice(AudioClip clip, int fromFrame, int toFrame)
    {
        int c = clip.Channels;
        var data = clip.Data.Slice(fromFrame * c, (toFrame - fromFrame) * c).ToArray();
        return new AudioClip(clip.Name, data, c, clip.Frequency);
    }
}
