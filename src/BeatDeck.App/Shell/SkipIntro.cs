using BeatDeck.App.Scenes;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Shell;

/// <summary>Skips the start-up chain (the command line asked to start at the main screen).</summary>
public sealed class SkipIntro : Component
{
    public string scene = AppScenes.MainScene;

    protected override void Start() => SceneManager.LoadScene(scene);
}
