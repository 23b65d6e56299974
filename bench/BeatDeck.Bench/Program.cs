/*
 * Runs one hand-written measurement when the first argument is exactly its switch, then returns,
 * so at most one runs per process. Any other command line, such as one starting with --filter,
 * goes whole to BenchmarkDotNet's switcher, which looks for benchmarks in this assembly.
 */
using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "--audio-images")
{
    BeatDeck.Bench.AudioRenderImages.Run();
    return;
}

if (args.Length > 0 && args[0] == "--audio-gc")
{
    BeatDeck.Bench.AudioRenderGc.Run();
    return;
}

if (args.Length > 0 && args[0] == "--tap-allocations")
{
    // The range drops the switch itself; with nothing after it, Run gets an empty array.
    BeatDeck.Bench.TapAllocations.Run(args[1..]);
    return;
}

if (args.Length > 0 && args[0] == "--library-measure")
{
    BeatDeck.Bench.LibraryMeasure.Run(args[1..]);
    return;
}

if (args.Length > 0 && args[0] == "--bounce-speed")
{
    BeatDeck.Bench.BounceBench.Run(args[1..]);
    return;
}

if (args.Length > 0 && args[0] == "--transport")
{
    BeatDeck.Bench.TransportMeasure.Run(args[1..]);
    return;
}

if (args.Length > 0 && args[0] == "--mix-ratios")
{
    BeatDeck.Bench.MixRatios.Run(args[1..]);
    return;
}

if (args.Length > 0 && args[0] == "--headroom")
{
    BeatDeck.Bench.Headroom.Run(args[1..]);
    return;
}

if (args.Length > 0 && args[0] == "--live-balance")
{
    BeatDeck.Bench.LiveBalance.Run(args[1..]);
    return;
}

if (args.Length > 0 && args[0] == "--limiter-cost")
{
    BeatDeck.Bench.LimiterCost.Run();
    return;
}

if (args.Length > 0 && args[0] == "--library-times")
{
    BeatDeck.Bench.LibraryRenderTimes.Run(args[1..]);
    return;
}

// Without a pitch after the switch this test fails and the arguments fall through to the switcher.
if (args.Length > 1 && args[0] == "--audio-profile")
{
    // A loop to profile (perf record): the 64-voice scene at the given master pitch for 5 s of wall time, with its mean.
    var bench = new BeatDeck.Bench.AudioRenderBench { MasterPitch = int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) };
    bench.Setup();
    var sw = System.Diagnostics.Stopwatch.StartNew();
    int seconds = 0;
    // The clock is read only between passes, so the last may overrun 5 s; its time and count both
    // enter the mean.
    while (sw.Elapsed.TotalSeconds < 5)
    {
        bench.BeatDeck();
        seconds++;
    }
    // Each pass counts as one second of audio: 5,010 ms over 200 passes gives 25.050.
    Console.WriteLine($"{sw.Elapsed.TotalMilliseconds / seconds:F3} ms per second of audio");
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
