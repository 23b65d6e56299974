using BeatDeck.App.Shell;
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Instruments;

/// <summary>The "Drum pads" toggle: on swaps the keyboard panel for the other panel, off swaps back.</summary>
public sealed class PianoPanelOnAndOff : Switchboard
{
    [SceneBinding] public SceneObject? lowerWindow;
    [SceneBinding] public SceneObject? otherWindow;

    [SceneBinding]
    public void OnChangeValue()
    {
        var toggle = GetComponent<Toggle>();
        if (toggle == null)
        {
            Log.Write($"PianoPanelOnAndOff: no toggle on {SceneObject.Name}");
            return;
        }
        bool on = toggle.IsOn;
        if (Set(lowerWindow, !on)) Set(otherWindow, on);
    }
}
