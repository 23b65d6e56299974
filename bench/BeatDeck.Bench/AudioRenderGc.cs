using System.Diagnostics;
using System.Runtime;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;

namespace BeatDeck.Bench;

/// <summary>
/// How late the audio thread gets while the main thread churns the heap, per GC latency mode. A
/// thread renders 256-frame blocks of the 64-voice mix at real-time pace (as a device callback
/// would); the main thread allocates like a busy UI (short-lived garbage) over a large, slowly
/// replaced live set (which forces full collections). Reported: the worst and 99.9th-percentile
/// lateness of a block against its real-time slot, and the runtime's own GC pause figures.
/// Run: dotnet run -c Release --project bench/BeatDeck.Bench -- --audio-gc
/// </summary>
public static class AudioRenderGc
{
    public static void Run()
    {
        foreach (bool heavy in new[] { false, true })
        {
            for (int round = 0; round < 2; round++)
            {
                foreach (var mode in new[] { GCLatencyMode.Interactive, GCLatencyMode.SustainedLowLatency })
                {
                    Measure(mode, heavy, seconds: 6);
                }
            }
        }
    }

    private static void Measure(GCLatencyMode mode, bool heavy, int seconds)
    {
        var previous = GCSettings.LatencyMode;
        GCSettings.LatencyMode = mode;
        var bench = new AudioRenderBench();
        bench.Setup();
        var engine = Runtime.Current.Audio;
        const int period = 256;
        var block = new float[period * 2];
        var lateness = new List<double>(seconds * 200);
        bool run = true;
        var thread = new Thread(() =>
        {
            var clock = Stopwatch.StartNew();
            double slot = period / 48_000.0;
            long n = 0;
            while (Volatile.Read(ref run))
            {
                double due = n * slot;
                double now = clock.Elapsed.TotalSeconds;
                if (now < due)
                {
                    if (due - now > 0.0015) Thread.Sleep(1); else Thread.SpinWait(50);
                    continue;
                }
                lock (lateness) lateness.Add((now - due) * 1000);
                engine.Render(block);
                n++;
            }
        }) { IsBackground = true, Priority = ThreadPriority.Highest, Name = "render" };

        // Heavy: 400 000 live objects replaced at random as fast as the thread can (full collections).
        // UI-like: a fixed 100 MB live set and about 30 MB/s of short-lived garbage at 60 frames a second.
        var live = new object[heavy ? 400_000 : 100_000];
        var rnd = new Random(3);
        for (int i = 0; i < live.Length; i++) live[i] = new byte[heavy ? 1024 : 1000];
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long gen2Before = GC.CollectionCount(2), gen0Before = GC.CollectionCount(0);
        var pauseBefore = GC.GetTotalPauseDuration();
        thread.Start();
        var sw = Stopwatch.StartNew();
        long allocated = 0;
        int frame = 0;
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (heavy)
            {
                for (int i = 0; i < 2000; i++)
                {
                    var garbage = new byte[rnd.Next(16, 2048)];
                    allocated += garbage.Length;
                    live[rnd.Next(live.Length)] = rnd.Next(8) == 0 ? new byte[rnd.Next(64, 4096)] : garbage;
                }
                Thread.Sleep(0);
            }
            else
            {
                for (int i = 0; i < 2000; i++)
                {
                    var garbage = new byte[rnd.Next(16, 480)];
                    allocated += garbage.Length;
                    GC.KeepAlive(garbage);
                }
                frame++;
                double next = frame / 60.0;
                double wait = next - sw.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep((int)(wait * 1000));
            }
        }
        Volatile.Write(ref run, false);
        thread.Join();
        var pause = GC.GetTotalPauseDuration() - pauseBefore;
        GC.KeepAlive(live);
        bench.Cleanup();
        GCSettings.LatencyMode = previous;

        lateness.Sort();
        double worst = lateness[^1];
        double p999 = lateness[(int)(lateness.Count * 0.999)];
        Console.WriteLine($"{(heavy ? "heavy" : "UI-like")} {mode}: blocks {lateness.Count}, worst lateness {worst:F2} ms, 99.9% {p999:F2} ms; " +
            $"gen0 {GC.CollectionCount(0) - gen0Before}, gen2 {GC.CollectionCount(2) - gen2Before}, total GC pause {pause.TotalMilliseconds:F0} ms, " +
            $"allocated {allocated / 1e6 / seconds:F0} MB/s");
    }
}
