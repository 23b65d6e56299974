using BeatDeck.App.Shell;
using BeatDeck.Engine;

namespace BeatDeck.App.Instruments;

/// <summary>The Keys | Effects switch: one of the two panels shown at a time.</summary>
public sealed class Instr_Switch : Component
{
    [SceneBinding] public SceneObject? instr;
    [SceneBinding] public SceneObject? efx;

    [SceneBinding]
    public void Switch_To_FX()
    {
        if (Unset.SetActive(this, efx, nameof(efx), true)) Unset.SetActive(this, instr, nameof(instr), false);
    }

    [SceneBinding]
    public void Switch_To_Instr()
    {
        if (Unset.SetActive(this, instr, nameof(instr), true)) Unset.SetActive(this, efx, nameof(efx), false);
    }
}
