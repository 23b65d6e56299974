using BeatDeck.Engine;

namespace BeatDeck.Tests.Engine;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public static List<string> Calls = new();
        public string Tag = "";
        protected internal override void Awake() => Calls.Add($"{Tag}.Awake");
        protected internal override void Start() => Calls.Add($"{Tag}.Start");
        protected internal override void Update() => Calls.Add($"{Tag}.Update");
        protected internal override void OnDestroy() => Calls.Add($"{Tag}.OnDestroy");
    }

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
                a.Tag = "A";
                new SceneObject("E").AddComponent<Early>();
            });
            SceneManager.LoadScene("S");
            Assert.Equal(["A.Awake"], Recorder.Calls);
            rt.Frame(1 / 60f);
            Assert.Equal(["A.Awake", "Early.Start", "A.Start", "A.Update"], Recorder.Calls);
        }
    }
}
