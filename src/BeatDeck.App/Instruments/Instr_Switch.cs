using BeatDeck.App.Shell;
using BeatDeck.Engine;

namespace BeatDeck.App.Instruments;

/// <summary>The Keys | Effects switch: one of the two panels shown at a time.</summary>
public sealed class Instr_Switch : Component
{
    public SceneObject? instr;
    public SceneObject? efx;

    public void Switch_To_FX()
    {
        if (Unset.SetActive(this, efx, nameof(efx), true)) Unset.SetActive(this, instr, nameof(instr), false);
    }

    public void Switch_To_Instr()
    {
        if (Unset.SetActive(this, instr, nameof(instr), true)) Unset.SetActive(this, efx, nameof(efx), false);
    }
}
