using BeatDeck.Engine;

namespace BeatDeck.App.Shell;

/// <summary>The log line for a reference the scene left unset; the step that needed it stops there.</summary>
internal static class Unset
{
    public static void Report(Component owner, string field) =>
        Log.Write($"{owner.GetType().Name}: {field} is not set");
}
