using BeatDeck.Engine;

namespace BeatDeck.App.Sequencer;

/// <summary>Looks up the sequencer's scene objects by name.</summary>
internal static class SequencerScene
{
    /// <summary>An active object of that name, else any object of that name in the active scene.</summary>
    public static SceneObject? Find(string name) =>
        SceneObject.Find(name) ?? Runtime.CurrentOrNull?.ActiveScene?.FindAny(name);
}
