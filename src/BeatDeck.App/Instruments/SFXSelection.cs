using BeatDeck.App.Shell;
using BeatDeck.Engine;

namespace BeatDeck.App.Instruments;

/// <summary>Shows the effect list of pad 1 or of pad 2, with its tab's background.</summary>
public sealed class SFXSelection : Component
{
    [SceneBinding] public SceneObject? BGImage1;
    [SceneBinding] public SceneObject? BGImage2;
    [SceneBinding] public SceneObject? ListSFX1;
    [SceneBinding] public SceneObject? ListSFX2;

    [SceneBinding]
    public void SelectSFX1() => Select(BGImage1, nameof(BGImage1), ListSFX1, nameof(ListSFX1), BGImage2, nameof(BGImage2), ListSFX2, nameof(ListSFX2));

    [SceneBinding]
    public void SelectSFX2() => Select(BGImage2, nameof(BGImage2), ListSFX2, nameof(ListSFX2), BGImage1, nameof(BGImage1), ListSFX1, nameof(ListSFX1));

    // Shown first, then hidden; an unset reference ends the call there.
    private void Select(SceneObject? bg, string bgField, SceneObject? list, string listField,
        SceneObject? otherBg, string otherBgField, SceneObject? otherList, string otherListField)
    {
        if (!Unset.SetActive(this, bg, bgField, true)) return;
        if (!Unset.SetActive(this, list, listField, true)) return;
        if (!Unset.SetActive(this, otherBg, otherBgField, false)) return;
        Unset.SetActive(this, otherList, otherListField, false);
    }
}
