using System.Runtime.CompilerServices;

namespace BeatDeck.Engine.Audio;

/// <summary>
/// The audio-thread side of a mixer group: its bus and its chain of effect slots. The chain runs
/// in order over the group's sum (the pitch slot first, resampling it into the parent's time once
/// the group is pitched; the others in place) and the gain slot, always last, is applied by the
/// ramped add into the parent's bus.
/// </summary>
internal sealed class MixGroup
{
    public readonly float[] Bus;
    public MixGroup? Parent;          // null: the engine's own output bus

    /// <summary>The slots before the gain, in order (audio thread's copy).</summary>
    private AudioEffect[] _chain;
    private AudioEffect[]? _offeredChain;
    public readonly GainEffect Gain;
    public readonly PitchEffect PitchSlot;

    private float _peak;
    private float _held;            // highest block peak since the main thread last took it
    public float PublishedPeak => Volatile.Read(ref _peak);

    public void PublishPeak(float p)
    {
        Volatile.Write(ref _peak, p);
        float held = Volatile.Read(ref _held);
        while (p > held)
        {
            float seen = Interlocked.CompareExchange(ref _held, p, held);
            if (seen == held) break;
            held = seen;
        }
    }

    public float TakePeak() => Interlocked.Exchange(ref _held, 0f);

    /// <summary>Frames the bus holds this block: the parent's, or what the group's resampler needs in its own time.</summary>
    public int Len;
    /// <summary>Something was added into the bus this block, up to <see cref="WrittenLen"/> frames (beyond, it is all zero).</summary>
    public bool Written;
    public int WrittenLen;

    public void MarkWritten()
    {
        Written = true;
        WrittenLen = Len;
    }

    /// <summary>Some group has this one as its parent (set with the groups).</summary>
    public bool HasChildren;
    /// <summary>Voices in the group met so far this block.</summary>
    public int Voices;
    /// <summary>The first and last of the group's voices waiting for its slices this block (indexes, −1 none).</summary>
    public int SteadyHead = -1, SteadyTail = -1;
    /// <summary>The group's one voice, left to be added straight into the parent at the group's turn.</summary>
    public Voice? Folded;

    /// <summary>
    /// True when the group's sum would be its voice as it is, at a steady gain, into its parent (if
    /// it has one voice): a leaf with no slot at work, no stem taking it, its level not moving this block.
    /// </summary>
    public bool Plain()
    {
        if (HasChildren || Out != null || Gain.Current != Gain.Target) return false;
        var chain = _chain;
        for (int i = 0; i < chain.Length; i++) if (chain[i].Active) return false;
        return true;
    }

    /// <summary>The gain and peak the mix into the parent takes and publishes when the group's voice was added straight in.</summary>
    public void FinishFolded(float peak)
    {
        var gain = Gain;
        LastG0 = LastG1 = gain.Target;
        gain.Current = gain.Target;
        Parent?.MarkWritten();
        PublishPeak(peak);
    }
    /// <summary>This block's bus index of output frame F: MapA + MapB · (F − block start).</summary>
    public double MapA, MapB = 1;
    /// <summary>Set once the group has been pitched: from then on its sum is resampled to the parent's time.</summary>
    public BusPitch? Pitch => PitchSlot.Resampler;
    public readonly int Capacity;

    /// <summary>Set while a stem takes this group: its output is kept here as well as added to the parent's bus.</summary>
    public float[]? Out;
    /// <summary>The gain ramp of the last block (a stem under this group takes its children through it).</summary>
    public float LastG0 = 1, LastG1 = 1;

    public MixGroup(int blockFrames, AudioEffect[] chain, GainEffect gain)
    {
        // Room for a block of the fastest pitch with the resampler's look-ahead.
        Capacity = (int)(blockFrames * SincKernel.MaxStep) + SincKernel.MaxTaps + 8;
        Bus = new float[Capacity * 2];
        _chain = chain;
        Gain = gain;
        PitchSlot = (PitchEffect)chain[0];
    }

    /// <summary>Main thread: the chain to take at the next <see cref="TakeChain"/>.</summary>
    public void OfferChain(AudioEffect[] chain) => Volatile.Write(ref _offeredChain, chain);

    /// <summary>Audio thread, at a block boundary: the chain the main thread offered.</summary>
    public void TakeChain()
    {
        ThreadChecks.AudioThread("Taking an effect chain");
        if (Volatile.Read(ref _offeredChain) is { } chain) _chain = chain;
    }

    /// <summary>
    /// Audio thread: the bus through the chain (to <paramref name="n"/> parent frames) and the ramped
    /// gain, added into <paramref name="dest"/> (the parent's bus), and the peak of what was added published.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void MixInto(float[] dest, int n, int sampleRate)
    {
        ThreadChecks.AudioThread("Mixing a group");
        var bus = Bus;
        var chain = _chain;
        bool sounds = Written;
        for (int i = 0; i < chain.Length; i++)
        {
            var slot = chain[i];
            if (!slot.Active) continue;
            MarkWritten();     // in place: the bus holds what the slot made of it
            bus = slot.Process(this, bus, n, sampleRate);
            sounds = true;     // an effect may ring on, or resample what it holds
        }
        var gain = Gain;
        float g0 = gain.Current, g1 = gain.Target;
        LastG0 = g0;
        LastG1 = g1;
        gain.Current = g1;
        if (!sounds)
        {
            // Nothing played into the group and no effect holds anything: adding its silence changes nothing.
            if (Out is { } silent) Array.Clear(silent, 0, n * 2);
            PublishPeak(0f);
            return;
        }
        Parent?.MarkWritten();
        if (Out is { } kept)
        {
            // The same products the direct add makes, kept, then added: the mix is unchanged to the bit.
            Array.Clear(kept, 0, n * 2);
            PublishPeak(MixKernels.AddScaled(bus, kept, n, g0, g1));
            StemSet.Add(kept, dest, n);
        }
        else
        {
            PublishPeak(MixKernels.AddScaled(bus, dest, n, g0, g1));
        }
    }
}
