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
        int frames = interleavedStereo.Length >> 1;
        int o = 0;
        while (o < frames)
        {
            if (_outPos == BlockFrames)
            {
                RenderBlockSafe();
                _outPos = 0;
            }
            int n = Math.Min(frames - o, BlockFrames - _outPos);
            _out.AsSpan(_outPos * 2, n * 2).CopyTo(interleavedStereo.Slice(o * 2, n * 2));
            o += n;
            _outPos += n;
        }
        if ((interleavedStereo.Length & 1) != 0) interleavedStereo[^1] = 0f;

        var taps = _taps;
        if (taps.Length == 0 || frames == 0) return;
        ReadOnlySpan<float> delivered = interleavedStereo[..(frames * 2)];
        for (int i = 0; i < taps.Length; i++)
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

        var groups = _groups;
        for (int gi = groups.Length - 1; gi >= 0; gi--)
        {
            var g = groups[gi];
            if (g.ShelfMoving) g.StepShelf(SampleRate);
            g.CumulativePitch = g.PitchFactor * (g.Parent?.CumulativePitch ?? 1f);
            Array.Clear(g.Bus);
        }
        Array.Clear(_root);

        for (int vi = 0; vi < _activeCount; vi++)
        {
            var v = _active[vi];
            var bus = v.Group?.Bus ?? _root;
            RenderVoice(v, bus, blockStart, n, v.Group?.CumulativePitch ?? 1f);
        }

        for (int gi = 0; gi < groups.Length; gi++)
        {
            var g = groups[gi];
            g.MixInto(g.Parent?.Bus ?? _root, n);
        }

        float peak = _limiter.Process(_root, _out, n * 2);
        Volatile.Write(ref _peak, peak);

        // Retire voices that went idle during the block, publish the rest.
        for (int vi = 0; vi < _activeCount;)
        {
            var v = _active[vi];
            v.Publish();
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


    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RenderVoice(Voice v, float[] bus, long blockStart, int n, float groupPitch)
    {
        float target = v.TargetGain;
        float g0 = v.GainValid ? v.Gain : target;
        float dg = (target - g0) / n;
        int off = 0;
        while (off < n)
        {
            int evt = n;
            bool isStart = false;
            if (v.StartFrame >= 0)
            {
                long s = Math.Max(v.StartFrame - blockStart, off);
                if (s < evt) { evt = (int)s; isStart = true; }
            }
            else if (v.EndFrame >= 0 && v.Playing)
            {
                long e = Math.Max(v.EndFrame - blockStart, off);
                if (e < evt) evt = (int)e;
            }

            if (v.Playing && evt > off && v.Frames > 0)
            {
                double step = (double)v.ClipRate / SampleRate * v.Pitch * groupPitch;
                Resampler.Resample(v, bus, off, evt, step, g0, dg);
            }
            if (evt >= n) break;

            if (isStart)
            {
                long startAt = Math.Max(v.StartFrame, blockStart + evt);
                v.StartFrame = -1;
                if (v.EndFrame >= 0 && v.EndFrame <= startAt)
                {
                    // Ends before it begins: it never sounds.
                    v.Stop();
                }
                else
                {
                    if (!v.StartResumes) v.Position = v.StartPosition;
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
