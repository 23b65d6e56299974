using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Content;

namespace BeatDeck.App.Playback;

// The tempo: loops re-rendered at the beat's timing ahead of time, switched with the clock at a bar.
public sealed partial class Transport
{
    private sealed record Job(AudioSource Source, AudioClip Was, string Path, Task<AudioClip?> Render);

    private readonly List<Job> _jobs = new();
    private LoopTiming _target = LoopTiming.Standard;

    /// <summary>The timing loops are rendered at for the beat's tempo and swing.</summary>
    public LoopTiming TargetTiming => new(TargetBpm, SwingLoops ? Swing : LoopTiming.Straight);

    /// <summary>The beat's tempo changed (already held to 60–240).</summary>
    [SceneBinding]
    public void SetTempo(int bpm)
    {
        bpm = Math.Clamp(bpm, LoopTiming.MinBpm, LoopTiming.MaxBpm);
        if (bpm == TargetBpm && !TempoPending && bpm == Bpm) return;
        TargetBpm = bpm;
        Retime();
    }

    /// <summary>Swing of the pattern's off-beat eighths from the next step; loops take it when <see cref="SwingLoops"/> is on.</summary>
    [SceneBinding]
    public void SetSwing(int swing)
    {
        swing = Math.Clamp(swing, LoopTiming.Straight, LoopTiming.MaxSwing);
        if (swing == Swing) return;
        Swing = swing;
        if (SwingLoops) Retime();
    }

    [SceneBinding]
    public void SetSwingLoops(bool on)
    {
        if (on == SwingLoops) return;
        SwingLoops = on;
        Retime();
    }

    /// <summary>
    /// Starts rendering every followed loop at the target timing on the thread pool; when all are
    /// ready they and the clock switch together at the next bar. A newer change replaces the wait.
    /// </summary>
    private void Retime()
    {
        _target = TargetTiming;
        _jobs.Clear();
        var content = Runtime.Current.Content;
        var target = _target;
        var renders = new Dictionary<string, Task<AudioClip?>>(StringComparer.Ordinal);
        foreach (var source in _followers)
        {
            if (source.Clip is not { Source: { } from } clip || from.Timing == target) continue;
            if (!renders.TryGetValue(from.Path, out var task))
            {
                string path = from.Path;
                task = Task.Run(() => content.Load(path, target));
                renders.Add(path, task);
            }
            _jobs.Add(new Job(source, clip, from.Path, task));
        }
        if (_jobs.Count == 0) SwitchClock(null);
    }

    private void UpdateRetime()
    {
        if (_jobs.Count == 0)
        {
            // A loop loaded while a change waited came at the old timing: it follows now.
            if (_next == null && HasStragglers()) Retime();
            return;
        }
        // In virtual time the renders are waited for, so a run plays the same every time.
        if (Runtime.Current.AwaitBackgroundWork) Task.WaitAll(_jobs.Select(j => (Task)j.Render).ToArray());
        foreach (var job in _jobs)
            if (!job.Render.IsCompleted) return;
        long? at = _running && SomethingPlays ? NextSwitchBar() : null;
        double time = at is long f ? f / (double)Engine.SampleRate : 0;
        foreach (var job in _jobs)
        {
            AudioClip? clip = null;
            if (job.Render.IsCompletedSuccessfully) clip = job.Render.Result;
            else Log.Write($"Could not render \"{job.Path}\" at {_target.Bpm} BPM: {job.Render.Exception?.GetBaseException().Message}");
            if (clip == null) continue;
            clip.Source = new ClipSource(job.Path, _target);
            // A layer given another sound meanwhile keeps it.
            if (!ReferenceEquals(job.Source.Clip, job.Was)) continue;
            if (at != null && job.Source.IsPlaying) job.Source.SwapClipAt(clip, time);
            else job.Source.Clip = clip;
        }
        _jobs.Clear();
        SwitchClock(at);
    }

    /// <summary>The next bar of the tempo playing now; a switch already waiting is taken over at its own bar.</summary>
    private long NextSwitchBar() => _next is { } n ? n.From : NextBar(Now + LeadFrames);

    private bool HasStragglers()
    {
        foreach (var s in _followers)
            if (s.Clip is { Source: { } from } && from.Timing != _target) return true;
        return false;
    }

    /// <summary>
    /// The clock takes the target tempo: at <paramref name="at"/> (the bar the loops switch on), from
    /// the pattern's next step when only the pattern plays, or at once when nothing does.
    /// </summary>
    private void SwitchClock(long? at)
    {
        Runtime.Current.ContentTiming = _target;
        int bpm = TargetBpm;
        double bar = BarAt(bpm);
        var pattern = Sequencer.PlaybackManager.Instance;
        if (!_running || !SomethingPlays)
        {
            _next = null;
            _now = new Segment(0, 0, bar, 0, 0, bpm);
            Bpm = bpm;
            return;
        }
        if (at == null && !FollowerPlays && pattern is { playing: true })
        {
            // Nothing to keep in step with but the pattern: its next step stays where it is and
            // the ones after it take the new length.
            long s = pattern.NextStep;
            double pos = StepPosition(s);
            long baseStep = s - FloorMod(s, 8);
            _next = new Segment(pos - StepOffset(s - baseStep, bar), baseStep, bar, Round(pos), s, bpm);
            return;
        }
        long f = at ?? NextSwitchBar();
        long step = StepOfBar(f);
        _next = new Segment(f, step, bar, f, step, bpm);
    }

    private bool FollowerPlays
    {
        get
        {
            foreach (var s in _followers)
                if (s.IsPlaying) return true;
            return false;
        }
    }
}
