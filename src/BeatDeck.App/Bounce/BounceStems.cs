using System.Buffers;
using System.Collections.Concurrent;
using BeatDeck.App.Layers;
using BeatDeck.App.Mixer;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Storage;

namespace BeatDeck.App.Bounce;

/// <summary>Which stems a bounce writes beside its mix.</summary>
public enum BounceStems { None, Groups, GroupsAndLayers }

/// <summary>A stem as written: its name, its file and the peak it holds.</summary>
public sealed record StemResult(string Name, string Path, double PeakDb);

/// <summary>
/// The stems of one bounce, all from the render that makes the mix: each group's output before the
/// master (its shelf, filter, level and limiter), taken block by block as the engine adds it to the
/// master's bus, so every stem has the mix's length and start to the sample. Each file is written
/// on a worker of its own, so the stems spread over the cores while the one render runs on.
/// </summary>
internal sealed class StemFiles : IStemTap, IDisposable
{
    /// <summary>The stems of a mixer: the five sections (their layers), the pads, the instruments, then (when asked) each loaded layer.</summary>
    /// <param name="click">The metronome goes into the mix: it gets a stem of its own.</param>
    public static List<(string Name, StemSource Source)> Sources(AudioMixer mixer, BounceStems which, IEnumerable<string> loadedLayers, bool click = false)
    {
        var stems = new List<(string, StemSource)>();
        AudioMixerGroup G(string name) => mixer.FindGroup(name) ?? throw new BounceException($"the mixer has no {name} group");
        foreach (var section in LoopLayers.Sections)
            stems.Add((section.Title, new StemSource(LoopLayers.In(section.Section).Select(l => G(l.Name)).ToList())));
        // The pattern's channels play into no group: straight to the output, past the master's chain.
        stems.Add(("Pads", new StemSource([], direct: true)));
        stems.Add(("Instruments", new StemSource([G(MixerAsset.MelodySlotsGroup), G(MixerAsset.KeysGroup)])));
        if (click) stems.Add(("Click", new StemSource([], monitor: true)));
        if (which == BounceStems.GroupsAndLayers)
        {
            var loaded = loadedLayers.ToHashSet();
            foreach (var layer in LoopLayers.All.Where(l => loaded.Contains(l.Name)))
            {
                // The drum roll is a section of one layer, named alike: its section's stem is already that layer's.
                if (stems.Any(s => s.Item1 == layer.Title)) continue;
                stems.Add((layer.Title, new StemSource([G(layer.Name)])));
            }
        }
        return stems;
    }

    /// <summary>The file a stem goes to: the mix's name and the stem's, in the stems' folder.</summary>
    public static string PathFor(string folder, string mixPath, string stem) =>
        Path.Join(folder, Path.GetFileNameWithoutExtension(mixPath) + " - " + stem + ".wav");

    private readonly Stem[] _stems;
    private readonly int _blockCapacity;

    public StemFiles(IReadOnlyList<(string Name, string Path)> files, int rate, BounceFormat format, long headFrames, int framesPerStep,
        Func<string, Stream> open)
    {
        _blockCapacity = framesPerStep * 2 + 8192;
        _stems = new Stem[files.Count];
        try
        {
            for (int i = 0; i < files.Count; i++) _stems[i] = new Stem(files[i].Name, files[i].Path, open(files[i].Path + ".part"), rate, format, headFrames, _blockCapacity);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public int Count => _stems.Length;

    /// <summary>The stems' folder when this bounce made it.</summary>
    public string? MadeFolder { get; init; }

    // Audio thread (the bounce's own): each block kept until the bounce takes its frames.
    public void OnStems(long blockStart, float[][] stems, int frames)
    {
        for (int k = 0; k < _stems.Length && k < stems.Length; k++) _stems[k].Stage(blockStart, stems[k], frames);
    }

    /// <summary>The stems' frames [<paramref name="from"/>, +<paramref name="frames"/>) into their files (or their tails).</summary>
    public void Take(long from, int frames, bool tail, float floor)
    {
        foreach (var s in _stems) s.Take(from, frames, tail, floor);
    }

    /// <summary>The shortest run of quiet frames at the end of any stem's tail.</summary>
    public long QuietRun()
    {
        long run = long.MaxValue;
        foreach (var s in _stems) run = Math.Min(run, s.QuietRun);
        return run;
    }

    public void Finish(long tailFrames, bool loop)
    {
        foreach (var s in _stems) s.Post(new Job(JobKind.Finish, null, tailFrames, loop));
        foreach (var s in _stems) s.Complete();
    }

    /// <summary>Throws what went wrong in a stem's writer (a full disk), if anything did.</summary>
    public void ThrowIfFailed()
    {
        foreach (var s in _stems) s.ThrowIfFailed();
    }

    public IReadOnlyList<StemResult> MoveIntoPlace()
    {
        var done = new List<StemResult>();
        foreach (var s in _stems)
        {
            SafeFile.MoveIntoPlace(s.Path + ".part", s.Path);
            done.Add(new StemResult(s.Name, s.Path, s.Writer.PeakDb));
        }
        return done;
    }

    /// <summary>Stops the writers and removes every part file (nothing is left under a stem's name).</summary>
    public void Abandon()
    {
        Dispose();
        foreach (var s in _stems)
        {
            if (s == null) continue;
            try { File.Delete(s.Path + ".part"); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    public void Dispose()
    {
        foreach (var s in _stems) s?.Stop();
    }

    private enum JobKind { Write, Tail, Finish }

    private readonly record struct Job(JobKind Kind, float[]? Samples, long Count, bool Loop = false);

    private sealed class Stem
    {
        public readonly string Name, Path;
        public readonly BounceWriter Writer;
        private readonly Stream _file;
        private readonly BlockingCollection<Job> _jobs = new(boundedCapacity: 16);
        private readonly Task _worker;
        private volatile Exception? _failure;
        private float[] _stage;
        private long _base = -1;
        private int _count;
        public long QuietRun;

        public Stem(string name, string path, Stream file, int rate, BounceFormat format, long headFrames, int capacity)
        {
            Name = name;
            Path = path;
            _file = file;
            _stage = new float[capacity * 2];
            Writer = new BounceWriter(file, rate, format, headFrames, loudness: false);
            _worker = Task.Factory.StartNew(Work, TaskCreationOptions.LongRunning);
        }

        public void Stage(long blockStart, float[] block, int frames)
        {
            if (_base < 0 || blockStart != _base + _count)
            {
                // The first block (or a jump): the stage starts again there.
                _base = blockStart;
                _count = 0;
            }
            if ((_count + frames) * 2 > _stage.Length) Array.Resize(ref _stage, Math.Max(_stage.Length * 2, (_count + frames) * 2));
            Array.Copy(block, 0, _stage, _count * 2, frames * 2);
            _count += frames;
        }

        public void Take(long from, int frames, bool tail, float floor)
        {
            if (frames > 0)
            {
                int at = (int)(from - _base);
                if (_base < 0 || at < 0 || at + frames > _count) throw new InvalidOperationException("a stem's frames were not rendered with the mix");
                var chunk = ArrayPool<float>.Shared.Rent(frames * 2);
                Array.Copy(_stage, at * 2, chunk, 0, frames * 2);
                if (tail) QuietRun = Quiet(chunk.AsSpan(0, frames * 2), floor) ? QuietRun + frames : 0;
                Post(new Job(tail ? JobKind.Tail : JobKind.Write, chunk, frames));
            }
            Drop(from + frames);
        }

        // Frames before `until` are done with.
        private void Drop(long until)
        {
            if (_base < 0) return;
            int gone = (int)Math.Clamp(until - _base, 0, _count);
            Array.Copy(_stage, gone * 2, _stage, 0, (_count - gone) * 2);
            _count -= gone;
            _base += gone;
        }

        private static bool Quiet(ReadOnlySpan<float> s, float floor)
        {
            foreach (var v in s)
                if (Math.Abs(v) > floor) return false;
            return true;
        }

        public void Post(Job job)
        {
            ThrowIfFailed();
            try
            {
                _jobs.Add(job);
            }
            catch (InvalidOperationException)
            {
                ThrowIfFailed();
                throw;
            }
        }

        private void Work()
        {
            foreach (var job in _jobs.GetConsumingEnumerable())
            {
                if (_failure != null)
                {
                    if (job.Samples != null) ArrayPool<float>.Shared.Return(job.Samples);
                    continue;
                }
                try
                {
                    var samples = job.Samples.AsSpan(0, (int)(job.Kind == JobKind.Finish ? 0 : job.Count * 2));
                    switch (job.Kind)
                    {
                        case JobKind.Write: Writer.Write(samples); break;
                        case JobKind.Tail: Writer.WriteTail(samples); break;
                        default:
                            Writer.Finish(job.Count, job.Loop);
                            if (_file is FileStream fs) fs.Flush(true);
                            else _file.Flush();
                            break;
                    }
                }
                catch (Exception ex)
                {
                    _failure = ex;
                    // The bounce stops at its next block; nothing waits on a full queue meanwhile.
                }
                finally
                {
                    if (job.Samples != null) ArrayPool<float>.Shared.Return(job.Samples);
                }
            }
        }

        public void ThrowIfFailed()
        {
            if (_failure is { } ex) throw ex is IOException or UnauthorizedAccessException ? ex : new IOException(ex.Message, ex);
        }

        /// <summary>Waits for everything posted to be written.</summary>
        public void Complete()
        {
            _jobs.CompleteAdding();
            _worker.Wait();
            ThrowIfFailed();
            _file.Dispose();
        }

        public void Stop()
        {
            try { _jobs.CompleteAdding(); } catch (ObjectDisposedException) { }
            try { _worker.Wait(); } catch (AggregateException) { }
            try
            {
                _file.Dispose();
            }
            catch (IOException)
            {
                // A full disk fails the close's flush too; the file is removed all the same.
            }
        }
    }
}
