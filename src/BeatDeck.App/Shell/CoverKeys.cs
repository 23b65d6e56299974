using BeatDeck.App.Scenes;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Shell;

/// <summary>
/// The cover is a key layer: Enter and Space press its tap area while it shows, and it swallows
/// every other key, so nothing plays or changes unseen under it.
/// </summary>
public sealed class CoverKeys : Component
{
    [SceneBinding] public Engine.Ui.Button? tapArea;
    [SceneBinding] public SceneObject? cover;

    protected override void Start()
    {
        if (tapArea == null || cover == null) return;
        if (cover.GetComponent<Engine.Ui.KeyLayer>() == null) cover.AddComponent<Engine.Ui.KeyLayer>();
        var keys = Runtime.Current.Ui.Keys;
        keys.Bind(ActionTable.EnterCover, tapArea, cover);
    }
}
