using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace BeatDeck.Engine.Audio;

/// <summary>
/// Renders float stereo at the device rate in fixed blocks. The main thread talks to it only through
/// commands (applied at the start of the next block; scheduled starts and ends at their exact frame)
/// and reads back what the audio thread publishes (voice state, the DSP clock, peak levels). The
/// render path allocates nothing, takes no lock and never logs.
/// </summary>
public sealed class AudioEngine
{
    public const int DefaultSampleRate = 48_000;
    public const int DefaultBlockFrames = 256;
    private const int InitialVoiceCapacity = 64;

    // Main-thread side.
    private readonly CommandQueue _queue = new();
    private long _sent;
    private int _voiceCount;
    private int _voiceCapacity = InitialVoiceCapacity;
    private readonly List<MixGroup> _groupsMain = new();
    private readonly HashSet<AudioMixer> _mixers = new();
    private readonly List<IAudioTap> _engineTaps = new();
    private IAudioTap[] _listenerTaps = Array.Empty<IAudioTap>();
    private int _reportedFaults;
    private readonly List<AudioSource> _sources = new();

    // Audio-thread side.
    private Voice[] _active = new Voice[InitialVoiceCapacity];
    private int _activeCount;
    private MixGroup[] _groups = Array.Empty<MixGroup>();
    private IAudioTap[] _taps = Array.Empty<IAudioTap>();
    private readonly float[] _root;
    private readonly float[] _out;
    private int _outPos;
    private long _frames;
    private long _applied;
    private readonly Limiter _limiter = new();

    // Published for the main thread.
    private long _publishedFrames;
    private long _publishedApplied;
    private float _peak;
    private Exception? _fault;
    private int _faultCount;

    public AudioEngine(int sampleRate = DefaultSampleRate, int blockFrames = DefaultBlockFrames)
    {
        if (sampleRate < 8000 || sampleRate > 384_000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (blockFrames < 16 || blockFrames > 8192) throw new ArgumentOutOfRangeException(nameof(blockFrames));
        SampleRate = sampleRate;
        BlockFrames = blockFrames;
        _root = new float[blockFrames * 2];
        _out = new float[blockFrames * 2];
        _outPos = blockFrames;
    }

    /// <summary>Output rate in Hz; the engine always renders two interleaved channels.</summary>
    public int SampleRate { get; }

    public int Channels => 2;

    public int BlockFrames { get; }

    /// <summary>Frames rendered so far, as last published by the audio thread.</summary>
    public long FramesRendered => Volatile.Read(ref _publishedFrames);

    /// <summary>The DSP clock in seconds: frames rendered divided by the rate.</summary>
    public double DspTime => FramesRendered / (double)SampleRate;

    /// <summary>Peak of the final mix in the last rendered block (0..1).</summary>
    public float PeakLevel => Volatile.Read(ref _peak);

    /// <summary>
    /// Asks the runtime for short collections (no blocking full collection while avoidable) for as
    /// long as the process runs; real-time devices call it when they start. The render path itself
    /// allocates nothing, so only the main thread's garbage can pause the audio thread.
    /// </summary>
    public static void PreferShortGcPauses()
    {
        if (System.Runtime.GCSettings.LatencyMode is System.Runtime.GCLatencyMode.Interactive or System.Runtime.GCLatencyMode.Batch)
        {
            System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        }
    }

    [ThreadStatic] private static AudioEngine? t_detached;

    /// <summary>Where sources made outside any runtime queue their commands: one per thread, never rendered unless given a device.</summary>
    internal static AudioEngine Detached => t_detached ??= new AudioEngine();

    /// <summary>The device pulling from this engine: the one last plugged in (null before any).</summary>
    public IAudioDevice? Device { get; private set; }

    /// <summary>
    /// Plugs in the output that pulls this engine's mix, replacing any before it; whoever opened
    /// the device starts, stops and disposes it.
    /// </summary>
    public void Plug(IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (device.Engine != this) throw new ArgumentException("the device pulls another engine's mix", nameof(device));
        Device = device;
    }

    // ---------------------------------------------------------------- main thread

    internal long Sent => _sent;

    internal bool HasApplied(long seq) => Volatile.Read(ref _publishedApplied) >= seq;

    internal long Send(in AudioCommand cmd)
    {
        _queue.Enqueue(cmd);
        return ++_sent;
    }

    internal long Send(CommandKind kind, Voice? voice, object? reference = null, double d = 0, long l = 0, float f = 0, int i = 0) =>
        Send(new AudioCommand { Kind = kind, Voice = voice, Ref = reference, D = d, L = l, F = f, I = i });

    internal Voice CreateVoice()
    {
        if (++_voiceCount > _voiceCapacity)
        {
            _voiceCapacity *= 2;
            Send(CommandKind.GrowVoices, null, new Voice[_voiceCapacity]);
        }
        return new Voice();
    }

    internal void ReleaseVoice(Voice v)
    {
        Send(CommandKind.Stop, v);
        _voiceCount--;
    }

    /// <summary>Lets <paramref name="mixer"/>'s groups render on this engine (done when a source is routed to one).</summary>
    internal void Attach(AudioMixer mixer)
    {
        if (!_mixers.Add(mixer)) return;
        foreach (var g in mixer.GroupsParentFirst)
        {
            g.Dsp.Parent = g.Parent?.Dsp;
            _groupsMain.Add(g.Dsp);
            Send(CommandKind.GroupVolume, null, g.Dsp, f: g.Volume);
            Send(CommandKind.GroupShelf, null, g.Dsp, f: g.LowShelfGain, d: g.LowShelfFrequency);
            Send(CommandKind.GroupPitch, null, g.Dsp, f: g.PitchFactor);
        }
        SendGroups();
    }

    internal void GroupAdded(AudioMixerGroup g)
    {
        g.Dsp.Parent = g.Parent?.Dsp;
        _groupsMain.Add(g.Dsp);
        SendGroups();
    }

    private void SendGroups()
    {
        // Children before parents: each bus is complete before it is added to its parent's.
        var ordered = _groupsMain.OrderByDescending(Depth).ToArray();
        Send(CommandKind.SetGroups, null, ordered);
    }

    private static int Depth(MixGroup g)
    {
        int d = 0;
        for (var p = g.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    /// <summary>Adds a receiver of every output buffer (called on the audio thread with exactly what the device gets).</summary>
    public void AddTap(IAudioTap tap)
    {
        if (_engineTaps.Contains(tap)) return;
        _engineTaps.Add(tap);
        SendTaps();
    }

    public void RemoveTap(IAudioTap tap)
    {
        if (_engineTaps.Remove(tap)) SendTaps();
    }

    internal void SetListenerTaps(IAudioTap[] taps)
    {
        _listenerTaps = taps;
        SendTaps();
    }

    internal IAudioTap[] ListenerTaps => _listenerTaps;

    /// <summary>The listener whose taps receive the output (the last one enabled).</summary>
    public AudioListener? Listener { get; internal set; }

    private void SendTaps()
    {
        var all = new IAudioTap[_listenerTaps.Length + _engineTaps.Count];
        _listenerTaps.CopyTo(all, 0);
        _engineTaps.CopyTo(all, _listenerTaps.Length);
        Send(CommandKind.SetTaps, null, all);
    }

    internal void Track(AudioSource source) => _sources.Add(source);

    /// <summary>
    /// Main thread, once a frame (the runtime calls it after Update): stops sources whose object was
    /// destroyed, and logs what went wrong on the audio thread since the last call.
    /// </summary>
    public void Tick()
    {
        for (int i = _sources.Count - 1; i >= 0; i--)
        {
            var s = _sources[i];
            if (!s.IsDestroyed) continue;
            s.ReleaseVoice();
            _sources[i] = _sources[^1];
            _sources.RemoveAt(_sources.Count - 1);
        }
        ReportFaults();
    }

    private void ReportFaults()
    {
        int n = Volatile.Read(ref _faultCount);
        if (n == _reportedFaults) return;
        _reportedFaults = n;
        var ex = Volatile.Read(ref _fault);
        Log.Write($"Audio render error: {ex?.GetType().Name}: {ex?.Message}");
    }

    // ---------------------------------------------------------------- audio thread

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
            MixGroupInto(g, g.Parent?.Bus ?? _root, n);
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
    private static void MixGroupInto(MixGroup g, float[] dest, int n)
    {
        var bus = g.Bus;
        int len = n * 2;
        if (g.ShelfOn)
        {
            double b0 = g.B0, b1 = g.B1, b2 = g.B2, a1 = g.A1, a2 = g.A2;
            double z1l = g.Z1L, z2l = g.Z2L, z1r = g.Z1R, z2r = g.Z2R;
            for (int i = 0; i < len; i += 2)
            {
                double xl = bus[i], xr = bus[i + 1];
                double yl = b0 * xl + z1l;
                z1l = b1 * xl - a1 * yl + z2l;
                z2l = b2 * xl - a2 * yl;
                double yr = b0 * xr + z1r;
                z1r = b1 * xr - a1 * yr + z2r;
                z2r = b2 * xr - a2 * yr;
                bus[i] = (float)yl;
                bus[i + 1] = (float)yr;
            }
            // Flush denormals once the tail has died away; a non-number (a broken sample in some
            // clip) would otherwise stay in the state and silence the group for good.
            if (!(Math.Abs(z1l) >= 1e-20) || !double.IsFinite(z1l)) z1l = 0;
            if (!(Math.Abs(z2l) >= 1e-20) || !double.IsFinite(z2l)) z2l = 0;
            if (!(Math.Abs(z1r) >= 1e-20) || !double.IsFinite(z1r)) z1r = 0;
            if (!(Math.Abs(z2r) >= 1e-20) || !double.IsFinite(z2r)) z2r = 0;
            g.Z1L = z1l; g.Z2L = z2l; g.Z1R = z1r; g.Z2R = z2r;
        }
        float g0 = g.Gain, g1 = g.GainTarget;
        float peak = 0f;
        if (g0 == g1)
        {
            for (int i = 0; i < len; i++)
            {
                float s = bus[i] * g1;
                dest[i] += s;
                float a = MathF.Abs(s);
                if (a > peak) peak = a;
            }
        }
        else
        {
            float dg = (g1 - g0) / n;
            for (int k = 0; k < n; k++)
            {
                float gain = g0 + dg * (k + 1);
                float l = bus[2 * k] * gain, r = bus[2 * k + 1] * gain;
                dest[2 * k] += l;
                dest[2 * k + 1] += r;
                float a = MathF.Max(MathF.Abs(l), MathF.Abs(r));
                if (a > peak) peak = a;
            }
            g.Gain = g1;
        }
        g.PublishPeak(peak);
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
                Resample(v, bus, off, evt, step, g0, dg);
            }
            if (evt >= n) break;

            if (isStart)
            {
                long startAt = Math.Max(v.StartFrame, blockStart + evt);
                v.StartFrame = -1;
                if (v.EndFrame >= 0 && v.EndFrame <= startAt)
                {
                    // Ends before it begins: it never sounds.
                    StopVoice(v);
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
                StopVoice(v);
            }
            off = evt;
        }
        v.Gain = target;
        v.GainValid = v.Playing;
    }

    /// <summary>The clip ran out: playback ends, a start scheduled for later still comes.</summary>
    private static void EndPlayback(Voice v)
    {
        v.Playing = false;
        v.Paused = false;
        v.Position = 0;
        v.EndFrame = -1;
        v.GainValid = false;
    }

    private static void StopVoice(Voice v)
    {
        v.Playing = false;
        v.Paused = false;
        v.Position = 0;
        v.StartFrame = -1;
        v.EndFrame = -1;
        v.GainValid = false;
    }

    /// <summary>
    /// Cubic Hermite (Catmull-Rom) interpolation from the clip into frames [from, to) of the bus,
    /// with the gain ramp g0 + dg·(k + 1) at block frame k. Stops the voice at the end of a
    /// non-looping clip. Runs away from the clip's edges take the unchecked fast loop; the frames
    /// near an edge (wrap, end, the first frame) go one at a time through <see cref="Voice.Tap"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe void Resample(Voice v, float[] bus, int from, int to, double step, float g0, float dg)
    {
        var src = v.Samples;
        int frames = v.Frames;
        int ch = v.Channels;
        double pos = v.Position;
        bool loop = v.Loop;
        double safeEnd = frames - 2.001;       // below this, taps i−1..i+2 are inside the clip
        int k = from;
        fixed (float* s = src)
        fixed (float* b = bus)
        {
            while (k < to)
            {
                if (pos >= 1 && pos < safeEnd)
                {
                    int n = to - k;
                    if (step > 0) n = (int)Math.Min(n, Math.Ceiling((safeEnd - pos) / step));
                    if (ch == 1) InteriorMono(s, b, frames, k, n, pos, step, g0, dg);
                    else InteriorInterleaved(s, b, ch, frames, k, n, pos, step, g0, dg);
                    pos += n * step;
                    k += n;
                    continue;
                }
                int i = (int)pos;
                float t = (float)(pos - i);
                float l = Hermite(v.Tap(i - 1, 0), v.Tap(i, 0), v.Tap(i + 1, 0), v.Tap(i + 2, 0), t);
                float r = ch == 1 ? l : Hermite(v.Tap(i - 1, 1), v.Tap(i, 1), v.Tap(i + 1, 1), v.Tap(i + 2, 1), t);
                float gain = g0 + dg * (k + 1);
                b[2 * k] += l * gain;
                b[2 * k + 1] += r * gain;
                k++;
                pos += step;
                if (pos >= frames)
                {
                    if (!loop)
                    {
                        EndPlayback(v);
                        return;
                    }
                    pos -= frames;
                    if (pos >= frames) pos %= frames;
                }
            }
        }
        v.Position = pos;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe void InteriorInterleaved(float* src, float* bus, int ch, int frames, int k, int n, double pos0, double step, float g0, float dg)
    {
        int m = 0;
        if (ch == 2 && Avx2.IsSupported && Fma.IsSupported)
        {
            if (step <= MaxWindowStep) m = StereoWindowEights(src, bus, frames, k, n, pos0, step, g0, dg);
            m += StereoEights(src, bus, k + m, n - m, pos0 + m * step, step, g0, dg);
        }
        float* o = bus + 2 * (k + m);
        for (; m < n; m++)
        {
            double pos = pos0 + m * step;
            int i = (int)pos;
            float t = (float)(pos - i);
            float gain = g0 + dg * (k + m + 1);
            Weights(t, gain, out float wm1, out float w0, out float w1, out float w2);
            float* p = src + (i - 1) * ch;
            float* p1 = p + ch, p2 = p1 + ch, p3 = p2 + ch;
            o[0] += wm1 * p[0] + w0 * p1[0] + w1 * p2[0] + w2 * p3[0];
            o[1] += wm1 * p[1] + w0 * p1[1] + w1 * p2[1] + w2 * p3[1];
            o += 2;
        }
    }

    /// <summary>Largest step whose eight frames' taps fit sixteen input frames: 1 + 7·step + 3 ≤ 16, with room for rounding.</summary>
    private const double MaxWindowStep = 1.6;

    /// <summary>
    /// Eight output frames at a time for steps up to <see cref="MaxWindowStep"/>: their taps lie
    /// within sixteen input frames, which are loaded, split into left and right, and picked with
    /// permutes, much cheaper than gathers. Stops early where the sixteen
    /// frames would run past the clip. Returns how many frames it did (a multiple of eight).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe int StereoWindowEights(float* src, float* bus, int frames, int k, int n, double pos0, double step, float g0, float dg)
    {
        var j0 = Vector256.Create(0f, 1, 2, 3, 4, 5, 6, 7);
        var j1 = Vector256.Create(1f, 2, 3, 4, 5, 6, 7, 8);
        var stepv = Vector256.Create((float)step);
        var dgv = Vector256.Create(0.5f * dg);
        var two = Vector256.Create(2f);
        var three = Vector256.Create(3f);
        var four = Vector256.Create(4f);
        var five = Vector256.Create(5f);
        var seven = Vector256.Create(7);
        var one = Vector256.Create(1);
        float* o = bus + 2 * k;
        int m = 0;
        for (; m + 8 <= n; m += 8)
        {
            double p = pos0 + m * step;
            int ib = (int)p;
            if (ib + 15 > frames) break;
            var r = Fma.MultiplyAdd(j0, stepv, Vector256.Create((float)(p - ib)));
            var ri = Avx.ConvertToVector256Int32WithTruncation(r);
            var t = r - Avx.ConvertToVector256Single(ri);
            float* b = src + (ib - 1) * 2;
            var a0 = Avx.LoadVector256(b);
            var a1 = Avx.LoadVector256(b + 8);
            var a2 = Avx.LoadVector256(b + 16);
            var a3 = Avx.LoadVector256(b + 24);
            // Frames 0..7 and 8..15 of the window, left and right apart.
            var lLo = Avx2.Permute4x64(Avx.Shuffle(a0, a1, 0b10_00_10_00).AsDouble(), 0b11_01_10_00).AsSingle();
            var rLo = Avx2.Permute4x64(Avx.Shuffle(a0, a1, 0b11_01_11_01).AsDouble(), 0b11_01_10_00).AsSingle();
            var lHi = Avx2.Permute4x64(Avx.Shuffle(a2, a3, 0b10_00_10_00).AsDouble(), 0b11_01_10_00).AsSingle();
            var rHi = Avx2.Permute4x64(Avx.Shuffle(a2, a3, 0b11_01_11_01).AsDouble(), 0b11_01_10_00).AsSingle();
            var t2 = t * t;
            var t3 = t2 * t;
            var h = Fma.MultiplyAdd(j1, dgv, Vector256.Create(0.5f * (g0 + dg * (k + m))));
            var wm1 = h * (t2 * two - t3 - t);
            var w0 = h * (Fma.MultiplySubtract(three, t3, five * t2) + two);
            var w1 = h * (Fma.MultiplySubtract(four, t2, three * t3) + t);
            var w2 = h * (t3 - t2);
            var i1 = ri + one;
            var i2 = i1 + one;
            var i3 = i2 + one;
            var l = wm1 * Pick(lLo, lHi, ri, seven);
            l = Fma.MultiplyAdd(w0, Pick(lLo, lHi, i1, seven), l);
            l = Fma.MultiplyAdd(w1, Pick(lLo, lHi, i2, seven), l);
            l = Fma.MultiplyAdd(w2, Pick(lLo, lHi, i3, seven), l);
            var rr = wm1 * Pick(rLo, rHi, ri, seven);
            rr = Fma.MultiplyAdd(w0, Pick(rLo, rHi, i1, seven), rr);
            rr = Fma.MultiplyAdd(w1, Pick(rLo, rHi, i2, seven), rr);
            rr = Fma.MultiplyAdd(w2, Pick(rLo, rHi, i3, seven), rr);
            var lo = Avx.UnpackLow(l, rr);
            var hi = Avx.UnpackHigh(l, rr);
            Avx.Store(o, Avx.LoadVector256(o) + Avx.Permute2x128(lo, hi, 0x20));
            Avx.Store(o + 8, Avx.LoadVector256(o + 8) + Avx.Permute2x128(lo, hi, 0x31));
            o += 16;
        }
        return m;
    }

    /// <summary>Element idx (0..15) of the sixteen in lo:hi (the permute itself only looks at the low three bits).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Pick(Vector256<float> lo, Vector256<float> hi, Vector256<int> idx, Vector256<int> seven) =>
        Avx.BlendVariable(Avx2.PermuteVar8x32(lo, idx), Avx2.PermuteVar8x32(hi, idx), Avx2.CompareGreaterThan(idx, seven).AsSingle());

    /// <summary>
    /// Eight output frames at a time with AVX2 gathers (stereo clips). Positions inside a group of
    /// eight are taken relative to its first input frame, where single precision is ample.
    /// Returns how many frames it did (a multiple of eight).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe int StereoEights(float* src, float* bus, int k, int n, double pos0, double step, float g0, float dg)
    {
        var j0 = Vector256.Create(0f, 1, 2, 3, 4, 5, 6, 7);
        var j1 = Vector256.Create(1f, 2, 3, 4, 5, 6, 7, 8);
        var stepv = Vector256.Create((float)step);
        var dgv = Vector256.Create(0.5f * dg);
        var two = Vector256.Create(2f);
        var three = Vector256.Create(3f);
        var four = Vector256.Create(4f);
        var five = Vector256.Create(5f);
        float* o = bus + 2 * k;
        int m = 0;
        for (; m + 8 <= n; m += 8)
        {
            double p = pos0 + m * step;
            int ib = (int)p;
            var r = Fma.MultiplyAdd(j0, stepv, Vector256.Create((float)(p - ib)));
            var ri = Avx.ConvertToVector256Int32WithTruncation(r);
            var t = r - Avx.ConvertToVector256Single(ri);
            var off = Avx2.ShiftLeftLogical(ri, 1);
            float* b = src + (ib - 1) * 2;
            var t2 = t * t;
            var t3 = t2 * t;
            var h = Fma.MultiplyAdd(j1, dgv, Vector256.Create(0.5f * (g0 + dg * (k + m))));
            var wm1 = h * (t2 * two - t3 - t);
            var w0 = h * (Fma.MultiplySubtract(three, t3, five * t2) + two);
            var w1 = h * (Fma.MultiplySubtract(four, t2, three * t3) + t);
            var w2 = h * (t3 - t2);
            var l = wm1 * Avx2.GatherVector256(b, off, 4);
            l = Fma.MultiplyAdd(w0, Avx2.GatherVector256(b + 2, off, 4), l);
            l = Fma.MultiplyAdd(w1, Avx2.GatherVector256(b + 4, off, 4), l);
            l = Fma.MultiplyAdd(w2, Avx2.GatherVector256(b + 6, off, 4), l);
            var rr = wm1 * Avx2.GatherVector256(b + 1, off, 4);
            rr = Fma.MultiplyAdd(w0, Avx2.GatherVector256(b + 3, off, 4), rr);
            rr = Fma.MultiplyAdd(w1, Avx2.GatherVector256(b + 5, off, 4), rr);
            rr = Fma.MultiplyAdd(w2, Avx2.GatherVector256(b + 7, off, 4), rr);
            var lo = Avx.UnpackLow(l, rr);
            var hi = Avx.UnpackHigh(l, rr);
            Avx.Store(o, Avx.LoadVector256(o) + Avx.Permute2x128(lo, hi, 0x20));
            Avx.Store(o + 8, Avx.LoadVector256(o + 8) + Avx.Permute2x128(lo, hi, 0x31));
            o += 16;
        }
        return m;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe void InteriorMono(float* src, float* bus, int frames, int k, int n, double pos0, double step, float g0, float dg)
    {
        int m = 0;
        if (step <= MaxWindowStep && Avx2.IsSupported && Fma.IsSupported) m = MonoWindowEights(src, bus, frames, k, n, pos0, step, g0, dg);
        float* o = bus + 2 * (k + m);
        for (; m < n; m++)
        {
            double pos = pos0 + m * step;
            int i = (int)pos;
            float t = (float)(pos - i);
            float gain = g0 + dg * (k + m + 1);
            Weights(t, gain, out float wm1, out float w0, out float w1, out float w2);
            float* p = src + (i - 1);
            float y = wm1 * p[0] + w0 * p[1] + w1 * p[2] + w2 * p[3];
            o[0] += y;
            o[1] += y;
            o += 2;
        }
    }

    /// <summary>The mono form of <see cref="StereoWindowEights"/>: sixteen frames are two plain loads.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe int MonoWindowEights(float* src, float* bus, int frames, int k, int n, double pos0, double step, float g0, float dg)
    {
        var j0 = Vector256.Create(0f, 1, 2, 3, 4, 5, 6, 7);
        var j1 = Vector256.Create(1f, 2, 3, 4, 5, 6, 7, 8);
        var stepv = Vector256.Create((float)step);
        var dgv = Vector256.Create(0.5f * dg);
        var two = Vector256.Create(2f);
        var three = Vector256.Create(3f);
        var four = Vector256.Create(4f);
        var five = Vector256.Create(5f);
        var seven = Vector256.Create(7);
        var one = Vector256.Create(1);
        float* o = bus + 2 * k;
        int m = 0;
        for (; m + 8 <= n; m += 8)
        {
            double p = pos0 + m * step;
            int ib = (int)p;
            if (ib + 15 > frames) break;
            var r = Fma.MultiplyAdd(j0, stepv, Vector256.Create((float)(p - ib)));
            var ri = Avx.ConvertToVector256Int32WithTruncation(r);
            var t = r - Avx.ConvertToVector256Single(ri);
            float* b = src + (ib - 1);
            var lo = Avx.LoadVector256(b);
            var hi = Avx.LoadVector256(b + 8);
            var t2 = t * t;
            var t3 = t2 * t;
            var h = Fma.MultiplyAdd(j1, dgv, Vector256.Create(0.5f * (g0 + dg * (k + m))));
            var wm1 = h * (t2 * two - t3 - t);
            var w0 = h * (Fma.MultiplySubtract(three, t3, five * t2) + two);
            var w1 = h * (Fma.MultiplySubtract(four, t2, three * t3) + t);
            var w2 = h * (t3 - t2);
            var i1 = ri + one;
            var i2 = i1 + one;
            var i3 = i2 + one;
            var y = wm1 * Pick(lo, hi, ri, seven);
            y = Fma.MultiplyAdd(w0, Pick(lo, hi, i1, seven), y);
            y = Fma.MultiplyAdd(w1, Pick(lo, hi, i2, seven), y);
            y = Fma.MultiplyAdd(w2, Pick(lo, hi, i3, seven), y);
            var a = Avx.UnpackLow(y, y);
            var c = Avx.UnpackHigh(y, y);
            Avx.Store(o, Avx.LoadVector256(o) + Avx.Permute2x128(a, c, 0x20));
            Avx.Store(o + 8, Avx.LoadVector256(o + 8) + Avx.Permute2x128(a, c, 0x31));
            o += 16;
        }
        return m;
    }

    /// <summary>The four Catmull-Rom weights at fraction <paramref name="t"/>, scaled by <paramref name="gain"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Weights(float t, float gain, out float wm1, out float w0, out float w1, out float w2)
    {
        float t2 = t * t;
        float h = 0.5f * gain;
        float t3 = t2 * t;
        wm1 = h * (2f * t2 - t3 - t);
        w0 = h * (3f * t3 - 5f * t2 + 2f);
        w1 = h * (4f * t2 - 3f * t3 + t);
        w2 = h * (t3 - t2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float Hermite(float xm1, float x0, float x1, float x2, float t)
    {
        float c1 = 0.5f * (x1 - xm1);
        float c2 = xm1 - 2.5f * x0 + 2f * x1 - 0.5f * x2;
        float c3 = 0.5f * (x2 - xm1) + 1.5f * (x0 - x1);
        return ((c3 * t + c2) * t + c1) * t + x0;
    }

    /// <summary>Takes a voice that went idle out of the active set at once, so its slot is free for the next command.</summary>
    private void Deactivate(Voice v)
    {
        if (!v.InActiveSet || v.IsActive) return;
        for (int i = 0; i < _activeCount; i++)
        {
            if (!ReferenceEquals(_active[i], v)) continue;
            _active[i] = _active[--_activeCount];
            _active[_activeCount] = null!;
            v.InActiveSet = false;
            return;
        }
    }

    private void Activate(Voice v)
    {
        if (v.InActiveSet) return;
        if (_activeCount == _active.Length) return;   // cannot happen: the main thread grows the set first
        v.InActiveSet = true;
        _active[_activeCount++] = v;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ApplyCommands()
    {
        while (_queue.TryDequeue(out var c))
        {
            _applied++;
            var v = c.Voice;
            switch (c.Kind)
            {
                case CommandKind.Play:
                    v!.StartFrame = -1;
                    v.EndFrame = -1;
                    v.Position = ClampPosition(v, c.D);
                    v.Playing = v.Frames > 0;
                    v.Paused = false;
                    v.GainValid = false;
                    if (v.Playing) Activate(v);
                    break;
                case CommandKind.Schedule:
                    v!.StartFrame = Math.Max(0, c.L);
                    v.StartPosition = ClampPosition(v, c.D);
                    v.StartResumes = c.I == 1 && v.Paused;
                    v.EndFrame = -1;
                    if (v.Frames > 0) Activate(v); else v.StartFrame = -1;
                    break;
                case CommandKind.Resume:
                    if (v!.Paused && v.Frames > 0)
                    {
                        v.Paused = false;
                        v.Playing = true;
                        v.GainValid = false;
                        Activate(v);
                    }
                    break;
                case CommandKind.Pause:
                    if (v!.Playing || v.StartFrame >= 0)
                    {
                        v.Playing = false;
                        v.Paused = true;
                        v.StartFrame = -1;
                        Deactivate(v);
                    }
                    break;
                case CommandKind.Stop:
                    StopVoice(v!);
                    Deactivate(v!);
                    break;
                case CommandKind.Seek:
                    v!.Position = ClampPosition(v, c.D);
                    if (v.StartFrame >= 0)
                    {
                        // A position set while a start is pending is where that start begins.
                        v.StartPosition = v.Position;
                        v.StartResumes = false;
                    }
                    break;
                case CommandKind.ScheduleEnd:
                    v!.EndFrame = Math.Max(0, c.L);
                    break;
                case CommandKind.SetClip:
                    SetClip(v!, c.Ref as AudioClip);
                    break;
                case CommandKind.SetVolume:
                    v!.Volume = c.F;
                    break;
                case CommandKind.SetMute:
                    v!.Mute = c.I != 0;
                    break;
                case CommandKind.SetLoop:
                    v!.Loop = c.I != 0;
                    break;
                case CommandKind.SetPitch:
                    v!.Pitch = c.F;
                    break;
                case CommandKind.SetGroup:
                    v!.Group = c.Ref as MixGroup;
                    break;
                case CommandKind.GrowVoices:
                    var grown = (Voice[])c.Ref!;
                    Array.Copy(_active, grown, _activeCount);
                    _active = grown;
                    break;
                case CommandKind.SetGroups:
                    _groups = (MixGroup[])c.Ref!;
                    break;
                case CommandKind.GroupVolume:
                    ((MixGroup)c.Ref!).GainTarget = DbToGain(c.F);
                    break;
                case CommandKind.GroupShelf:
                    ((MixGroup)c.Ref!).SetShelf(c.F, c.D);
                    break;
                case CommandKind.GroupPitch:
                    ((MixGroup)c.Ref!).PitchFactor = c.F;
                    break;
                case CommandKind.SetTaps:
                    _taps = (IAudioTap[])c.Ref!;
                    break;
            }
            v?.Publish();
        }
    }

    private static double ClampPosition(Voice v, double frames) =>
        v.Frames == 0 ? 0 : Math.Clamp(frames, 0, v.Frames);

    private static void SetClip(Voice v, AudioClip? clip)
    {
        bool sounding = v.Playing || v.Paused;
        double seconds = v.Frames > 0 ? v.Position / v.ClipRate : 0;
        v.SetClip(clip);
        if (clip == null || clip.Frames == 0)
        {
            StopVoice(v);
            return;
        }
        if (sounding)
        {
            // Same place in time, wrapped into the new clip, so a layer swapped live stays in step.
            double p = seconds * v.ClipRate;
            p %= v.Frames;
            v.Position = p < 0 ? 0 : p;
        }
        else
        {
            v.Position = 0;
        }
    }

    /// <summary>Decibels to a linear factor; −80 dB and below is silence.</summary>
    internal static float DbToGain(float db) => db <= -80f ? 0f : MathF.Pow(10f, db / 20f);
}
