using System.Runtime.CompilerServices;

namespace BeatDeck.Engine.Audio;

/// <summary>Receives each rendered block's stems on the audio thread: <c>stems[k]</c> holds <c>frames</c> interleaved stereo frames.</summary>
public interface IStemTap
{
    void OnStems(long blockStart, float[][] stems, int frames);
}

/// <summary>
/// One stem: what some groups add on their way into the master's bus (a group under a section taken
/// through the section's level, as the section would pass it on), and optionally the voices routed
/// to no group, which go straight to the output. Taken before the master's own chain and the limiter.
/// </summary>
public sealed class StemSource(IReadOnlyList<AudioMixerGroup> groups, bool direct = false, bool monitor = false)
{
    public IReadOnlyList<AudioMixerGroup> Groups { get; } = groups;

    /// <summary>Also the voices that play into no group.</summary>
    public bool Direct { get; } = direct;

    /// <summary>Also the voices heard on the output only (the click), as the output gets them past the limiter.</summary>
    public bool Monitor { get; } = monitor;
}

public sealed partial class AudioEngine
{
    private StemSet? _stems;

    /// <summary>
    /// From the next block, hands <paramref name="tap"/> every block's stems (null: none). The mix
    /// itself is unchanged, sample for sample. Under a pitched master each stem goes through a
    /// resampler of its own that keeps the master's timing, so it comes out in the output's time.
    /// </summary>
    public void SetStems(IReadOnlyList<StemSource>? stems, IStemTap? tap)
    {
        ThreadChecks.MainThread("Setting the stems");
        if (stems == null || tap == null || stems.Count == 0)
        {
            Send(CommandKind.SetStems, null);
            return;
        }
        var order = _groupsMain.OrderByDescending(Depth).ToList();
        var master = stems.SelectMany(s => s.Groups).Select(g => g.Mixer.Master.Dsp).Distinct().ToList();
        if (master.Count > 1) throw new ArgumentException("A stem's groups come from one mixer.", nameof(stems));
        var set = new StemSet(tap, BlockFrames, stems.Count, master.FirstOrDefault());
        for (int k = 0; k < stems.Count; k++)
        {
            var parts = new List<StemSet.Part>();
            foreach (var byParent in stems[k].Groups.Select(g => g.Dsp).Distinct().GroupBy(g => g.Parent))
            {
                var parent = byParent.Key ?? throw new ArgumentException("A stem is taken before the master, not from it.", nameof(stems));
                if (parent.Parent is { Parent: not null }) throw new ArgumentException("A stem's groups sit at most one group below the master's.", nameof(stems));
                var members = byParent.OrderBy(order.IndexOf).ToArray();
                if (members.Any(m => order.IndexOf(m) < 0)) throw new ArgumentException("A stem's group is not on this engine.", nameof(stems));
                foreach (var m in members) set.Tap(m);
                parts.Add(new StemSet.Part(members, parent.Parent == null ? null : parent));
            }
            set.Parts[k] = parts.ToArray();
            set.Direct[k] = stems[k].Direct;
            set.Monitor[k] = stems[k].Monitor;
        }
        Send(CommandKind.SetStems, null, set);
    }

    private void TakeStems(StemSet? set)
    {
        _stems?.Detach();
        _stems = set;
        set?.Attach();
    }
}

/// <summary>The audio thread's plan of the stems: each tapped group's output kept apart as it is added to its parent.</summary>
internal sealed class StemSet
{
    internal sealed record Part(MixGroup[] Groups, MixGroup? Through);

    public readonly IStemTap Target;
    public readonly float[][] Buffers;
    public readonly Part[][] Parts;
    public readonly bool[] Direct;
    public readonly bool[] Monitor;
    private readonly float[] _direct;
    private readonly float[] _sum;
    private readonly Dictionary<MixGroup, float[]> _outs = new();

    private readonly MixGroup? _master;
    private readonly float[][] _own;
    private readonly BusPitch[] _pitch;
    private bool _following;

    public StemSet(IStemTap tap, int blockFrames, int count, MixGroup? master)
    {
        Target = tap;
        _master = master;
        Buffers = new float[count][];
        for (int k = 0; k < count; k++) Buffers[k] = new float[blockFrames * 2];
        // Room for the master's own time: what each stem sums there before its resampler takes it to the output's.
        int own = master?.Capacity ?? blockFrames;
        _own = new float[count][];
        _pitch = new BusPitch[count];
        for (int k = 0; k < count; k++)
        {
            _own[k] = new float[own * 2];
            _pitch[k] = new BusPitch(own);
        }
        Parts = new Part[count][];
        Direct = new bool[count];
        Monitor = new bool[count];
        _direct = new float[blockFrames * 2];
        _sum = new float[(master?.Capacity ?? blockFrames) * 2];
    }

    public void Tap(MixGroup g)
    {
        if (!_outs.ContainsKey(g)) _outs[g] = new float[g.Bus.Length];
    }

    public void Attach()
    {
        foreach (var (g, o) in _outs) g.Out = o;
    }

    public void Detach()
    {
        foreach (var g in _outs.Keys) g.Out = null;
    }

    /// <summary>
    /// After the voices and before any group mixes: what is in the output bus came from voices routed
    /// to no group. The master's resampler has not read this block yet, so its timing is taken here.
    /// </summary>
    public void TakeDirect(float[] root, int n)
    {
        Array.Copy(root, _direct, n * 2);
        if (_master?.Pitch is not { } lead) return;
        if (!_following)
        {
            foreach (var p in _pitch) p.Follow(lead);
            _following = true;
        }
        else if (_pitch[0].Step != lead.Step || _pitch[0].Kernel != lead.Kernel)
        {
            foreach (var p in _pitch) p.SetStep(lead.Step, lead.Kernel);
        }
    }

    /// <param name="monitor">What only the output hears this block, or null when nothing sounded there.</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Deliver(long blockStart, int n, float[]? monitor)
    {
        // Under a pitched master the groups' outputs are in its own time, len frames of it.
        bool pitched = _following && _master!.Pitch != null;
        int len = pitched ? _master!.Len : n;
        for (int k = 0; k < Buffers.Length; k++)
        {
            var buf = pitched ? _own[k] : Buffers[k];
            Array.Clear(buf, 0, len * 2);
            foreach (var part in Parts[k])
            {
                if (part.Through is not { } through)
                {
                    foreach (var g in part.Groups) Add(g.Out!, buf, len);
                    continue;
                }
                // Summed as the section's bus sums them, then through the section's level as it was ramped this block.
                Array.Clear(_sum, 0, len * 2);
                foreach (var g in part.Groups) Add(g.Out!, _sum, len);
                MixKernels.AddScaled(_sum, buf, len, through.LastG0, through.LastG1);
            }
            if (pitched)
            {
                _pitch[k].Append(buf, len);
                _pitch[k].Read(Buffers[k], n);
            }
            if (Direct[k]) Add(_direct, Buffers[k], n);
            if (Monitor[k] && monitor != null) Add(monitor, Buffers[k], n);
        }
        Target.OnStems(blockStart, Buffers, n);
    }

    public static void Add(float[] src, float[] dest, int frames)
    {
        var s = src.AsSpan(0, frames * 2);
        var d = dest.AsSpan(0, frames * 2);
        for (int i = 0; i < s.Length; i++) d[i] += s[i];
    }
}
