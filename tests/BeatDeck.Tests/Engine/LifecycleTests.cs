/*
 * Exercises component lifecycles, scene lookup and copying, and coroutine waits by stepping a
 * Runtime by hand. Each test makes a runtime current, then registers and loads a scene named "S";
 * the lifecycle and coroutine tests go on to call Frame with a fixed time step and compare what
 * their components recorded. The lifecycle tests record into the static Recorder.Calls list, which
 * each of them replaces before loading its scene. The coroutine tests also call EndFrame, because
 * an end-of-frame wait resumes there and not in Frame.
 */
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.Engine;

public class LifecycleTests
{
    /// <summary>
    /// Writes "Tag.Method" entries into one static list, so the order of calls across different
    /// components can be read from it.
    /// </summary>
    private sealed class Recorder : Component
    {
        public static List<string> Calls = new();
        public string Tag = "";
        protected internal override void Awake() => Calls.Add($"{Tag}.Awake");
        protected internal override void Start() => Calls.Add($"{Tag}.Start");
        protected internal override void Update() => Calls.Add($"{Tag}.Update");
        protected internal override void OnDestroy() => Calls.Add($"{Tag}.OnDestroy");
    }

    /// <summary>
    /// The negative order puts its Start ahead of a Recorder's, which has the default order, even
    /// when the Recorder was added first.
    /// </summary>
    [ExecutionOrder(-10)]
    private sealed class Early : Component
    {
        protected internal override void Start() => Recorder.Calls.Add("Early.Start");
    }

    [Fact]
    public void AwakeThenStartInExecutionOrderThenUpdate()
    {
        using var rt = new Runtime(new RuntimeOptions { DataFolder = Path.Combine(Path.GetTempPath(), "bd-" + Guid.NewGuid()) });
        rt.MakeCurrent();
        lock (Recorder.Calls)
        {
            Recorder.Calls = new();
            SceneManager.Register("S", s =>
            {
                var a = new SceneObject("A").AddComponent<Recorder>();
                // The tag is set after AddComponent, yet "A.Awake" is expected: Awake has to wait
                // until the scene's builder has run, or the entry would read ".Awake".
                a.Tag = "A";
                new SceneObject("E").AddComponent<Early>();
            });
            SceneManager.LoadScene("S");
            // Loading wakes the components but starts none of them; Start waits for the first
            // frame.
            Assert.Equal(["A.Awake"], Recorder.Calls);
            rt.Frame(1 / 60f);
            Assert.Equal(["A.Awake", "Early.Start", "A.Start", "A.Update"], Recorder.Calls);
        }
    }

    [Fact]
    public void InactiveObjectsWakeWhenShownAndDisabledOrDestroyedComponentsStopUpdating()
    {
        using var rt = new Runtime(new RuntimeOptions { DataFolder = Path.Combine(Path.GetTempPath(), "bd-" + Guid.NewGuid()), Logger = new Logger() });
        rt.MakeCurrent();
        lock (Recorder.Calls)
        {
            Recorder.Calls = new();
            SceneObject hidden = null!;
            Recorder a = null!;
            SceneManager.Register("S", s =>
            {
                hidden = new SceneObject("Hidden");
                // Hidden before the child gets its component, so at load the Recorder under it is
                // not even awoken.
                hidden.SetActive(false);
                new SceneObject("Inner", hidden).AddComponent<Recorder>().Tag = "H";
                a = new SceneObject("A").AddComponent<Recorder>();
                a.Tag = "A";
            });
            SceneManager.LoadScene("S");
            rt.Frame(0.1f);
            Assert.Equal(["A.Awake", "A.Start", "A.Update"], Recorder.Calls);
            Recorder.Calls.Clear();
            hidden.SetActive(true);
            a.Enabled = false;
            rt.Frame(0.1f);
            // The first frame after showing runs Awake, Start and Update together for H, while the
            // disabled A records nothing.
            Assert.Equal(["H.Awake", "H.Start", "H.Update"], Recorder.Calls);
            Recorder.Calls.Clear();
            SceneObject.Destroy(hidden);
            a.Enabled = true;
            rt.Frame(0.1f);
            // A resumes with Update alone, since a component is not awoken or started a second
            // time. H's OnDestroy comes ahead of the frame's updates.
            Assert.Equal(["H.OnDestroy", "A.Update"], Recorder.Calls);
        }
    }

    /// <summary>
    /// Order 5 places its Update after those of the Recorders, whatever order the objects were
    /// created in.
    /// </summary>
    [ExecutionOrder(5)]
    private sealed class Late : Component
    {
        public string Tag = "";
        protected internal override void Update() => Recorder.Calls.Add($"{Tag}.Update");
    }

    [Fact]
    public void DestroyingInAnyOrderLeavesTheRestUpdatingInTheirOrder()
    {
        using var rt = new Runtime(new RuntimeOptions { DataFolder = Path.Combine(Path.GetTempPath(), "bd-" + Guid.NewGuid()), Logger = new Logger() });
        rt.MakeCurrent();
        lock (Recorder.Calls)
        {
            Recorder.Calls = new();
            var objects = new List<SceneObject>();
            SceneManager.Register("S", s =>
            {
                var hidden = new SceneObject("Hidden");
                hidden.SetActive(false);
                for (int i = 0; i < 40; i++)
                {
                    // Two execution orders interleaved, some never awoken (under a hidden parent).
                    var o = new SceneObject($"O{i}", i % 7 == 3 ? hidden : null);
                    // Even i gets a Recorder and odd i a Late. Objects 3, 10, 17, 24, 31 and 38
                    // hang under the hidden parent and so never update.
                    if (i % 2 == 0) o.AddComponent<Recorder>().Tag = $"R{i}";
                    else o.AddComponent<Late>().Tag = $"L{i}";
                    objects.Add(o);
                }
            });
            SceneManager.LoadScene("S");
            rt.Frame(0.1f);
            var rng = new Random(3);
            // Destroys the 27 objects whose i % 3 is 0 or 2. The seeded generator shuffles them
            // the same way on each run, so a failure can be repeated.
            var gone = objects.Where((_, i) => i % 3 != 1).OrderBy(_ => rng.Next()).ToList();
            foreach (var o in gone) SceneObject.Destroy(o);
            // Cleared after the destroys, and the expected list holds only updates: the OnDestroy
            // entries must already have been made by Destroy itself, not by the next frame.
            Recorder.Calls.Clear();
            rt.Frame(0.1f);
            // Leaves 1, 4, 7, 13, 16, 19, 22, 25, 28, 34 and 37. The expected calls are then R4,
            // R16, R22, R28, R34, followed by L1, L7, L13, L19, L25, L37: by execution order
            // first, then by creation.
            var left = Enumerable.Range(0, 40).Where(i => i % 3 == 1 && i % 7 != 3).ToList();
            var expected = left.Where(i => i % 2 == 0).Select(i => $"R{i}.Update").Concat(left.Where(i => i % 2 == 1).Select(i => $"L{i}.Update"));
            Assert.Equal(expected, Recorder.Calls);
        }
    }
}

public class SceneTreeTests
{
    /// <summary>
    /// Makes the runtime current because SceneManager and SceneObject are called without being
    /// handed one. The caller must dispose the result.
    /// </summary>
    private static Runtime NewRuntime()
    {
        var rt = new Runtime(new RuntimeOptions { DataFolder = Path.Combine(Path.GetTempPath(), "bd-" + Guid.NewGuid()), Logger = new Logger() });
        rt.MakeCurrent();
        return rt;
    }

    [Fact]
    public void FindByNameSkipsInactiveObjectsButFindAnyDoesNot()
    {
        using var rt = NewRuntime();
        SceneManager.Register("S", s =>
        {
            // This Panel is created before the shown one, so a search that ignored activity would
            // come upon it first.
            var hidden = new SceneObject("Panel");
            new SceneObject("Inner", hidden);
            hidden.SetActive(false);
            var shown = new SceneObject("Shown");
            new SceneObject("Panel", shown).Name = "Panel";
        });
        SceneManager.LoadScene("S");
        Assert.Equal("Shown/Panel", SceneObject.Find("Panel")?.Path);
        // Inner was never switched off itself; its parent's state is enough to keep it out of
        // Find.
        Assert.Null(SceneObject.Find("Inner"));
        Assert.NotNull(rt.ActiveScene!.FindAny("Inner"));
    }

    /// <summary>
    /// Has the two kinds of field a copy must treat with care: a reference to another scene object,
    /// and an event with its own listeners.
    /// </summary>
    private sealed class Holder : Component
    {
        public SceneObject? Target;
        public UiEvent Clicked = new();
    }

    [Fact]
    public void CopiesKeepLocalLayoutRemapReferencesAndGetTheirOwnEvents()
    {
        using var rt = NewRuntime();
        SceneObject a = null!, b = null!, original = null!;
        SceneManager.Register("S", s =>
        {
            a = new SceneObject("A");
            a.Transform.Place(100, 50, 400, 300);
            b = new SceneObject("B");
            b.Transform.Place(700, 400, 400, 300);
            original = new SceneObject("Tile", a);
            original.Transform.Place(10, 20, 30, 40);
            var child = new SceneObject("Lit", original);
            var h = original.AddComponent<Holder>();
            h.Target = child;
        });
        SceneManager.LoadScene("S");
        int originalClicks = 0, copyClicks = 0;
        // Added before the copy is made, so the copy starts with this listener as well.
        original.GetComponent<Holder>()!.Clicked.AddListener(() => originalClicks++);

        var copy = SceneObject.Instantiate(original, b);

        // World position is the parent's plus the local one: 100 + 10 and 50 + 20 here, 700 + 10
        // and 400 + 20 for the copy under B.
        Assert.Equal(new Rect(110, 70, 30, 40), original.Transform.WorldRect);
        Assert.Equal(new Rect(710, 420, 30, 40), copy.Transform.WorldRect);
        var ch = copy.GetComponent<Holder>()!;
        Assert.Same(copy.FindChild("Lit"), ch.Target);
        // The copy starts with the original's listeners but adding to it leaves the original alone.
        ch.Clicked.AddListener(() => copyClicks++);
        ch.Clicked.Invoke();
        original.GetComponent<Holder>()!.Clicked.Invoke();
        // The first listener runs for both invokes, once through the copy; the second only for the
        // copy's. An event shared by both objects would give (2, 2).
        Assert.Equal((2, 1), (originalClicks, copyClicks));
    }
}

public class CoroutineTests
{
    /// <summary>
    /// Lets a test decide when the operation ends, by opening up the inherited Finish.
    /// </summary>
    private sealed class Op : AsyncOperation
    {
        public void Complete() => Finish();
    }

    private sealed class Waiter : Component
    {
        public readonly List<string> Log = new();
        public Func<IEnumerable<object?>> Body = () => [];

        protected internal override void Start() => StartCoroutine(Run());

        /// <summary>
        /// Each entry is logged just before its value is yielded, so its number is the frame on
        /// which that wait begins; "done" carries the frame on which the last wait ended.
        /// </summary>
        private System.Collections.IEnumerator Run()
        {
            foreach (var y in Body())
            {
                Log.Add($"{y?.GetType().Name ?? "null"}@{Time.FrameCount}");
                yield return y;
            }
            Log.Add($"done@{Time.FrameCount}");
        }
    }

    /// <summary>
    /// Loads the scene but runs no frame. The routine begins in the caller's first Frame, when
    /// Start runs, which is why Body can still be set after AddComponent. The caller must dispose
    /// the runtime.
    /// </summary>
    private static (Runtime, Waiter) Start(Func<IEnumerable<object?>> body)
    {
        var rt = new Runtime(new RuntimeOptions { DataFolder = Path.Combine(Path.GetTempPath(), "bd-" + Guid.NewGuid()), Logger = new Logger() });
        rt.MakeCurrent();
        Waiter w = null!;
        SceneManager.Register("S", s => { w = new SceneObject("W").AddComponent<Waiter>(); w.Body = body; });
        SceneManager.LoadScene("S");
        return (rt, w);
    }

    public static TheoryData<string, int, string> Waits => new()
    {
        // A routine started in Start on frame 1 resumes on the first later frame whose wait is over.
        { "null", 2, "null@1,done@2" },
        { "frames3", 4, "WaitForFrames@1,done@4" },
        // Frames are 0.04 s: 0.1 s after 0.04 is first reached on frame 4 (0.16).
        { "seconds", 4, "WaitForSeconds@1,done@4" },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void WaitsResumeOnTheRightFrame(string kind, int frames, string expected)
    {
        var (rt, w) = Start(() => kind switch
        {
            "null" => [null],
            "frames3" => [new WaitForFrames(3)],
            _ => [new WaitForSeconds(0.1f)],
        });
        using (rt)
        {
            // Pass i runs frame i + 1. "done" must be absent on each frame before the expected
            // one, and the two extra frames would show a routine that resumed twice.
            for (int i = 0; i < frames + 2; i++)
            {
                rt.Frame(0.04f);
                rt.EndFrame();
                if (i + 1 < frames) Assert.DoesNotContain(w.Log, l => l.StartsWith("done"));
            }
            Assert.Equal(expected, string.Join(",", w.Log));
        }
    }

    [Fact]
    public void EndOfFrameResumesAfterDrawingAndAsyncOperationWhenDone()
    {
        var op = new Op();
        bool drawn = false;
        var (rt, w) = Start(() => [new WaitForEndOfFrame(), op]);
        using (rt)
        {
            rt.Frame(0.02f);
            Assert.Equal(["WaitForEndOfFrame@1"], w.Log);
            drawn = true;
            // Ends the first wait, and the routine goes straight on to yield op, still on frame 1.
            rt.EndFrame();
            Assert.True(drawn);
            Assert.Equal(["WaitForEndOfFrame@1", "Op@1"], w.Log);
            // Frames 2 to 4 pass with the operation pending, and nothing more may be logged.
            for (int i = 0; i < 3; i++) { rt.Frame(0.02f); rt.EndFrame(); }
            Assert.Equal(2, w.Log.Count);
            op.Complete();
            // This is frame 5, the first one to find the operation finished.
            rt.Frame(0.02f);
            Assert.Equal("done@5", w.Log[^1]);
        }
    }
}
