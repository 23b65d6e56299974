using BeatDeck.App.Shell;
using BeatDeck.Engine;

namespace BeatDeck.App.Instruments;

/// <summary>Shows the effect list of pad 1 or of pad 2, with its tab's background.</summary>
public sealed class SFXSelection : Switchboard
{
    [SceneBinding] public SceneObject? BGImage1;
    [SceneBinding] public SceneObject? BGImage2;
    [SceneBinding] public SceneObject? ListSFX1;
    [SceneBinding] public SceneObject? ListSFX2;

    // Shown first, then hidden; an unset reference ends the call there.
    [SceneBinding]
    public void SelectSFX1()
    {
        if (Show(BGImage1) && Show(ListSFX1) && Hide(BGImage2)) Hide(ListSFX2);
    }

    [SceneBinding]
    public void SelectSFX2()
    {
        if (Show(BGImage2) && Show(ListSFX2) && Hide(BGImage1)) Hide(ListSFX1);
    }
}
