/*
 * Runs the main scene headless and checks the audio it puts out against the bar and beat grid. Run
 * picks one of two measurements; each opens its own host on a temporary folder, puts a callback in
 * AdvanceAudio, starts the transport and then steps the host, which drives the callback. Clicks
 * feeds the scene synthetic clips from ClickTracks, where a click is one loud sample, and judges
 * onsets as they arrive. Switch plays library loops, records the output and lets Report analyse it
 * afterwards. The callback has to be in place before playback starts, or the first frames would be
 * missed.
 */
using System.Globalization;
using System.Reflection;
using BeatDeck.App.Layers;
using BeatDeck.App.Playback;
using BeatDeck.App.Sequencer;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Content;
using BeatDeck.Engine.Hosting;
using BeatDeck.Sounds;

namespace BeatDeck.Bench;

/// <summary>
/// The transport measured on the real main screen in virtual time (no sound card, no drawing):
/// <list type="bullet">
/// <item><c>clicks [minutes]</c>: click-track loops as two layers and a pad click on every beat of the
/// pattern, rendered for that long (10 minutes by default) at 80, 112, 140 and 174 BPM; every onset
/// is compared with the beat grid from the first one, and onsets that lack a layer or the pad are
/// counted.</item>
/// <item><c>switch</c>: seventeen real library loops playing at 112, the tempo set to 140: where the
/// switch lands against the bar grid, the quietest stretch and the largest sample-to-sample step
/// across it against those of the bars on either side.</item>
/// </list>
/// </summary>
public static class TransportMeasure
{
    private const int Rate = 44100;

    public static void Run(string[] args)
    {
        string what = args.Length > 0 ? args[0] : "clicks";
        // Any first argument other than "switch" runs the click measurement; the minutes may be a
        // fraction.
        if (what == "switch")
        {
            Switch();
            return;
        }
        double minutes = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 10;
        Console.WriteLine($"Click tracks, {minutes} min of audio each (44.1 kHz, two layers + the pattern on every beat)");
        Console.WriteLine("BPM  onsets  expected  largest offset (frames)  onsets missing a layer or the pad  wall s");
        foreach (int bpm in new[] { 80, 112, 140, 174 }) Clicks(bpm, minutes);
    }

    /// <summary>
    /// The caller owns both results: it must dispose the host and then delete the folder returned
    /// in dir.
    /// </summary>
    private static HeadlessHost Open(IContentStore content, out string dir)
    {
        dir = Path.Combine(Path.GetTempPath(), "bd-transport-" + Guid.NewGuid().ToString("N"));
        var host = new HeadlessHost(new HostOptions
        {
            DataFolder = dir,
            Seed = 1,
            Logger = new Logger(),
            Content = content,
            SampleRate = Rate,
            Launch = new LaunchOptions { Headless = true, SkipIntro = true },
            RegisterScenes = BeatDeck.App.Scenes.AppScenes.RegisterAll,
        });
        host.BuildDrawList = null;
        host.Runtime.AwaitBackgroundWork = true;
        host.Start(BeatDeck.App.Scenes.AppScenes.MainScene);
        host.StepFrames(5);
        return host;
    }

    private static LayerRack Rack(HeadlessHost host) => host.Runtime.ActiveScene!.FindAny("Layers")!.GetComponent<LayerRack>()!;

    private static void Clicks(int bpm, double minutes)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var host = Open(new ClickTracks(), out string dir);
        try
        {
            PlaybackManager.Instance!.TempoSet(bpm);
            var rack = Rack(host);
            for (int i = 0; i < 2; i++) rack.Sources[i].Clip = Resources.Load($"loops/Loop {i + 1}");
            // Row 0 gets eight hits in its sixteen slots, as many as a click loop has beats; the
            // other seven rows stay empty.
            TileManager.Instance!.SetGridStateFromListObject(Enumerable.Range(0, 8).Select(c => (object?)(c == 0 ? "1010101010101010" : new string('0', 16))).ToList(), false);
            long total = (long)(minutes * 60 * Rate);
            long frame = 0, origin = -1, onsets = 0, weak = 0, worst = 0;
            // Kept as a double because a quarter of a bar need not be a whole number of frames,
            // and a rounded beat would add up to a false drift over minutes.
            double beat = LoopTiming.BarFramesAt(bpm) / 4.0;
            // The frame counter runs on across blocks, so a position does not depend on how many
            // frames each step asks for.
            host.AdvanceAudio = frames =>
            {
                var block = host.AudioDevice.Advance(frames);
                for (int i = 0; i < frames; i++, frame++)
                {
                    // The block is interleaved stereo; only the left channel is examined.
                    float v = block[2 * i];
                    // Each frame above the threshold counts as an onset. Clicks meant to coincide
                    // but one frame apart therefore count as two, which pushes the onsets above
                    // the expected number.
                    if (Math.Abs(v) <= 1e-3f) continue;
                    // The first onset is the zero of the grid, so a constant delay before the
                    // sound starts is not counted as an offset.
                    if (origin < 0) origin = frame;
                    onsets++;
                    // The onset is compared with its nearest beat, so the offset cannot grow much
                    // beyond half a beat.
                    double k = Math.Round((frame - origin) / beat);
                    // Rounds midpoints as ClickTracks does when it places its clicks, so both
                    // agree on beats that fall between frames: a 10-frame bar has 2.5-frame beats,
                    // and beat 1 is expected at frame 3.
                    long off = Math.Abs(frame - (origin + (long)Math.Round(k * beat, MidpointRounding.AwayFromZero)));
                    worst = Math.Max(worst, off);
                    if (v < 2 * ClickTracks.LoopClick + 0.05f) weak++;
                }
            };
            Transport.Instance!.PlayEverything();
            while (frame < total) host.Step();
            // The added one is the onset at the origin itself: 9.4 beats after it make ten onsets.
            long expected = (long)Math.Floor((frame - origin) / beat) + 1;
            Console.WriteLine($"{bpm,3}  {onsets,6}  {expected,8}  {worst,23}  {weak,33}  {watch.Elapsed.TotalSeconds,6:F1}");
        }
        finally
        {
            host.Dispose();
            // A folder that is still in use is left behind rather than ending the measurement.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static void Switch()
    {
        var library = new SoundLibrary();
        var host = Open(library, out string dir);
        try
        {
            static IEnumerable<string> Take(string folder, int n) =>
                Catalogue.AllItems.Where(i => i.Path.StartsWith(folder, StringComparison.Ordinal)).Take(n).Select(i => i.Path);
            string[] loops = [.. Take("ZOR Sounds/DrumSets/", 4), .. Take("ZOR Sounds/BassDrums/", 4), .. Take("ZOR Sounds/Melodies/", 4),
                .. Take("ZOR Sounds/Starter/", 4), .. Take("ZOR Sounds/DrumRolls/", 1)];
            var rack = Rack(host);
            for (int i = 0; i < loops.Length && i < rack.Sources.Length; i++) rack.Sources[i].Clip = Resources.Load(loops[i]);
            var output = new List<float>();
            // Read before recording begins: subtracting it turns a device frame into an index in
            // the recorded output.
            long outStart = host.AudioDevice.FramesAdvanced;
            host.AdvanceAudio = frames => output.AddRange(host.AudioDevice.Advance(frames));
            var clock = Transport.Instance!;
            clock.PlayEverything();
            host.StepFrames(2);
            // Read before the tempo is changed, while the clock is still on its first segment.
            long start = Start(clock);
            // 186 steps, or 3.1 seconds at 60 steps a second. A bar at 112 BPM lasts about 2.14
            // seconds, so the change is asked for in the middle of a bar and the switch has a bar
            // line to wait for.
            host.StepFrames((int)(3.1 * 60));
            PlaybackManager.Instance!.TempoSet(140);
            long at = -1;
            // The field and its From property are found by name. Renaming either in Transport
            // still compiles but fails here at run time.
            var next = typeof(Transport).GetField("_next", BindingFlags.NonPublic | BindingFlags.Instance)!;
            // Polls after every step to catch the pending segment while it is still waiting; its
            // From is the switch frame. After 600 steps without one, the frame stays at -1.
            for (int i = 0; i < 600 && at < 0; i++)
            {
                host.Step();
                if (next.GetValue(clock) is { } seg) at = (long)seg.GetType().GetProperty("From")!.GetValue(seg)!;
            }
            // Six more seconds, so that the recording holds the full bar after the switch that
            // Report reads.
            host.StepFrames(6 * 60);
            int bar112 = LoopTiming.BarFramesAt(112), bar140 = LoopTiming.BarFramesAt(140);
            Console.WriteLine($"17 layers ({string.Join(", ", loops.Select(l => l[(l.LastIndexOf('/') + 1)..]).Take(3))}, …) at 112 → 140 BPM");
            // A whole number of bars means the switch sits on the old grid: 189,000 frames at
            // 94,500 a bar print as 2.000000.
            Console.WriteLine($"switch at frame {at}: {(at - start) / (double)bar112:F6} bars of 112 after the layers' start (bar = {bar112} frames); all playing after: {rack.Sources.Take(loops.Length).All(s => s.IsPlaying)}; clock {clock.Bpm} BPM");
            var left = Channel(output, 0);
            var right = Channel(output, 1);
            int w = 32;
            // Output index of the switch.
            long sw = at - outStart;
            Console.WriteLine("                         largest step   quietest 10 ms (RMS, dBFS)");
            // The rows for the neighbouring bars stop 32 frames short of the switch, so a jump at
            // the switch itself shows up as a step in the middle row only.
            Report("bar before the switch", left, right, sw - bar112, sw - w);
            Report("switch ±32 frames", left, right, sw - w, sw + w);
            Report("bar after the switch", left, right, sw + w, sw + bar140);
        }
        finally
        {
            host.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    // The frame the clock's bar 0 stands on: its first segment's origin.
    private static long Start(Transport clock)
    {
        var now = typeof(Transport).GetField("_now", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(clock)!;
        // Origin is a boxed double and must be unboxed as one before it can be cut to a long.
        return (long)(double)now.GetType().GetProperty("Origin")!.GetValue(now)!;
    }

    private static float[] Channel(List<float> stereo, int c)
    {
        var d = new float[stereo.Count / 2];
        for (int i = 0; i < d.Length; i++) d[i] = stereo[2 * i + c];
        return d;
    }

    /// <summary>
    /// Covers frames from up to but not including to, which must not lie beyond the end of the
    /// channels. The first step compares against the frame before from, hence the start at 1 or
    /// later.
    /// </summary>
    private static void Report(string name, float[] l, float[] r, long from, long to)
    {
        float step = 0;
        for (long i = Math.Max(1, from); i < to; i++)
            step = Math.Max(step, Math.Max(Math.Abs(l[i] - l[i - 1]), Math.Abs(r[i] - r[i - 1])));
        // The quietest 10 ms window overlapping the stretch (a silent gap would show as −∞).
        int win = Rate / 100;
        double quietest = double.MaxValue;
        // Windows start up to 441 frames before the stretch because the stretch may be shorter
        // than a window: the 64 frames around the switch are covered by 32 windows, 16 frames
        // apart.
        for (long s = Math.Max(0, from - win); s + win <= Math.Min(l.Length, to + win); s += 16)
        {
            double sum = 0;
            for (long i = s; i < s + win; i++) sum += l[i] * l[i] + r[i] * r[i];
            // RMS over both channels together, hence twice the window length: a constant 0.1 on
            // left and right gives 0.1, or -20 dBFS.
            quietest = Math.Min(quietest, Math.Sqrt(sum / (2 * win)));
        }
        // The floor keeps the logarithm finite, so digital silence prints as -240.0.
        Console.WriteLine($"{name,-24} {step,12:F4}   {20 * Math.Log10(Math.Max(quietest, 1e-12)),8:F1}");
    }

    /// <summary>Loops of two bars of one-sample clicks on the beats of the timing asked for; one-shots a single click.</summary>
    private sealed class ClickTracks : IContentStore
    {
        public const float LoopClick = 0.125f, PadClick = 0.25f;
        private readonly Dictionary<(string, LoopTiming), AudioClip> _clips = new();

        public AudioClip? Load(string path) => Load(path, LoopTiming.Standard);

        public AudioClip? Load(string path, LoopTiming timing)
        {
            // Held while the clip is built, so simultaneous requests for the same key get one
            // shared clip.
            lock (_clips)
            {
                bool oneShot = path.StartsWith("drums/", StringComparison.Ordinal);
                // One-shots ignore the tempo: they are stored under the standard timing, so a new
                // tempo finds the same clip.
                var key = (path, oneShot ? LoopTiming.Standard : timing);
                if (_clips.TryGetValue(key, out var c)) return c;
                float[] data;
                if (oneShot)
                {
                    data = new float[2000];
                    data[0] = PadClick;
                }
                else
                {
                    int bar = timing.BarFrames;
                    data = new float[2 * bar];
                    // Each position is computed from the bar, not from the previous click, so
                    // rounding does not accumulate. A 94,500-frame bar puts clicks at 0, 23,625,
                    // 47,250 and so on; the last, at 1.75 bars, stays inside the two-bar buffer.
                    for (int k = 0; k < 8; k++) data[(int)Math.Round(k * bar / 4.0, MidpointRounding.AwayFromZero)] = LoopClick;
                }
                // The name is what follows the last slash, or the whole path where there is none.
                // The clip is mono.
                c = new AudioClip(path[(path.LastIndexOf('/') + 1)..], data, 1, 44100);
                _clips[key] = c;
                return c;
            }
        }
    }
}
