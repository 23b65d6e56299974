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
public sealed class StemSource(IReadOnlyList<AudioMixerGroup> groups, bool direct = false)
{
    public IReadOnlyList<AudioMixerGroup> Groups { get; } = groups;

    /// <summary>Also the voices that play into no group.</summary>
    public bool Direct { get; } = direct;
}

public sealed partial class AudioEngine
{
    private StemSet? _stems;

    /// <summary>
    /// From the next block, hands <paramref name="tap"/> every block's stems (null: none). The mix
    /// itself is unchanged, sample for sample. The master must not be pitched (its bus would run in
    /// another time than the output).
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
        var set = new StemSet(tap, BlockFrames, stems.Count);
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
    private readonly float[] _direct;
    private readonly float[] _sum;
    private readonly Dictionary<MixGroup, float[]> _outs = new();

    public StemSet(IStemTap tap, int blockFrames, int count)
    {
        Target = tap;
        Buffers = new float[count][];
        for (int k = 0; k < count; k++) Buffers[k] = new float[blockFrames * 2];
        Parts = new Part[count][];
        Direct = new bool[count];
        _direct = new float[blockFrames * 2];
        _sum = new float[blockFrames * 2];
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

    /// <summary>After the voices and before any group mixes: what is in the output bus came from voices routed to no group.</summary>
    public void TakeDirect(float[] root, int n) => Array.Copy(root, _direct, n * 2);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Deliver(long blockStart, int n)
    {
        for (int k = 0; k < Buffers.Length; k++)
        {
            var buf = Buffers[k];
            if (Direct[k]) Array.Copy(_direct, buf, n * 2);
            else Array.Clear(buf, 0, n * 2);
            foreach (var part in Parts[k])
            {
                if (part.Through is not { } through)
                {
                    foreach (var g in part.Groups) Add(g.Out!, buf, n);
                    continue;
                }
                // Summed as the section's bus sums them, then through the section's level as it was ramped this block.
                Array.Clear(_sum, 0, n * 2);
                foreach (var g in part.Groups) Add(g.Out!, _sum, n);
                MixKernels.AddScaled(_sum, buf, n, through.LastG0, through.LastG1);
            }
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
