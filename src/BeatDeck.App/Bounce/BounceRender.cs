using BeatDeck.App.Beats;
using BeatDeck.App.Layers;
using BeatDeck.App.Mixer;
using BeatDeck.App.Scenes;
using BeatDeck.App.Sequencer;
using BeatDeck.App.Shell;
using BeatDeck.App.Playback;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Audio.Loudness;
using BeatDeck.Engine.Content;
using BeatDeck.Engine.Hosting;
using BeatDeck.Engine.Storage;

namespace BeatDeck.App.Bounce;

/// <summary>What a bounce writes: how long, in what format, and whether the tail folds onto the start.</summary>
public sealed record BounceOptions
{
    /// <summary>Whole bars to bounce; null (and no <see cref="Seconds"/>): the bars in which everything playing comes round together.</summary>
    public int? Bars { get; init; }

    /// <summary>A length in time instead of bars.</summary>
    public double? Seconds { get; init; }

    /// <summary>What still rings after the end is added onto the start, so the file repeats with no dead time.</summary>
    public bool Loop { get; init; }

    public BounceFormat Format { get; init; } = BounceFormat.Pcm16;

    public int SampleRate { get; init; } = AudioEngine.DefaultSampleRate;

    /// <summary>Audio frames rendered between two frames of the app (the pattern's steps in each stretch are scheduled before it renders).</summary>
    public int FramesPerStep { get; init; } = 8192;

    /// <summary>Stems beside the mix, into <see cref="StemsFolder"/>.</summary>
    public BounceStems Stems { get; init; }

    public string? StemsFolder { get; init; }

    /// <summary>Opens a part file for writing (a seam: a test hands a disk that fills up).</summary>
    public Func<string, Stream> Open { get; init; } = path => SafeFile.CreateNew(path);
    /// <summary>The metronome's click at this level (0 to 1) is in the file; null (the default): no click, as in a Record Mix.</summary>
    public float? Click { get; init; }

    public const int MaxBars = 1024;
    public const double MaxSeconds = 3600;
    public const double MaxTailSeconds = 10;
    public const double TailFloorDb = -90;
}

public enum BounceFormat { Pcm16, Pcm24, Float32 }

/// <summary>What a finished bounce measured.</summary>
public sealed record BounceResult(string Path, long Frames, int SampleRate, double Bars, double PeakDb, double TruePeakDb, double Lufs, long TailFrames)
{
    /// <summary>Seconds spent rendering (the main screen's set-up not counted).</summary>
    public double RenderSeconds { get; init; }

    /// <summary>The stems written beside the mix (none unless asked).</summary>
    public IReadOnlyList<StemResult> Stems { get; init; } = [];
}

public sealed class BounceException(string message) : Exception(message);

/// <summary>
/// The whole beat rendered to a WAV file faster than real time: a second runtime of the app (its own
/// engine on a lockstep device in virtual time) builds the main screen, takes the beat, starts what
/// plays on one audio-clock time and hands every rendered block to the file as it comes, so the file
/// holds what the sound device would have got from that start, and memory stays flat whatever the
/// length. Runs on whatever thread calls it.
/// </summary>
public static class BounceRender
{
    public static BounceResult Render(Beat beat, string outPath, BounceOptions options, IContentStore content,
        Action<double>? progress = null, CancellationToken cancel = default)
    {
        if (options.Bars is <= 0 or > BounceOptions.MaxBars) throw new BounceException($"bars must be 1 to {BounceOptions.MaxBars}");
        if (options.Seconds is not null and (<= 0 or > BounceOptions.MaxSeconds)) throw new BounceException($"seconds must be above 0 and at most {BounceOptions.MaxSeconds}");
        if (options.SampleRate is not (44_100 or 48_000)) throw new BounceException("the rate must be 44100 or 48000");

        string folder = Path.Combine(Path.GetTempPath(), "beatdeck-bounce-" + Guid.NewGuid().ToString("N"));
        var previous = Runtime.CurrentOrNull;
        var host = new HeadlessHost(new HostOptions
        {
            DataFolder = folder,
            Seed = 1,
            Content = content,
            Logger = new Logger(), // the second app's own lines stay out of the terminal
            SampleRate = options.SampleRate,
            Launch = new LaunchOptions { Headless = true, SkipIntro = true },
            RegisterScenes = AppScenes.RegisterAll,
        });
        string part = outPath + ".part";
        StemFiles? stems = null;
        Stream? file = null;
        try
        {
            host.BuildDrawList = null; // nothing is looked at: no drawing
            if (!host.Start(AppScenes.MainScene)) throw new BounceException("the main screen could not be built");
            BeatScene? scene = null;
            for (int i = 0; i < 600 && (scene = Built(host)) == null; i++) host.Step();
            if (scene == null) throw new BounceException("the main screen could not be built");
            // Nothing is looked at: the top bar's level meter takes no samples either (its listener lets it go at the next frame).
            foreach (var o in host.Runtime.ActiveScene!.AllObjects())
                if (o.GetComponent<MixPeakTap>() is { } tap) tap.Enabled = false;
            // Every component has started (the screen opens its last beat, an empty one here) before the beat goes on it.
            for (int i = 0; i < 3; i++) host.Step();
            scene.Apply(beat);
            if (options.Click is float click && Transport.Instance is { } transport)
            {
                // Asked for: the click goes into the file; otherwise this runtime's metronome stays off.
                transport.MetronomeLevel = click;
                transport.MetronomeInRecordings = true;
                // The frames here come a stretch apart: the clicks are scheduled a stretch ahead.
                transport.ClickLookAhead = options.FramesPerStep;
                transport.SetMetronome(true);
            }
            host.Step(); // loads finish (virtual time waits for them)

            int rate = options.SampleRate;
            if (options.Stems != BounceStems.None) stems = OpenStems(host, outPath, options);

            var plan = Start(host);
            long length = LengthFrames(plan, beat, options, rate, out double bars);
            long startFrame = (long)Math.Round(plan.At * rate);
            // The loops end exactly at the end; the pattern takes no step from there on (what it struck rings on).
            double end = (startFrame + length) / (double)rate;
            foreach (var l in plan.Loops) l.SetScheduledEndTime(end);

            file = options.Open(part);
            var writer = new BounceWriter(file, rate, options.Format, options.Loop ? TailBudget(rate) : 0);
            long tail = 0;
            bool ended = false;
            long floorRun = 0;
            float floor = (float)Math.Pow(10, BounceOptions.TailFloorDb / 20);
            long maxTail = TailBudget(rate);
            host.AdvanceAudio = frames =>
            {
                var block = host.AudioDevice.Advance(frames);
                long blockStart = host.AudioDevice.FramesAdvanced - frames;
                int skip = (int)Math.Clamp(startFrame - blockStart, 0, frames);
                long at = blockStart + skip;
                var sound = block[(skip * 2)..];
                long written = writer.Frames;
                if (written < length)
                {
                    int take = (int)Math.Min(sound.Length / 2, length - written);
                    writer.Write(sound[..(take * 2)]);
                    stems?.Take(at, take, false, floor);
                    at += take;
                    sound = sound[(take * 2)..];
                }
                if (sound.IsEmpty || writer.Frames < length)
                {
                    stems?.Take(at, 0, false, floor); // what came before the start is let go
                    return;
                }
                // The tail: what rings on after the end, until it falls under the floor.
                int n = sound.Length / 2;
                if (tail + n > maxTail) n = (int)(maxTail - tail);
                var ring = sound[..(n * 2)];
                writer.WriteTail(ring);
                stems?.Take(at, n, true, floor);
                tail += n;
                floorRun = Quiet(ring, floor) ? floorRun + n : 0;
            };

            double total = length + TailBudget(rate) / 8.0;
            var watch = System.Diagnostics.Stopwatch.StartNew();
            int sinceFrame = 0;
            while (!ended)
            {
                cancel.ThrowIfCancellationRequested();
                stems?.ThrowIfFailed();
                if (plan.Pattern && PlaybackManager.Instance is { playing: true } clock)
                {
                    // The pattern's steps that fall in the stretch about to render, none at or after the end.
                    double stretchEnd = (host.AudioDevice.FramesAdvanced + options.FramesPerStep) / (double)rate;
                    clock.StepBefore(Math.Min(stretchEnd, end - 0.5 / rate));
                    if (clock.nextBeatTime >= end - 0.5 / rate) clock.Stop();
                }
                // The hidden screen's frame walks every component, and what reaches the sound is scheduled
                // here (the pattern's steps) or on the engine's clock (the loops), so it runs every few
                // stretches; the click is scheduled by the frame a short lead ahead: with it, every stretch.
                if (++sinceFrame == StretchesPerFrame || options.Click != null)
                {
                    host.Step(sinceFrame * options.FramesPerStep / (float)rate, options.FramesPerStep);
                    sinceFrame = 0;
                }
                else
                {
                    host.AdvanceAudio(options.FramesPerStep);
                }
                long quiet = stems == null ? floorRun : Math.Min(floorRun, stems.QuietRun());
                ended = writer.Frames >= length && (tail >= maxTail || (tail > 0 && quiet >= rate / 20));
                progress?.Invoke(Math.Min(1, (writer.Frames + tail) / total));
            }
            // The ring's last quiet stretch (quiet in the mix and every stem) is not kept: the files end where the sound does.
            long keptTail = Math.Max(0, tail - (stems == null ? floorRun : Math.Min(floorRun, stems.QuietRun())));
            stems?.Finish(keptTail, options.Loop);
            writer.Finish(keptTail, options.Loop);
            if (file is FileStream fs) fs.Flush(true);
            else file.Flush();
            file.Dispose();
            // The stems first: a mix under its name means its stems are there too.
            var stemResults = stems?.MoveIntoPlace() ?? [];
            SafeFile.MoveIntoPlace(part, outPath);
            progress?.Invoke(1);
            return new BounceResult(outPath, writer.FileFrames, rate, bars, writer.PeakDb, writer.TruePeakDb, writer.Lufs, options.Loop ? 0 : keptTail)
            {
                RenderSeconds = watch.Elapsed.TotalSeconds,
                Stems = stemResults,
            };
        }
        catch
        {
            try
            {
                file?.Dispose();
            }
            catch (IOException)
            {
                // A full disk fails the close's flush too; the part file goes all the same.
            }
            stems?.Abandon();
            if (stems?.MadeFolder is { } made)
            {
                // A stems folder this bounce made goes with it while nothing else went in.
                try { if (!Directory.EnumerateFileSystemEntries(made).Any()) Directory.Delete(made); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
            try { File.Delete(part); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
        finally
        {
            stems?.Dispose();
            host.Dispose();
            previous?.MakeCurrent();
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The stems' files opened and their taps on the bounce's engine, from the next block on.</summary>
    private static StemFiles OpenStems(HeadlessHost host, string outPath, BounceOptions options)
    {
        if (string.IsNullOrEmpty(options.StemsFolder)) throw new BounceException("stems need a folder to go to");
        var rack = host.Runtime.ActiveScene!.FindAny(LoopLayers.RootName)?.GetComponent<LayerRack>() ?? throw new BounceException("the main screen has no layers");
        var mixer = rack.Mixer;
        var loaded = rack.Sources.Where(s => s?.Clip != null && s.OutputGroup != null).Select(s => s.OutputGroup!.Name);
        var sources = StemFiles.Sources(mixer, options.Stems, loaded, click: options.Click != null);
        bool made = !Directory.Exists(options.StemsFolder);
        try
        {
            Directory.CreateDirectory(options.StemsFolder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"the stems' folder {Printable.Escape(options.StemsFolder)} cannot be made: {ex.Message}", ex);
        }
        var files = sources.Select(s => (s.Name, StemFiles.PathFor(options.StemsFolder, outPath, s.Name))).ToList();
        var stems = new StemFiles(files, options.SampleRate, options.Format, options.Loop ? TailBudget(options.SampleRate) : 0, options.FramesPerStep, options.Open)
        {
            MadeFolder = made ? options.StemsFolder : null,
        };
        host.Runtime.Audio.SetStems(sources.Select(s => s.Source).ToList(), stems);
        host.Step(0, 0);
        return stems;
    }

    private const int StretchesPerFrame = 64;

    private static long TailBudget(int rate) => (long)(BounceOptions.MaxTailSeconds * rate);

    private static bool Quiet(ReadOnlySpan<float> s, float floor)
    {
        foreach (var v in s)
            if (Math.Abs(v) > floor) return false;
        return true;
    }

    private static BeatScene? Built(HeadlessHost host) =>
        host.Runtime.ActiveScene is { } s && SceneManager.ActiveSceneName == AppScenes.MainScene ? BeatScene.Find(s) : null;

    /// <summary>What the bounce started, on one audio-clock time.</summary>
    private sealed class Plan
    {
        public double At;
        public readonly List<AudioSource> Loops = new();
        public bool Pattern;
        public double PatternSeconds;
    }

    /// <summary>Every loaded layer, the melody slots when one holds a melody, and the pattern when a cell is on, from one time.</summary>
    private static Plan Start(HeadlessHost host)
    {
        var scene = host.Runtime.ActiveScene!;
        var plan = new Plan { At = LayerClock.CommonStart() };
        if (scene.FindAny(LoopLayers.RootName)?.GetComponent<LayerRack>() is { } rack)
        {
            foreach (var source in rack.Sources)
            {
                if (source?.Clip == null) continue;
                source.PlayScheduled(plan.At);
                plan.Loops.Add(source);
            }
        }
        if (FindMelodies(scene) is { } melodies)
        {
            var slots = melodies.channels.Where(c => c?.Clip != null).ToList();
            if (slots.Count > 0)
            {
                foreach (var slot in melodies.channels) slot.PlayScheduled(plan.At);
                plan.Loops.AddRange(slots);
            }
        }
        if (PlaybackManager.Instance is { } clock && TileManager.Instance is { } tiles && AnyOn(tiles))
        {
            clock.Play();
            clock.nextBeatTime = plan.At;
            plan.Pattern = true;
            plan.PatternSeconds = clock.beatDur * tiles.nSlots;
        }
        host.Step(0, 0); // a frame before any audio, so what was scheduled is queued ahead of the first block
        return plan;
    }

    private static ParentMusicChanger? FindMelodies(Scene scene)
    {
        foreach (var o in scene.AllObjects())
            if (o.GetComponent<ParentMusicChanger>() is { } m) return m;
        return null;
    }

    private static bool AnyOn(TileManager tiles)
    {
        foreach (var row in tiles.GetStateList())
            if (row.Contains('1')) return true;
        return false;
    }

    private static long LengthFrames(Plan plan, Beat beat, BounceOptions o, int rate, out double bars)
    {
        var loops = plan.Loops.Select(l => l.Clip!.Frames / (double)l.Clip.Frequency).ToList();
        (long frames, bars) = Length(loops, plan.Pattern ? plan.PatternSeconds : null, beat.Tempo, o, rate);
        return frames;
    }

    /// <summary>
    /// The frames to bounce and their bars: as asked, or the fewest whole bars (of the loops' 112 BPM,
    /// or the pattern's tempo when only the pattern plays) in which every loop and the pattern come round
    /// together; the longest in whole bars when nothing lines up within 64 bars.
    /// </summary>
    public static (long Frames, double Bars) Length(IReadOnlyList<double> loopSeconds, double? patternSeconds, int tempo, BounceOptions o, int rate)
    {
        double bar = 240.0 / (loopSeconds.Count == 0 && patternSeconds != null ? tempo : Beat.DefaultTempo);
        if (o.Seconds is { } s) return ((long)Math.Round(s * rate), s / bar);
        if (o.Bars is { } n) return ((long)Math.Round(n * bar * rate), n);
        var lengths = loopSeconds.ToList();
        if (patternSeconds is { } p) lengths.Add(p);
        if (lengths.Count == 0) return ((long)Math.Round(bar * rate), 1);
        for (int k = 1; k <= 64; k++)
        {
            double span = k * bar;
            if (lengths.All(len => Whole(span / len, len * rate))) return ((long)Math.Round(span * rate), k);
        }
        double longest = Math.Ceiling(lengths.Max() / bar - 1e-9);
        return ((long)Math.Round(longest * bar * rate), longest);
    }

    // A count of repeats that is whole to within a frame of the item's own length.
    private static bool Whole(double repeats, double frames) => Math.Abs(repeats - Math.Round(repeats)) * frames < 1.0 && Math.Round(repeats) >= 1;
}
