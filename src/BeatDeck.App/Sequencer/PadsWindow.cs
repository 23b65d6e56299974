using BeatDeck.Engine;

namespace BeatDeck.App.Sequencer;

/// <summary>Builds the Pads window (the pad sequencer) under a host object.</summary>
public static class PadsWindow
{
    /// <summary>Creates the window as a child of <paramref name="parent"/>, filling it, and returns its root.</summary>
    public static SceneObject Build(SceneObject parent)
    {
        var root = new SceneObject("PadsWindow", parent);
        root.Transform.Fill();
        return root;
    }
}
