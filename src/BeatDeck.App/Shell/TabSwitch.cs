using BeatDeck.App.Scenes;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Shell;

/// <summary>One tab of the main screen: while its toggle is on, its lit face and its window show.</summary>
public sealed class TabSwitch : Component
{
    [SceneBinding] public SceneObject? onFace;
    [SceneBinding] public SceneObject? offFace;
    [SceneBinding] public SceneObject? window;

    [SceneBinding]
    public void OnChangeValue(bool isOn)
    {
        onFace?.SetActive(isOn);
        offFace?.SetActive(!isOn);
        window?.SetActive(isOn);
    }
}
