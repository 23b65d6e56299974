using System.Runtime.CompilerServices;
using BeatDeck.Engine;

namespace BeatDeck.App.Library;

/// <summary>
/// Shows and hides the scene objects it references. A reference left unset logs an error and ends
/// the operation at that step; what was already done stays.
/// </summary>
public abstract class Switchboard : Component
{
    protected bool Show(SceneObject? o, [CallerArgumentExpression(nameof(o))] string field = "") => Set(o, true, field);

    protected bool Hide(SceneObject? o, [CallerArgumentExpression(nameof(o))] string field = "") => Set(o, false, field);

    protected bool Set(SceneObject? o, bool active, [CallerArgumentExpression(nameof(o))] string field = "")
    {
        if (o == null) return Missing(field);
        o.SetActive(active);
        return true;
    }

    /// <summary>Logs the unset reference; false, so a chain of steps stops here.</summary>
    protected bool Missing(string field)
    {
        Log.Write($"{GetType().Name}: {field} is not set");
        return false;
    }

    /// <summary>The toggle on this component's own object, or null with an error logged.</summary>
    protected Engine.Ui.Toggle? OwnToggle()
    {
        var t = GetComponent<Engine.Ui.Toggle>();
        if (t == null) Missing("the toggle on " + SceneObject.Name);
        return t;
    }
}
