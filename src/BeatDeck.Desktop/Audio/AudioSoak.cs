/*
 * Plays a looping tone through the engine and an SDL device in real time while a second thread
 * allocates arrays, then prints what the device counted. Options are checked first, so a bad
 * command line ends before any audio is touched. The main thread then opens the device, loads the
 * tone scene, starts the garbage thread and drives engine frames until the time is up, with a
 * report each minute. The two threads share a stop signal and a running byte total. The output
 * file is scanned last, once the device has been disposed.
 */
using System.Diagnostics;
using System.Globalization;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using SDL;

namespace BeatDeck.Desktop.Audio;

/// <summary>
/// `beatdeck audio-soak`: runs the SDL playback path for a while with a thread churning garbage the
/// whole time, and reports late callbacks (the device would have run dry), slow renders and, with
/// the disk driver, gaps of silence in the output file.
/// </summary>
public static class AudioSoak
{
    public const string Usage = """
        usage: beatdeck audio-soak [options]
        Plays a looping tone through the sound device while a thread makes garbage, and reports
        late callbacks, slow renders and (with --driver disk --out FILE) gaps in the output.

          --seconds N            run for N seconds (default 600)
          --driver NAME          the SDL audio driver (e.g. disk, pulseaudio, alsa)
          --out FILE             the file the disk driver writes
          --lead FRAMES          push FRAMES ahead instead of rendering in the callback
          --garbage-rate MBPS    make garbage at MBPS megabytes a second (default: flat out)
          --no-garbage           no garbage thread
          --survivors            keep a churning live set of about 128 MiB (forces full collections)
          --low-latency-gc       the sustained low-latency collector mode
          --help                 this text
        """;

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Exit code 0 after a run (or the help), 1 without a playback device, 2 on a bad command line.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        double seconds = 600;
        string? driver = null, output = null;
        bool garbage = true, survivors = false, lowLatencyGc = false;
        int lead = 0;
        double garbageRate = 0; // MB/s; 0: as fast as one thread can

        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Moves the loop's own index on, so a value is never parsed as an option: for
            // "--seconds 30" it returns "30" and the loop goes on after it. Null means the command
            // line ended at the option.
            string? Value() => i + 1 < args.Count ? args[++i] : null;
            string? err = null;
            switch (a)
            {
                case "--help" or "-h":
                    stdout.WriteLine(Usage);
                    return 0;
                case "--seconds":
                    err = Number(a, Value(), v => v > 0, v => seconds = v);
                    break;
                case "--garbage-rate":
                    // Zero is accepted here, unlike for --seconds, because it selects the
                    // unthrottled mode.
                    err = Number(a, Value(), v => v >= 0, v => garbageRate = v);
                    break;
                case "--lead":
                    // Whole numbers from 0 to 1,048,576 pass, so the cast to int loses nothing;
                    // 2.5 is refused.
                    err = Number(a, Value(), v => v >= 0 && v <= 1 << 20 && v == Math.Floor(v), v => lead = (int)v);
                    break;
                case "--driver":
                    driver = Value();
                    if (string.IsNullOrEmpty(driver)) err = $"{a}: a value is missing";
                    break;
                case "--out":
                    output = Value();
                    if (string.IsNullOrEmpty(output)) err = $"{a}: a value is missing";
                    break;
                case "--no-garbage": garbage = false; break;
                case "--survivors": survivors = true; break;
                case "--low-latency-gc": lowLatencyGc = true; break;
                default:
                    err = $"unknown argument '{a}'";
                    break;
            }
            // The first bad argument ends the run, before any hint is set or folder created.
            if (err != null)
            {
                stderr.WriteLine($"audio-soak: {err}");
                stderr.WriteLine("Try 'beatdeck audio-soak --help' for the options.");
                return 2;
            }
        }
        if (lowLatencyGc) System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        // SDL reads these hints when its audio starts, so both must be set before the device is
        // opened below.
        if (driver != null) SDL3.SDL_SetHint(SDL3.SDL_HINT_AUDIO_DRIVER, driver);
        if (output != null) SDL3.SDL_SetHint(SDL3.SDL_HINT_AUDIO_DISK_OUTPUT_FILE, output);

        // A temporary data folder and a fixed seed keep the run apart from the user's own data and
        // start each run alike.
        var data = Directory.CreateTempSubdirectory("beatdeck-soak");
        using var runtime = new Runtime(new RuntimeOptions { DataFolder = data.FullName, Seed = 1 });
        runtime.MakeCurrent();
        using var device = SdlPlaybackDevice.Open(runtime.Audio, out var error, lead);
        if (device == null)
        {
            stderr.WriteLine("audio-soak: no playback device: " + error);
            return 1;
        }
        runtime.Audio.Plug(device);
        device.Start();
        // The engine's own path: a looping source through the mixer and limiter. The small offset keeps
        // the tone away from exact zeros, so silence in the output can only be a gap.
        var tone = BeatDeck.App.Scenes.GalleryAudio.Tone("soak", runtime.Audio.SampleRate, 1.0, 440, 0.25f, fade: false);
        // ToArray copies, so the offset is added to this run's own samples and not to the
        // generated clip.
        var samples = tone.Data.ToArray();
        for (int i = 0; i < samples.Length; i++) samples[i] += 0.02f;
        SceneManager.Register("Soak", _ =>
        {
            var src = new SceneObject("Tone").AddComponent<AudioSource>();
            src.Clip = new AudioClip("soak", samples, 1, tone.Frequency);
            src.Loop = true;
            src.Play();
        });
        SceneManager.LoadScene("Soak");
        stdout.WriteLine($"audio-soak: driver {device.Driver}, device '{device.DeviceName}', {device.SampleRate} Hz (device {device.DeviceSampleRate} Hz), asked {SdlPlaybackDevice.RequestedFrames} frames, granted {device.BufferFrames}; {(lead > 0 ? $"pushed {lead} frames ahead" : "rendered in the callback")}; engine rendering a looping 440 Hz source; garbage thread {(garbage ? (survivors ? "on, with survivors" : "on") + (garbageRate > 0 ? $" at {garbageRate} MB/s" : " flat out") : "off")}, GC {System.Runtime.GCSettings.LatencyMode}; {seconds} s");

        using var stop = new CancellationTokenSource();
        // Written by the garbage thread and read by the main thread, hence the Volatile calls
        // around it.
        long garbageBytes = 0;
        var churn = new Thread(() =>
        {
            // 4096 slots of arrays averaging about 32 KiB make up the 128 MiB live set once random
            // picks have filled them.
            var keep = new object[4096];
            var rnd = new Random(1);
            long bytes = 0, nextCheck = 1 << 20;
            var since = Stopwatch.StartNew();
            while (!stop.IsCancellationRequested)
            {
                // Pacing is checked once per MiB allocated, not per array. An array is under 64
                // KiB, so moving the mark by one step always puts it past the current total.
                if (garbageRate > 0 && bytes >= nextCheck)
                {
                    nextCheck += 1 << 20;
                    // Seconds the thread is ahead of the asked rate: at 100 MB/s, 200,000,000
                    // bytes after 1.5 s gives 2.0 - 1.5, so it sleeps 0.5 s. A negative result
                    // means it is behind and carries on at once.
                    double ahead = bytes / (garbageRate * 1e6) - since.Elapsed.TotalSeconds;
                    if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
                }
                // Short-lived objects as a UI makes them; with --survivors also a churning live set of
                // about 128 MiB, which forces gen-1 and gen-2 collections.
                int size = rnd.Next(16, 64 * 1024);
                // Sizes stay below the 85,000 bytes at which .NET by default uses the large object
                // heap, so these arrays start in generation 0.
                var o = new byte[size];
                // A random slot lets an array outlive many later ones; slot 0 alone keeps just the
                // newest reachable, so the one before it becomes garbage at once.
                if (survivors) keep[rnd.Next(keep.Length)] = o;
                else keep[0] = o;
                bytes += size;
                // Publishes only when the low 20 bits of the total are under 64, about one array
                // in 16,384, which keeps the shared write rare. The total in the minute reports
                // therefore lags behind the real one.
                if ((bytes & 0xFFFFF) < 64) Volatile.Write(ref garbageBytes, bytes);
            }
            // Publishes the exact total on the way out, for the final report.
            Volatile.Write(ref garbageBytes, bytes);
        }) { IsBackground = true, Name = "garbage" };
        if (garbage) churn.Start();

        var sw = Stopwatch.StartNew();
        // Baselines taken after setup, so the reports count only collections made during the run
        // itself.
        int gc0 = GC.CollectionCount(0), gc2 = GC.CollectionCount(2);
        double nextReport = 60;
        var frameClock = Stopwatch.StartNew();
        // Sleeps about 16 ms per pass, near 60 frames a second, and hands the engine the time that
        // really passed, since a sleep can overrun.
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(16);
            float dt = (float)frameClock.Elapsed.TotalSeconds;
            frameClock.Restart();
            runtime.Frame(dt);
            runtime.EndFrame();
            // A run shorter than 60 s never gets here and prints only the closing report.
            if (sw.Elapsed.TotalSeconds >= nextReport)
            {
                nextReport += 60;
                stdout.WriteLine(Line(device, sw.Elapsed.TotalSeconds, gc0, gc2, Volatile.Read(ref garbageBytes)));
            }
        }
        stop.Cancel();
        // Join throws on a thread that was never started, so it needs the same condition as Start.
        // Waiting here also makes the byte total final before it is read below.
        if (garbage) churn.Join();
        // What real time called for: 600 s at 48,000 Hz would be 28,800,000 frames. The clock also
        // covers the wait for the garbage thread, so the figure is approximate.
        long expected = (long)(sw.Elapsed.TotalSeconds * device.SampleRate);
        stdout.WriteLine(Line(device, sw.Elapsed.TotalSeconds, gc0, gc2, Volatile.Read(ref garbageBytes)));
        stdout.WriteLine($"audio-soak: frames delivered {device.FramesDelivered} of about {expected} due in real time");
        // Disposed before the scan, so the device is no longer writing the file while it is read.
        device.Dispose();
        if (output != null && File.Exists(output)) stdout.WriteLine("audio-soak: " + DiskGaps(output, device.DeviceSampleRate > 0 ? device.DeviceSampleRate : device.SampleRate));
        data.Delete(true);
        return 0;
    }

    /// <summary>
    /// Returns the error text, or null after passing the parsed value to set; a refused value
    /// leaves the caller's default untouched.
    /// </summary>
    private static string? Number(string option, string? v, Func<double, bool> valid, Action<double> set)
    {
        if (v == null) return $"{option}: a value is missing";
        // The invariant culture makes "0.5" parse the same under any locale. TryParse also accepts
        // "NaN" and "Infinity", so these are ruled out separately.
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double n) || !double.IsFinite(n) || !valid(n))
            return $"{option}: not a usable number: '{v}'";
        set(n);
        return null;
    }

    /// <summary>
    /// Collection counts are differences from the baselines passed in. .NET includes higher
    /// generations in the gen0 count, so each gen2 collection shows up in both figures.
    /// </summary>
    private static string Line(SdlPlaybackDevice d, double t, int gc0, int gc2, long garbage) =>
        string.Create(CultureInfo.InvariantCulture,
            $"audio-soak: {t,6:0} s  callbacks {d.Callbacks}  late {d.LateCallbacks}  slow renders {d.SlowRenders}  faults {d.Faults}  max gap {d.MaxGapMs:0.00} ms  max render {d.MaxRenderMs:0.000} ms  callback allocations {d.AllocatedBytes} B  GCs gen0 {GC.CollectionCount(0) - gc0} gen2 {GC.CollectionCount(2) - gc2}  garbage {garbage / (1 << 20)} MiB");

    /// <summary>Runs of digital silence inside the output (the render never produces exact zeros for long).</summary>
    private static string DiskGaps(string path, int rate)
    {
        using var fs = File.OpenRead(path);
        var buf = new byte[1 << 20];
        // These counters and the started flag live outside the read loop, so a silent run that
        // crosses from one buffer to the next is still one run.
        long frames = 0, gaps = 0, zeroRun = 0, longest = 0;
        int n;
        bool started = false;
        while ((n = fs.Read(buf, 0, buf.Length)) > 0)
        {
            // A frame is 8 bytes: a 4-byte float for the left channel, then one for the right.
            // Both must be exactly zero to count as silent.
            for (int i = 0; i + 8 <= n; i += 8)
            {
                float l = BitConverter.ToSingle(buf, i);
                bool silent = l == 0f && BitConverter.ToSingle(buf, i + 4) == 0f;
                frames++;
                if (!silent)
                {
                    // A gap is counted when sound returns, and only for runs of five frames or
                    // more: sound, 480 zero frames, sound gives one gap, 10 ms long at 48,000 Hz.
                    // Silence before the first sound is ignored.
                    if (started && zeroRun > 4) gaps++;
                    started = true;
                    zeroRun = 0;
                }
                else if (started)
                {
                    zeroRun++;
                    // Updated during the run, so silence that lasts to the end of the file, or a
                    // run too short to be a gap, still shows here.
                    longest = Math.Max(longest, zeroRun);
                }
            }
        }
        return $"disk output {frames} frames ({frames / (double)rate:0.0} s), gaps of silence {gaps}, longest silent run {longest} frames";
    }
}
