using BeatDeck.App.Layers;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Content;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.App.Layers;

/// <summary>The Workspace window on the rig, and loop sources for tests of the layers' parts.</summary>
internal static class WorkspaceScreen
{
    public const int Rate = AppRig.Rate;

    /// <summary>The real main screen past the cover, on the Workspace tab.</summary>
    public static AppRig Open(IContentStore content) => AppRig.Screen("Workspace", new RigSetup { Content = content });

    /// <summary>The first shown object of that name under <paramref name="under"/>.</summary>
    public static SceneObject Shown(SceneObject under, string name) =>
        Walk(under).FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy) ?? throw new InvalidOperationException("nothing shown named " + name);

    public static IEnumerable<SceneObject> Walk(SceneObject o)
    {
        yield return o;
        foreach (var c in o.Children)
            foreach (var d in Walk(c)) yield return d;
    }

    extension(AppRig rig)
    {
        public LayerRack Rack => rig.Find("Layers").GetComponent<LayerRack>()!;

        public SceneObject Browser => rig.Find("Main/Windows/WindowWorkspace/Workspace/Browser");

        public BrowserTarget Target => rig.Browser.GetComponent<BrowserTarget>()!;

        public void Press(SceneObject under, string name) => Shown(under, name).GetComponent<Button>()!.Press();

        public void Browse(string layer) => rig.Find("Main/Windows/WindowWorkspace/Workspace/LayerRack").GetComponentsInChildren<Toggle>(true)
            .First(t => t.SceneObject.Name == "Browse" && t.SceneObject.Parent!.Name == "Card_" + layer).IsOn = true;

        public Label Sound(string layer) => Walk(rig.Find("Main/Windows/WindowWorkspace/Workspace/LayerRack"))
            .First(o => o.Name == "Card_" + layer).FindPath("Sound")!.GetComponent<Label>()!;

        /// <summary>A looping source on an object of its own holding a clip of <paramref name="seconds"/> (constant <paramref name="level"/>).</summary>
        public AudioSource LoopSource(string name, float seconds = 4f, float level = 0.1f)
        {
            var o = new SceneObject(name);
            var s = o.AddComponent<AudioSource>();
            s.Loop = true;
            var data = new float[(int)(seconds * Rate)];
            Array.Fill(data, level);
            if (seconds > 0) s.Clip = new AudioClip(name, data, 1, Rate);
            return s;
        }
    }
}
