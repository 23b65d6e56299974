using System.Runtime.CompilerServices;

namespace BeatDeck.Engine.Audio;

// The audio thread: blocks of the mix, each voice into its group's bus, the buses into their parents.
public sealed partial class AudioEngine
{
    /// <summary>
    /// Fills <paramref name="interleavedStereo"/> (any length) with the next frames of the mix, then
    /// hands the same samples to the taps. One thread at a time; called by the device.
    /// </summary>
    public void Render(Span<float> interleavedStereo)
    {
        ThreadChecks.EnterAudio();
        try
        {
            RenderAndTap(interleavedStereo);
        }
        finally
        {
            ThreadChecks.ExitAudio();
        }
    }

    private void RenderAndTap(Span<float> interleavedStereo)
    {
        int frames = interleavedStereo.Length >> 1;
        long first = _frames - (BlockFrames - _outPos);
        bool tapsHearAll = MonitorInTaps;
        // Frames of the device buffer not yet given to the taps: they go in one call, as the device got them.
        int tapFrom = 0;
        int o = 0;
        while (o < frames)
        {
            if (_outPos == BlockFrames)
            {
                RenderBlockSafe();
                _outPos = 0;
            }
            int n = Math.Min(frames - o, BlockFrames - _outPos);
            var heard = _monitorSounded ? _heard : _out;
            heard.AsSpan(_outPos * 2, n * 2).CopyTo(interleavedStereo.Slice(o * 2, n * 2));
            // The listener's taps as of this block (a block's commands may change them).
            var taps = _taps;
            int listening = Math.Min(_listenerTapCount, taps.Length);
            if (_monitorSounded && !tapsHearAll && listening > 0)
            {
                // The listener's taps (recordings) get this stretch without what only the output hears.
                if (o > tapFrom) CallTaps(taps, 0, listening, interleavedStereo[(tapFrom * 2)..(o * 2)], first + tapFrom);
                CallTaps(taps, 0, listening, _out.AsSpan(_outPos * 2, n * 2), first + o);
                tapFrom = o + n;
            }
            o += n;
            _outPos += n;
        }
        if ((interleavedStereo.Length & 1) != 0) interleavedStereo[^1] = 0f;

        var all = _taps;
        if (all.Length == 0 || frames == 0) return;
        int listeners = Math.Min(_listenerTapCount, all.Length);
        if (tapFrom == 0)
        {
            CallTaps(all, 0, all.Length, interleavedStereo[..(frames * 2)], first);
            return;
        }
        if (tapFrom < frames) CallTaps(all, 0, listeners, interleavedStereo[(tapFrom * 2)..(frames * 2)], first + tapFrom);
        // The engine's own taps stand for the device (a WAV file written as the output): they hear all of it.
        CallTaps(all, listeners, all.Length, interleavedStereo[..(frames * 2)], first);
    }

    private void CallTaps(IAudioTap[] taps, int from, int to, ReadOnlySpan<float> delivered, long frame)
    {
        TapFrame = frame;
        for (int i = from; i < to; i++)
        {
            var tap = taps[i];
            if (tap == null) continue;
            try
            {
                tap.OnAudioRead(delivered, 2);
            }
            catch (Exception ex)
            {
                taps[i] = null!;     // a failing tap is dropped, the mix goes on
                Fault(ex);
            }
        }
    }

    private void Fault(Exception ex)
    {
        Volatile.Write(ref _fault, ex);
        Interlocked.Increment(ref _faultCount);
    }

    private void RenderBlockSafe()
    {
        try
        {
            RenderBlock();
        }
        catch (Exception ex)
        {
            Array.Clear(_out);
            Array.Clear(_monitor);
            _monitorSounded = false;
            _frames += BlockFrames;
            Volatile.Write(ref _publishedFrames, _frames);
            Fault(ex);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RenderBlock()
    {
        ApplyCommands();
        int n = BlockFrames;
        long blockStart = _frames;

        // Parents first: how many frames each bus holds this block and where output frames fall in
        // it (a pitched group runs in its own time, its resampler asking for what it will read).
        var groups = _groups;
        for (int gi = groups.Length - 1; gi >= 0; gi--)
        {
            var g = groups[gi];
            var p = g.Parent;
            int parentLen = p?.Len ?? n;
            double pa = p?.MapA ?? 0, pb = p?.MapB ?? 1;
            if (g.Pitch is { } pitch)
            {
                g.Len = pitch.Need(parentLen, g.Capacity);
                g.MapA = pitch.OwnIndex(pa);
                g.MapB = pb * pitch.Step;
            }
            else
            {
                g.Len = parentLen;
                g.MapA = pa;
                g.MapB = pb;
            }
            // Only what was written is cleared: a group nothing played into stays silent for free.
            if (g.Written)
            {
                Array.Clear(g.Bus, 0, g.WrittenLen * 2);
                g.Written = false;
            }
        }
        Array.Clear(_root);
        if (_monitorSounded) Array.Clear(_monitor);
        _monitorSounded = false;

        // One pass over the voices, each published as soon as it is rendered: the block's streams of
        // samples push a voice's fields out of the cache, so every further pass would fetch them again.
        int published = 0, idle = 0;
        for (int vi = 0; vi < _activeCount; vi++)
        {
            var v = _active[vi];
            if (v.Monitor)
            {
                _monitorSounded = true;
                RenderVoice(v, _monitor, blockStart, n, 0, 1);
            }
            else if (v.Group is { } g)
            {
                if (++g.Voices == 1 && g.Plain() && Foldable(v, g, blockStart))
                {
                    g.Folded = v;     // added into the parent at the group's turn, unless another voice comes
                    continue;
                }
                g.MarkWritten();
                if (g.Folded is { } first)
                {
                    // The group has a second voice: the first goes into its bus after all, ahead of this one as always.
                    g.Folded = null;
                    RenderVoice(first, g.Bus, blockStart, g.Len, g.MapA, g.MapB);
                    idle += Published(first);
                    published++;
                }
                if (_steadyCount < _steady.Length && Steady(v, g, blockStart))
                {
                    Pend(v, g);     // moved on and published now, while its fields are at hand
                    published++;
                    continue;
                }
                // Voices go into a bus in the order they come: the steady ones before this one first.
                if (g.SteadyHead >= 0) AddSteady(g);
                if (g.Pitch != null && v.StartFrame >= 0) StartLate(v, g, blockStart);
                RenderVoice(v, g.Bus, blockStart, g.Len, g.MapA, g.MapB);
            }
            else
            {
                RenderVoice(v, _root, blockStart, n, 0, 1);
            }
            idle += Published(v);
            published++;
        }

        for (int i = 0; i < _steadyGroupCount; i++)
        {
            var g = _steadyGroups[i];
            _steadyGroups[i] = null!;
            if (g.SteadyHead >= 0) AddSteady(g);
        }
        _steadyGroupCount = 0;
        _steadyCount = 0;

        var stems = _stems;
        stems?.TakeDirect(_root, n);
        for (int gi = 0; gi < groups.Length; gi++)
        {
            var g = groups[gi];
            g.Voices = 0;
            if (g.Folded is { } folded)
            {
                g.Folded = null;
                g.FinishFolded(RenderFolded(folded, g.Parent?.Bus ?? _root, g.Len, g.Gain.Target));
                idle += Published(folded);
                published++;
                continue;
            }
            g.MixInto(g.Parent?.Bus ?? _root, g.Parent?.Len ?? n, SampleRate);
        }
        stems?.Deliver(blockStart, n, _monitorSounded ? _monitor : null);

        float peak = _limiter.Process(_root, _out, n * 2);
        Volatile.Write(ref _peak, peak);
        var meter = Loudness;
        if (meter.Watched) meter.Process(_root, _out, n);
        else meter.Skip();
        if (_monitorSounded)
        {
            // After the master and its limiter, so the click never moves the music's level; held to full scale.
            for (int i = 0; i < n * 2; i++) _heard[i] = Math.Clamp(_out[i] + _monitor[i], -1f, 1f);
        }

        // A voice of a group the engine does not mix was left unpublished: publish them all again.
        if (published != _activeCount)
        {
            idle = 0;
            for (int vi = 0; vi < _activeCount; vi++) idle += Published(_active[vi]);
        }
        // Retire voices that went idle during the block.
        for (int vi = 0; idle > 0 && vi < _activeCount;)
        {
            var v = _active[vi];
            if (!v.IsActive)
            {
                v.InActiveSet = false;
                _active[vi] = _active[--_activeCount];
                _active[_activeCount] = null!;
                continue;
            }
            vi++;
        }

        _frames += n;
        Volatile.Write(ref _publishedFrames, _frames);
        Volatile.Write(ref _publishedApplied, _applied);
    }


    // Voices waiting for their group's slices (AddSteady), and the groups that have some.
    private readonly SteadyVoice[] _steady = new SteadyVoice[256];
    private int _steadyCount;
    private readonly MixGroup[] _steadyGroups = new MixGroup[256];
    private int _steadyGroupCount;

    /// <summary>
    /// A voice that plays this whole block from its 16-bit copy (mono or stereo) at unity, from a whole frame,
    /// at a steady gain, without reaching its clip's end or anything scheduled before the block's end:
    /// what <see cref="RenderVoice"/> does with it is <see cref="MixKernels.AddUnity16"/> over the whole bus.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Steady(Voice v, MixGroup g, long blockStart) =>
        v.Playing && v.Pcm16 != null && v.Channels is 1 or 2 && v.ClipRate == SampleRate && v.Pitch == 1f
        && v.StartFrame < 0 && After(v.EndFrame, g, blockStart) && After(v.SwapFrame, g, blockStart)
        && v.GainValid && v.Gain == v.TargetGain && v.Position >= 0 && v.Position == Math.Floor(v.Position)
        && v.Position + g.Len < v.Frames;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Pend(Voice v, MixGroup g)
    {
        int i = _steadyCount++;
        ref var it = ref _steady[i];
        it.Pcm = v.Pcm16!;
        it.Channels = v.Channels;
        it.At = (int)v.Position;
        it.Frames = v.Frames;
        it.Gain = v.Gain;
        it.Next = -1;
        v.Position = it.At + g.Len;
        v.Publish();       // still playing: it does not reach its end this block
        if (g.SteadyHead < 0)
        {
            g.SteadyHead = i;
            _steadyGroups[_steadyGroupCount++] = g;     // as many groups as voices at most
        }
        else
        {
            _steady[g.SteadyTail].Next = i;
        }
        g.SteadyTail = i;
    }

    /// <summary>The group's waiting steady voices into its bus.</summary>
    private void AddSteady(MixGroup g)
    {
        MixKernels.AddSteady(_steady, g.SteadyHead, g.Bus, g.Len);
        g.SteadyHead = g.SteadyTail = -1;
    }

    /// <summary>Publishes a rendered voice; 1 when it went idle (to be retired at the block's end).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Published(Voice v)
    {
        v.Publish();
        return v.IsActive ? 0 : 1;
    }

    /// <summary>
    /// A voice that plays this whole block from its 16-bit stereo copy at unity, a whole frame, a
    /// steady gain and nothing scheduled before the block's end (placed as <see cref="RenderVoice"/>
    /// places it): what it adds to its group's bus is one rounded product a sample, which
    /// <see cref="RenderFolded"/> makes again on the way into the parent.
    /// </summary>
    private bool Foldable(Voice v, MixGroup g, long blockStart) =>
        v.Playing && v.Pcm16 != null && v.Channels == 2 && v.Frames > 0 && v.ClipRate == SampleRate && v.Pitch == 1f
        && v.StartFrame < 0 && After(v.EndFrame, g, blockStart) && After(v.SwapFrame, g, blockStart)
        && v.GainValid && v.Gain == v.TargetGain && v.Position >= 0 && v.Position < v.Frames && v.Position == Math.Floor(v.Position);

    private static bool After(long frame, MixGroup g, long blockStart) =>
        frame < 0 || Math.Round(g.MapA + g.MapB * (frame - blockStart)) >= g.Len;

    /// <summary>
    /// A plain group's one voice added straight into the parent's bus: each sample the voice's
    /// rounded product, then that times the group's gain, then added, the very roundings the
    /// group's bus and its mix into the parent make, in the parent's order. Returns the group's peak.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float RenderFolded(Voice v, float[] dest, int len, float groupGain)
    {
        var pcm = v.Pcm16!;
        int frames = v.Frames;
        int at = (int)v.Position;
        float g = v.Gain * (1f / 32768);
        float peak = 0f;
        int k = 0;
        while (k < len)
        {
            int n = Math.Min(len - k, frames - at);
            peak = MathF.Max(peak, MixKernels.AddUnity16Folded(pcm, dest, at, k, n, g, groupGain));
            k += n;
            at += n;
            if (at >= frames)
            {
                if (!v.Loop)
                {
                    v.EndPlayback();
                    return peak;
                }
                at = 0;
            }
        }
        v.Position = at;
        return peak;
    }

    /// <summary>
    /// A start under a pitched group that falls before this block's bus, among the frames its
    /// resampler rendered ahead and has not read yet: the voice begins there, those frames go
    /// straight into the resampler's history, and it plays on into the bus from index 0.
    /// </summary>
    private void StartLate(Voice v, MixGroup g, long blockStart)
    {
        var pitch = g.Pitch!;
        double at = g.MapA + g.MapB * (v.StartFrame - blockStart) + 0.5 * (1 - g.MapB);
        int room = Math.Min(pitch.LateRoom, _late.Length / 2);
        if (at >= 0 || at < -room || v.Frames == 0) return;
        if (v.EndFrame >= 0 && v.EndFrame <= v.StartFrame) return;     // RenderVoice drops it
        double from = Math.Floor(at);
        double step = (double)v.ClipRate / SampleRate * v.Pitch;
        v.StartFrame = -1;
        if (!v.StartResumes) v.Position = v.StartPosition;
        v.Position -= (at - from) * step;
        v.Playing = true;
        v.Paused = false;
        int frames = (int)-from;
        float gain = v.TargetGain;
        Array.Clear(_late, 0, frames * 2);
        Resampler.Resample(v, _late, 0, frames, step, gain, 0);
        pitch.AddLate(_late, frames, (int)from);
        v.Gain = gain;
        v.GainValid = v.Playing;
    }

    /// <summary>
    /// One voice into <paramref name="len"/> frames of its bus. Output frame F is bus index
    /// mapA + mapB · (F − blockStart): the identity outside pitched groups, where a scheduled start
    /// then falls between two bus frames and begins that fraction of a frame early, so that it
    /// reaches the output on its exact frame.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RenderVoice(Voice v, float[] bus, long blockStart, int len, double mapA, double mapB)
    {
        float target = v.TargetGain;
        float g0 = v.GainValid ? v.Gain : target;
        float dg = (target - g0) / len;
        double step = (double)v.ClipRate / SampleRate * v.Pitch;
        int off = 0;
        while (off < len)
        {
            int evt = len;
            bool isStart = false, isSwap = false;
            double early = 0;
            if (v.StartFrame >= 0)
            {
                // Under a pitched group: placed so that its rise is centred where it would be at
                // unity (half way into the frame before its own), and that fraction of a frame early.
                double at = mapA + mapB * (v.StartFrame - blockStart) + 0.5 * (1 - mapB);
                double s = Math.Floor(at);
                if (s < off) s = off;
                else early = at - s;
                if (s < evt) { evt = (int)s; isStart = true; }
            }
            else if (v.EndFrame >= 0 && v.Playing)
            {
                double e = Math.Max(Math.Round(mapA + mapB * (v.EndFrame - blockStart)), off);
                if (e < evt) evt = (int)e;
            }
            if (v.SwapFrame >= 0)
            {
                // A swap due before the start or end of this stretch comes first.
                double w = Math.Max(Math.Round(mapA + mapB * (v.SwapFrame - blockStart)), off);
                if (w < len && (w < evt || (w == evt && !isStart)))
                {
                    evt = (int)w;
                    isSwap = true;
                    isStart = false;
                }
            }

            if (v.Playing && evt > off && v.Frames > 0) Resampler.Resample(v, bus, off, evt, step, g0, dg);
            if (evt >= len) break;

            if (isSwap)
            {
                v.TakeSwap(SampleRate);
                step = (double)v.ClipRate / SampleRate * v.Pitch;
            }
            else if (isStart)
            {
                long startAt = mapB == 1 && mapA == 0 ? Math.Max(v.StartFrame, blockStart + evt) : v.StartFrame;
                v.StartFrame = -1;
                if (v.EndFrame >= 0 && v.EndFrame <= startAt)
                {
                    // Ends before it begins: it never sounds.
                    v.Stop();
                }
                else
                {
                    if (!v.StartResumes) v.Position = v.StartPosition;
                    v.Position -= early * step;
                    v.Playing = v.Frames > 0;
                    v.Paused = false;
                }
            }
            else
            {
                v.Stop();
            }
            off = evt;
        }
        v.Gain = target;
        v.GainValid = v.Playing;
    }
}
