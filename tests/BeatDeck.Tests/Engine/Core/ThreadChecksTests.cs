/*
 * Checks that the engine refuses calls made on the wrong thread with a ThreadCheckException and
 * leaves the state it guards as it was. One test sends main-thread calls through a second thread,
 * one lets a tap set a group's volume while the mixer renders, and one calls mixing code straight
 * from the test thread. Each opens an AudioTest rig first, which supplies the runtime, engine and
 * log that the assertions read.
 */
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Tests.Engine.Audio;

namespace BeatDeck.Tests.Engine.Core;

/// <summary>Each thread check, provoked once: main-thread calls made elsewhere and audio-thread code run outside the render.</summary>
public sealed class ThreadChecksTests
{
    private sealed class MeddlingTap(AudioMixerGroup group) : IAudioTap
    {
        public void OnAudioRead(ReadOnlySpan<float> interleaved, int channels) => group.Volume = -6f;
    }

    /// <summary>
    /// Returns what the action threw, or null when it ran through. The catch has to sit inside the
    /// thread, because an exception left uncaught there would end the test process instead of
    /// failing one test.
    /// </summary>
    private static Exception? OnAnotherThread(Action action)
    {
        Exception? thrown = null;
        // A new thread flows the caller's context, so it sees the same runtime: only the thread differs.
        var t = new Thread(() =>
        {
            try { action(); }
            catch (Exception ex) { thrown = ex; }
        });
        t.Start();
        // Join also makes the other thread's write to thrown visible here, so the read needs no
        // lock.
        t.Join();
        return thrown;
    }

    /// <summary>
    /// The first text picks a call in the test's switch, where "clip load" falls to the default
    /// arm; the second must open the exception's message.
    /// </summary>
    public static TheoryData<string, string> MainThreadCalls() => new()
    {
        { "mixer set", "Setting the mixer" },
        { "mixer group", "Adding a mixer group" },
        { "effect", "Adding an effect" },
        { "scene change", "Loading a scene" },
        { "clip load", "Loading a clip" },
    };

    [Theory]
    [MemberData(nameof(MainThreadCalls))]
    public void AMainThreadCallFromAnotherThreadIsRefusedAndChangesNothing(string call, string what)
    {
        using var rig = AudioTest.Open();
        var m = new AudioMixer("Checked");
        var g = m.AddGroup("G");
        Action act = call switch
        {
            "mixer set" => () => g.Volume = -6f,
            "mixer group" => () => m.AddGroup("Late"),
            "effect" => () => m.Master.AddEffect(new OneKnobFilter()),
            "scene change" => () => SceneManager.LoadScene("Audio test"),
            _ => () => AudioClipLoader.Load(AudioClipLoader.FileUrl("/nowhere.wav")),
        };
        // IsType fails on null too, so a call that was let through is caught here.
        var ex = Assert.IsType<ThreadCheckException>(OnAnotherThread(act));
        Assert.StartsWith(what + " was called on thread ", ex.Message);
        Assert.EndsWith($"it belongs to the main thread ({rig.Rt.MainThreadId})", ex.Message);
        Assert.Equal(0f, g.Volume);
        Assert.Null(m.FindGroup("Late"));
        Assert.Null(m.Master.FindEffect(OneKnobFilter.EffectName));
        // The same call on the main thread is fine.
        act();
    }

    [Fact]
    public void AMixerSetFromInsideTheRenderIsRefusedAndReportedAndTheMixGoesOn()
    {
        using var rig = AudioTest.Open();
        var m = new AudioMixer("Checked");
        var g = m.AddGroup("G");
        var s = rig.Source(AudioTest.Constant(0.5f, 48_000), g);
        s.Loop = true;
        s.Play();
        rig.Engine.AddTap(new MeddlingTap(g));
        // The tap throws inside this render, yet the render call returns normally; the refusal is
        // looked for in the log after the Tick.
        rig.Render(1024);
        rig.Engine.Tick();
        Assert.Contains(rig.Log.Lines, l => l == "Audio render error: ThreadCheckException: Setting the mixer was called on the audio thread; it belongs to the main thread");
        Assert.Equal(0f, g.Volume);
        // Had the tap's -6 taken hold, these samples would no longer equal the source's constant
        // 0.5, and a mix that had stopped would give silence.
        Assert.All(rig.Render(512), v => Assert.Equal(0.5f, v));
    }

    [Fact]
    public void AudioThreadCodeRunOutsideTheRenderIsRefused()
    {
        using var rig = AudioTest.Open();
        var m = new AudioMixer("Checked");
        var g = m.AddGroup("G");
        rig.Source(null, g);
        // No render is under way here. The buffer has the bus's own length, so its size gives no
        // cause for an exception.
        var mix = Assert.Throws<ThreadCheckException>(() => g.Dsp.MixInto(new float[g.Dsp.Bus.Length], 256, 48_000));
        Assert.Equal("Mixing a group ran outside the audio render; it belongs to the audio thread", mix.Message);
        var chain = Assert.Throws<ThreadCheckException>(() => g.Dsp.TakeChain());
        Assert.StartsWith("Taking an effect chain ran outside", chain.Message);
    }
}
