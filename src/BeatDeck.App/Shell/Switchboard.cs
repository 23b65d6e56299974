using System.Runtime.CompilerServices;
using BeatDeck.Engine;

namespace BeatDeck.App.Shell;

/// <summary>
/// Shows and hides the scene objects it references. A reference left unset logs an error and ends
/// the operation at that step; what was already done stays.
/// </summary>
public abstract class Switchboard : Component
{
    protected bool Show(SceneObject? o, [CallerArgumentExpression(nameof(o))] string field = "") => Set(o, true, field);

    protected bool Hide(SceneObject? o, [CallerArgumentExpression(nameof(o))] string field = "") => Set(o, false, field);

    protected bool Set(SceneObject? o, bool active, [CallerArgumentExpression(nameof(o))] string field = "") =>
        Unset.SetActive(this, o, field, active);

    /// <summary>Sets a referenced toggle as a tap would (its listeners hear a change).</summary>
    protected bool Turn(Engine.Ui.Toggle? t, bool on, [CallerArgumentExpression(nameof(t))] string field = "")
    {
        if (t == null) return Missing(field);
        t.IsOn = on;
        return true;
    }

    /// <summary>Shows entry <paramref name="k"/>, then hides the others in order.</summary>
    protected bool ShowOnly(int k, params ReadOnlySpan<(SceneObject? Object, string Field)> entries)
    {
        if (!Set(entries[k].Object, true, entries[k].Field)) return false;
        for (int i = 0; i < entries.Length; i++)
        {
            if (i != k && !Set(entries[i].Object, false, entries[i].Field)) return false;
        }
        return true;
    }

    /// <summary>Logs the unset reference; false, so a chain of steps stops here.</summary>
    protected bool Missing(string field)
    {
        Unset.Report(this, field);
        return false;
    }

    /// <summary>The toggle on this component's own object, or null with an error logged.</summary>
    protected Engine.Ui.Toggle? OwnToggle() => Unset.OwnToggle(this);
}
