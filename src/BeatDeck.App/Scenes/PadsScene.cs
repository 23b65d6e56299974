using BeatDeck.App.Sequencer;
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Scenes;

/// <summary>The Pads window on its own, with the sequencer's components (opened with --scene Pads).</summary>
public static class PadsScene
{
    public const string Name = AppScenes.Pads;

    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.Transform.Fill();
        PadsWindow.Build(canvas);
        Shell.StoreBanner.Build();
    }
}
