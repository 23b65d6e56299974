namespace BeatDeck.Engine.Audio;

internal enum CommandKind : byte
{
    None,
    Play,          // start now at D (clip frames); Voice added to the active set
    Schedule,      // start at frame L at position D (I = 1: resume from the paused position)
    Resume,
    Pause,
    Stop,
    Seek,          // D = clip frames
    ScheduleEnd,   // L = frame
    SetClip,       // Ref = AudioClip or null
    SetVolume,     // F
    SetMute,       // I
    SetLoop,       // I
    SetPitch,      // F
    SetGroup,      // Ref = MixGroup or null
    GrowVoices,    // Ref = Voice[]
    SetGroups,     // Ref = MixGroup[] in processing order (children first)
    EffectSetting, // Ref = AudioEffect, I = setting, F and D as the effect posts them
    SetChain,      // Ref = MixGroup: take the chain it was offered
    SetTaps,       // Ref = IAudioTap[], I = how many of them, first, are the listener's
    SwapClip,      // Ref = AudioClip, L = frame: from that frame on plays Ref at the same share of the clip
    SetStems,      // Ref = StemSet or null
    SetMonitor,    // I: 1 heard on the output only, never in what the taps get
}

internal struct AudioCommand
{
    public CommandKind Kind;
    public Voice? Voice;
    public object? Ref;
    public double D;
    public long L;
    public float F;
    public int I;
}

/// <summary>
/// Single producer (the main thread), single consumer (the audio thread), lock-free. The producer
/// links a new segment when the current one is full instead of waiting, so a main thread whose
/// engine is not being rendered (a unit test, a device that failed) never blocks; the consumer
/// only follows links and never allocates. A segment the consumer has finished goes back to the
/// producer through one spare slot, so a steady stream of commands allocates nothing.
/// </summary>
internal sealed class CommandQueue
{
    private const int SegmentSize = 1024;

    private sealed class Segment
    {
        public readonly AudioCommand[] Items = new AudioCommand[SegmentSize];
        public int Written;          // producer-owned, published with Volatile.Write
        public int Read;             // consumer-owned
        public Segment? Next;        // published with Volatile.Write
    }

    private Segment _tail;           // producer
    private Segment _head;           // consumer
    private Segment? _spare;         // handed from consumer to producer with interlocked swaps

    public CommandQueue()
    {
        _tail = _head = new Segment();
    }

    public void Enqueue(in AudioCommand cmd)
    {
        var seg = _tail;
        int w = seg.Written;
        if (w == SegmentSize)
        {
            var next = Interlocked.Exchange(ref _spare, null) ?? new Segment();
            next.Items[0] = cmd;
            next.Written = 1;
            Volatile.Write(ref seg.Next, next);
            _tail = next;
            return;
        }
        seg.Items[w] = cmd;
        Volatile.Write(ref seg.Written, w + 1);
    }

    public bool TryDequeue(out AudioCommand cmd)
    {
        while (true)
        {
            var seg = _head;
            int r = seg.Read;
            if (r < Volatile.Read(ref seg.Written))
            {
                ref var slot = ref seg.Items[r];
                cmd = slot;
                slot.Ref = null;     // don't keep clips alive from a consumed slot
                slot.Voice = null;
                seg.Read = r + 1;
                return true;
            }
            if (r == SegmentSize)
            {
                var next = Volatile.Read(ref seg.Next);
                if (next != null)
                {
                    _head = next;
                    // The producer never touches a segment again once it has linked the next one.
                    seg.Read = 0;
                    seg.Written = 0;
                    seg.Next = null;
                    Interlocked.CompareExchange(ref _spare, seg, null);
                    continue;
                }
            }
            cmd = default;
            return false;
        }
    }
}
