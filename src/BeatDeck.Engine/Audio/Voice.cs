using System.Runtime.CompilerServices;

namespace BeatDeck.Engine.Audio;

/// <summary>
/// The audio-thread side of one audio source. Fields are owned by the audio thread; the main thread
/// only reads the published ones (<see cref="PublishedActive"/>, <see cref="PublishedPosition"/>).
/// </summary>
internal sealed class Voice
{
    public AudioClip? Clip;
    public float[] Samples = Array.Empty<float>();
    public int Channels = 1;
    public int Frames;
    public int ClipRate = 1;

    public bool Playing;
    public bool Paused;
    public double Position;           // in clip frames
    public long StartFrame = -1;      // pending scheduled start (engine frame), -1 none
    public double StartPosition;
    public bool StartResumes;
    public long EndFrame = -1;        // pending scheduled end, -1 none

    public float Volume = 1f;
    public bool Mute;
    public bool Loop;
    public float Pitch = 1f;
    public float Gain;                // ramped gain at the end of the last block
    public bool GainValid;            // false: the next block jumps straight to the target
    public MixGroup? Group;
    public bool InActiveSet;

    // Published for the main thread at the end of every block.
    private int _publishedActive;
    private long _publishedPosition;

    public bool PublishedActive => Volatile.Read(ref _publishedActive) != 0;
    public double PublishedPosition => BitConverter.Int64BitsToDouble(Volatile.Read(ref _publishedPosition));

    public bool IsActive => Playing || StartFrame >= 0;

    public void Publish()
    {
        Volatile.Write(ref _publishedPosition, BitConverter.DoubleToInt64Bits(Position));
        Volatile.Write(ref _publishedActive, IsActive ? 1 : 0);
    }

    public void SetClip(AudioClip? clip)
    {
        Clip = clip;
        if (clip == null)
        {
            Samples = Array.Empty<float>();
            Frames = 0;
            Channels = 1;
            ClipRate = 1;
            return;
        }
        Samples = clip.Samples;
        Frames = clip.Frames;
        Channels = clip.Channels;
        ClipRate = clip.Frequency;
    }

    public float TargetGain => Mute ? 0f : Volume;

    /// <summary>The clip ran out: playback ends, a start scheduled for later still comes.</summary>
    public void EndPlayback()
    {
        Playing = false;
        Paused = false;
        Position = 0;
        EndFrame = -1;
        GainValid = false;
    }

    public void Stop()
    {
        EndPlayback();
        StartFrame = -1;
    }

    /// <summary>The sample at <paramref name="frame"/> of channel <paramref name="ch"/>, zero outside the clip unless looping.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Tap(int frame, int ch)
    {
        int n = Frames;
        if ((uint)frame >= (uint)n)
        {
            if (!Loop || n == 0) return 0f;
            frame %= n;
            if (frame < 0) frame += n;
        }
        return Samples[frame * Channels + ch];
    }
}
