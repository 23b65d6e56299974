using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Bench;

/// <summary>
/// The frame benches' job: one launch, 3 warm-up and 9 measured iterations (read the median).
/// A frame calls thousands of methods, and tiered compilation holds back their optimised versions
/// while anything new is still being compiled (the call-counting delay), so a short job's warm-up
/// ended on tier-0 code and its iterations mixed both (0.26–2.16 ms for one frame). Here the delay
/// is off, and each set-up ends with <see cref="BenchFrames.Warm"/>: frames until nothing has been
/// compiled for a second, so every measured iteration runs the code the app runs once warm.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class FrameJobAttribute : JobConfigBaseAttribute
{
    public FrameJobAttribute() : base(Job.Default.WithLaunchCount(1).WithWarmupCount(3).WithIterationCount(9)
        .WithEnvironmentVariables(new BenchmarkDotNet.Jobs.EnvironmentVariable("DOTNET_TC_CallCountingDelayMs", "0"))) { }
}

/// <summary>Set-up pieces the runtime benches share.</summary>
internal static class BenchFrames
{
    /// <summary>One whole frame at 60 fps: its 800 frames of audio, the runtime's frame and the draw list at 1280 × 720.</summary>
    public static int WithAudio(Runtime rt, ManualAudioDevice device, DrawList list)
    {
        device.Advance(800);
        rt.Frame(1 / 60f);
        rt.BuildDrawList(list, 1280, 720);
        rt.EndFrame();
        return list.VertexCount;
    }

    /// <summary>
    /// Runs <paramref name="frame"/> until no method has been compiled for a whole second (each of
    /// its methods at its last tier), at most 60 s; says how long that took.
    /// </summary>
    public static void Warm(Action frame)
    {
        var total = Stopwatch.StartNew();
        var quiet = Stopwatch.StartNew();
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        int frames = 0;
        while (quiet.Elapsed.TotalSeconds < 1 && total.Elapsed.TotalSeconds < 60)
        {
            frame();
            frames++;
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now == compiled) continue;
            compiled = now;
            quiet.Restart();
        }
        Console.WriteLine($"// warm after {frames} frames, {total.Elapsed.TotalSeconds:0.0} s ({compiled} methods compiled)");
    }

    /// <summary>Removes a bench's data folder; one still held open is left for the OS to clear.</summary>
    public static void DeleteFolder(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
