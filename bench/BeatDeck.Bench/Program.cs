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

if (args.Length > 0 && args[0] == "--library-times")
{
    BeatDeck.Bench.LibraryRenderTimes.Run(args[1..]);
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
