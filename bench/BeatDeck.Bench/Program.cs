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
    BeatDeck.Bench.TapAllocations.Run(args[1..]);
    return;
}

if (args.Length > 0 && args[0] == "--library-times")
{
    BeatDeck.Bench.LibraryRenderTimes.Run(args[1..]);
    return;
}

if (args.Length > 1 && args[0] == "--audio-profile")
{
    // A loop to profile (perf record): the 64-voice scene at the given master pitch for 20 s of wall time.
    var bench = new BeatDeck.Bench.AudioRenderBench { MasterPitch = int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) };
    bench.Setup();
    var sw = System.Diagnostics.Stopwatch.StartNew();
    while (sw.Elapsed.TotalSeconds < 20) bench.BeatDeck();
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
