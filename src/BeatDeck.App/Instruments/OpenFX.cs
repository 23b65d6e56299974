using BeatDeck.Engine;

namespace BeatDeck.App.Instruments;

/// <summary>Opens and closes the effect list drawer.</summary>
public sealed class OpenFX : Component
{
    [SceneBinding] public SceneObject? Panel;

    /// <summary>Flips the panel; without one, nothing happens.</summary>
    [SceneBinding]
    public void OpenPanel() => Panel?.SetActive(!Panel.ActiveSelf);
}
