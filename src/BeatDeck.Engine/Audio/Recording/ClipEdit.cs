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
    /// samples is not exactly zero, so a sound that starts on a negative half-wave keeps it. A clip
    /// without any sound comes back unchanged.
    /// </summary>
    public static AudioClip TrimLeadingSilence(AudioClip clip)
    {
        int first = FirstSoundFrame(clip);
        return first < 0 || first == 0 ? clip : Slice(clip, first, clip.Frames);
    }

    /// <summary>Drops the frames after the last frame with sound (which is kept); a clip without sound comes back unchanged.</summary>
    public static AudioClip TrimTrailingSilence(AudioClip clip)
    {
        int last = LastSoundFrame(clip);
        return last < 0 || last == clip.Frames - 1 ? clip : Slice(clip, 0, last + 1);
    }

    public static int FirstSoundFrame(AudioClip clip)
    {
        var d = clip.Data;
        for (int i = 0; i < d.Length; i++)
        {
            if (d[i] != 0f) return i / clip.Channels;
        }
        return -1;
    }

    public static int LastSoundFrame(AudioClip clip)
    {
        var d = clip.Data;
        for (int i = d.Length - 1; i >= 0; i--)
        {
            if (d[i] != 0f) return i / clip.Channels;
        }
        return -1;
    }

    private static long AlignDown(long v, int channels) => v - v % channels;

    private static AudioClip Slice(AudioClip clip, int fromFrame, int toFrame)
    {
        int c = clip.Channels;
        var data = clip.Data.Slice(fromFrame * c, (toFrame - fromFrame) * c).ToArray();
        return new AudioClip(clip.Name, data, c, clip.Frequency);
    }
}
