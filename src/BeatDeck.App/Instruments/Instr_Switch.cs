using BeatDeck.App.Shell;
using BeatDeck.Engine;

namespace BeatDeck.App.Instruments;

/// <summary>The Keys | Effects switch: one of the two panels shown at a time.</summary>
public sealed class Instr_Switch : Switchboard
{
    [SceneBinding] public SceneObject? instr;
    [SceneBinding] public SceneObject? efx;

    [SceneBinding]
    public void Switch_To_FX()
    {
        if (Show(efx)) Hide(instr);
    }

    [SceneBinding]
    public void Switch_To_Instr()
    {
        if (Show(instr)) Hide(efx);
    }
}
