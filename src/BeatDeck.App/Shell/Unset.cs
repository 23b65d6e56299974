using BeatDeck.Engine;

namespace BeatDeck.App.Shell;

/// <summary>The log line for a reference the scene left unset; the step that needed it stops there.</summary>
internal static class Unset
{
    public static void Report(Component owner, string field) =>
        Log.Write($"{owner.GetType().Name}: {field} is not set");

    /// <summary>Shows or hides a referenced object; false, with the log line, when the scene left it unset.</summary>
    public static bool SetActive(Component owner, SceneObject? o, string field, bool active)
    {
        if (o == null)
        {
            Report(owner, field);
            return false;
        }
        o.SetActive(active);
        return true;
    }

    /// <summary>The toggle on the owner's own object, or null with the log line.</summary>
    public static Engine.Ui.Toggle? OwnToggle(Component owner)
    {
        var t = owner.GetComponent<Engine.Ui.Toggle>();
        if (t == null) Report(owner, "the toggle on " + owner.SceneObject.Name);
        return t;
    }
}
