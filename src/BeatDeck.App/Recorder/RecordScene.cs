using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Recorder;

/// <summary>The Record window on its own, with a listener of its own (opened with --scene Record).</summary>
public static class RecordScene
{
    public const string Name = "Record";

    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var canvas = Widgets.Canvas();
        var listener = new SceneObject("AudioListener");
        listener.AddComponent<AudioListener>();
        RecordWindow.Build(canvas, listener);
    }
}
