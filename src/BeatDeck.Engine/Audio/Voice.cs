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
    /// <summary>The same samples in 16 bits when the clip has such a copy: what plays at unity.</summary>
    public short[]? Pcm16;
    public int Channels = 1;
    public int Frames;
    public int ClipRate = 1;
    /// <summary>Frames of what plays per frame of the clip itself (its copy at the engine's rate may have more or fewer).</summary>
    public double PositionScale = 1;

    public bool Playing;
    public bool Paused;
    public double Position;           // in clip frames
    public long StartFrame = -1;      // pending scheduled start (engine frame), -1 none
    public double StartPosition;
    public bool StartResumes;
    public long EndFrame = -1;        // pending scheduled end, -1 none
    public long SwapFrame = -1;       // pending clip swap (engine frame), -1 none
    public AudioClip? SwapClip;

    public float Volume = 1f;
    public bool Mute;
    public bool Loop;
    public float Pitch = 1f;
    public float Gain;                // ramped gain at the end of the last block
    public bool GainValid;            // false: the next block jumps straight to the target
    public MixGroup? Group;
    /// <summary>Heard on the output only (the metronome): mixed after the master, never given to the taps.</summary>
    public bool Monitor;
    public bool InActiveSet;

    // Published for the main thread at the end of every block.
    private int _publishedActive;
    private long _publishedPosition;

    public bool PublishedActive => Volatile.Read(ref _publishedActive) != 0;
    /// <summary>The position in frames of the clip itself.</summary>
    public double PublishedPosition => BitConverter.Int64BitsToDouble(Volatile.Read(ref _publishedPosition));

    public bool IsActive => Playing || StartFrame >= 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Publish()
    {
        Volatile.Write(ref _publishedPosition, BitConverter.DoubleToInt64Bits(PositionScale == 1 ? Position : Position / PositionScale));
        Volatile.Write(ref _publishedActive, IsActive ? 1 : 0);
    }

    private AudioClip? _converted;       // the clip's copy at the engine's rate, when it has one
    private AudioClip? _playing;         // what Samples, Frames and ClipRate come from

    /// <summary>Takes the clip, or its copy at <paramref name="engineRate"/> when one was made.</summary>
    public void SetClip(AudioClip? clip, int engineRate)
    {
        Clip = clip;
        var play = clip?.PlaybackAt(engineRate);
        _converted = play != clip ? play : null;
        _playing = null;
        if (clip == null)
        {
            Samples = Array.Empty<float>();
            Pcm16 = null;
            Frames = 0;
            Channels = 1;
            ClipRate = 1;
            PositionScale = 1;
            return;
        }
        ChooseSamples();
    }

    /// <summary>
    /// Plays the converted copy, except on a loop whose copy is not exactly as long in time as the
    /// clip (a bar of 94 500 frames at 44.1 kHz is no whole number at 48 kHz): such a loop plays the
    /// clip itself, interpolated, so it stays in step with loops of other lengths. Keeps the place in time.
    /// </summary>
    public void ChooseSamples()
    {
        var clip = Clip;
        if (clip == null) return;
        var c = _converted;
        var play = c != null && (!Loop || (long)c.Frames * clip.Frequency == (long)clip.Frames * c.Frequency) ? c : clip;
        if (ReferenceEquals(play, _playing)) return;
        double seconds = _playing != null && ClipRate > 0 ? Position / ClipRate : 0;
        _playing = play;
        // A lean clip's floats may not exist yet; they are never made here, on the audio thread.
        Samples = play.FloatsIfMade ?? Array.Empty<float>();
        var pcm = play.Pcm16;
        Pcm16 = pcm != null && pcm.LongLength == (long)play.Frames * play.Channels ? pcm : null;
        Frames = play.Frames;
        Channels = play.Channels;
        ClipRate = play.Frequency;
        PositionScale = clip.Frames == 0 ? 1 : play.Frames / (double)clip.Frames;
        if (seconds > 0) Position = Math.Min(seconds * ClipRate, Frames);
    }

    /// <summary>After a pitch command: the floats the main thread made for it, if the voice had none.</summary>
    public void TakeFloats()
    {
        if (Samples.Length == 0 && _playing?.FloatsIfMade is { } f) Samples = f;
    }

    /// <summary>Only the 16-bit copy to play from: every frame must then be a whole one at unity.</summary>
    public bool SixteenBitOnly => Samples.Length == 0 && Pcm16 != null;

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

    /// <summary>
    /// Takes the clip waiting for its swap frame, at the same share of its length as this one had
    /// (so a loop re-rendered at another tempo goes on from the same bar and beat).
    /// </summary>
    public void TakeSwap(int engineRate)
    {
        var next = SwapClip;
        SwapClip = null;
        SwapFrame = -1;
        if (next == null || next.Frames == 0) return;
        double share = Frames > 0 ? Position / Frames : 0;
        SetClip(next, engineRate);
        Position = Frames > 0 ? Math.Clamp(share * Frames, 0, Frames) % Frames : 0;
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
