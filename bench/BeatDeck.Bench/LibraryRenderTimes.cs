using BeatDeck.Engine.Audio;
using System.Diagnostics;
using BeatDeck.Sounds;
using BeatDeck.Sounds.Synthesis;

namespace BeatDeck.Bench;

/// <summary>
/// Every library item rendered once on one thread (first use, as the content store does, which
/// keeps the latest within its cache budget), timed one by one: per kind of sound the count,
/// median and worst milliseconds, then the total and the slowest (marked where a collection ran
/// during it). Run it pinned to a core: taskset -c 3 dotnet run -c Release --project bench/BeatDeck.Bench -- --library-times
/// </summary>
public static class LibraryRenderTimes
{
    /// <summary>Only the kinds named (all when none).</summary>
    public static void Run(string[] kinds)
    {
        // As the content store renders them: 16-bit clips (--floats: the synthesizer's float clips).
        bool floats = kinds.Contains("--floats");
        kinds = kinds.Where(k => k != "--floats").ToArray();
        Func<SoundRecipe, AudioClip> render = floats ? Synthesizer.Render : Synthesizer.RenderLean;
        var all = Catalogue.AllItems.Select(Catalogue.Recipe)
            .Where(r => kinds.Length == 0 || kinds.Contains(r.Kind.ToString(), StringComparer.OrdinalIgnoreCase)).ToArray();
        foreach (var r in all.GroupBy(r => r.Kind).Select(g => g.First())) render(r);   // warm the code
        var times = new Dictionary<SoundKind, List<double>>();
        var cpuTimes = new Dictionary<SoundKind, List<double>>();
        var slowest = new List<(double ms, string path)>();
        int gen2 = GC.CollectionCount(2), gen1 = GC.CollectionCount(1), gen0 = GC.CollectionCount(0);
        var total = Stopwatch.StartNew();
        // The clips are kept as the content store keeps them (its cache's budget, oldest out first),
        // so the heap holds what the app's does instead of only garbage.
        var kept = new Queue<AudioClip>();
        long keptBytes = 0;
        foreach (var r in all)
        {
            int full = GC.CollectionCount(2), any = GC.CollectionCount(0);
            long t0 = Stopwatch.GetTimestamp();
            double c0 = ThreadCpuMs();
            var clip = render(r);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            double cpu = ThreadCpuMs() - c0;
            kept.Enqueue(clip);
            keptBytes += clip.SampleBytes;
            while (keptBytes > SoundLibrary.DefaultCacheBytes) keptBytes -= kept.Dequeue().SampleBytes;
            string mark = GC.CollectionCount(2) > full ? " (full collection)" : GC.CollectionCount(0) > any ? " (collection)" : "";
            if (!times.TryGetValue(r.Kind, out var list)) times[r.Kind] = list = new List<double>();
            list.Add(ms);
            if (!cpuTimes.TryGetValue(r.Kind, out var cpuList)) cpuTimes[r.Kind] = cpuList = new List<double>();
            cpuList.Add(cpu);
            slowest.Add((ms, r.Path + mark));
        }
        // Wall time as a user waits for it; the thread's own CPU time beside it, which a loaded machine disturbs less.
        Console.WriteLine($"{"kind",-18} {"items",5} {"median ms",10} {"worst ms",9} {"cpu median",11} {"cpu worst",10}");
        foreach (var (kind, list) in times.OrderBy(p => p.Key))
        {
            list.Sort();
            var cpuList = cpuTimes[kind];
            cpuList.Sort();
            Console.WriteLine($"{kind,-18} {list.Count,5} {list[list.Count / 2],10:F1} {list[^1],9:F1} {cpuList[cpuList.Count / 2],11:F1} {cpuList[^1],10:F1}");
        }
        Console.WriteLine($"whole library: {all.Length} items in {total.Elapsed.TotalSeconds:F1} s; collections during the pass: " +
            $"{GC.CollectionCount(0) - gen0} gen0, {GC.CollectionCount(1) - gen1} gen1, {GC.CollectionCount(2) - gen2} full");
        Console.WriteLine("slowest: " + string.Join(", ", slowest.OrderByDescending(p => p.ms).Take(8).Select(p => $"{p.path} {p.ms:F1} ms")));
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec t);

    /// <summary>This thread's CPU time in ms (NaN where the system has no such clock).</summary>
    private static double ThreadCpuMs()
    {
        const int ThreadCpuClock = 3;
        if (!OperatingSystem.IsLinux() || ClockGetTime(ThreadCpuClock, out var t) != 0) return double.NaN;
        return t.Seconds * 1e3 + t.Nanoseconds / 1e6;
    }
}
