/*
 * Measures what tapping a melody entry costs in allocations and time on the headless main screen,
 * apart from rendering the sound itself. Run opens one WorkspaceRig, then for each tap empties the
 * sound library, turns the page, waits for the render-ahead to finish and only then taps and steps
 * one frame. Byte counters read around those two calls give the amounts, while Sampler, switched
 * on for the same stretch, collects type names from runtime events. Medians and the largest types
 * are printed at the end.
 */
using System.Diagnostics;
using System.Diagnostics.Tracing;
using BeatDeck.App.Layers;
using BeatDeck.Sounds;

namespace BeatDeck.Bench;

/// <summary>
/// Where the frame with a tap on a rendered melody entry allocates: the bytes of the tap's own
/// handling and of the frame after it, and the types the runtime's allocation samples name.
/// Run: dotnet run -c Release --project bench/BeatDeck.Bench -- --tap-allocations [taps]
/// </summary>
internal static class TapAllocations
{
    private sealed class Sampler : EventListener
    {
        public readonly Dictionary<string, long> Bytes = new();
        public bool On;

        protected override void OnEventSourceCreated(EventSource source)
        {
            // Allocation ticks come under the runtime's GC keyword, 0x1, and are raised only at
            // verbose level.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!On || e.EventName != "GCAllocationTick_V4" || e.Payload == null) return;
            string type = e.Payload[e.PayloadNames!.IndexOf("TypeName")]?.ToString() ?? "?";
            long amount = Convert.ToInt64(e.Payload[e.PayloadNames.IndexOf("AllocationAmount64")], System.Globalization.CultureInfo.InvariantCulture);
            // The lock keeps the read, add and write together if callbacks overlap.
            lock (Bytes) Bytes[type] = Bytes.GetValueOrDefault(type) + amount;
        }
    }

    public static void Run(string[] args)
    {
        int taps = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 40;
        using var sampler = new Sampler();
        using var rig = new WorkspaceRig(new SoundLibrary());
        var ahead = rig.Browser.GetComponent<RenderAhead>()!;
        rig.Browse("MelodyLayer1");
        rig.Press("Pack6");
        rig.Host.StepFrames(5);
        var tapBytes = new List<long>();
        var frameBytes = new List<long>();
        var times = new List<double>();
        for (int t = 0; t < taps; t++)
        {
            rig.Library.Clear();
            // Alternating next and previous keeps the bench on the same two pages, whatever the
            // number of taps.
            rig.Press(t % 2 == 0 ? "PageNext" : "PagePrev");
            ahead.WaitIdle(TimeSpan.FromSeconds(30));
            rig.Host.StepFrames(3);
            // Looked up before the counters are read, because walking the tree allocates too.
            var entry = WorkspaceRig.Walk(rig.Browser).First(o => o.Name.StartsWith("Entry", StringComparison.Ordinal) && o.ActiveInHierarchy);
            var label = entry.FindPath("Label")!;
            sampler.On = t >= 2;
            // This counter covers the current thread only, so allocations on worker threads are
            // not in the byte medians.
            long a = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            rig.Host.Runtime.Ui.Tap(label);
            long b = GC.GetAllocatedBytesForCurrentThread();
            rig.Host.Step();
            clock.Stop();
            long c = GC.GetAllocatedBytesForCurrentThread();
            sampler.On = false;
            // The first two taps only warm up the code: 40 taps give 38 samples.
            if (t < 2) continue;
            tapBytes.Add(b - a);
            frameBytes.Add(c - b);
            times.Add(clock.Elapsed.TotalMilliseconds);
        }
        // Needs at least one value, so Run needs more than two taps. An even count averages the
        // middle pair: 1, 2, 3, 10 gives 2.5.
        static double Median(IEnumerable<double> xs)
        {
            var s = xs.OrderBy(x => x).ToArray();
            return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
        }
        Console.WriteLine($"tap frames: {tapBytes.Count}, renders {rig.Library.RenderCount}");
        // The total is the median of each tap's own sum, so it can differ from the two medians
        // added together.
        Console.WriteLine($"median bytes: tap handling {Median(tapBytes.Select(x => (double)x)):F0}, frame after {Median(frameBytes.Select(x => (double)x)):F0}, total {Median(tapBytes.Zip(frameBytes, (x, y) => (double)(x + y))):F0}");
        Console.WriteLine($"median time of the tap frame: {Median(times):F3} ms");
        Console.WriteLine("allocation samples by type (about 100 KB each), over all taps:");
        foreach (var (type, bytes) in sampler.Bytes.OrderByDescending(kv => kv.Value).Take(15)) Console.WriteLine($"  {bytes / 1024,8} KB  {type}");
    }
}
