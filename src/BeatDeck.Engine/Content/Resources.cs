using BeatDeck.Engine.Audio;

namespace BeatDeck.Engine;

/// <summary>Resource loading for components: the shipped content of the current runtime.</summary>
public static class Resources
{
    /// <summary>The clip at the "/"-separated path, or null.</summary>
    public static AudioClip? Load(string path) => Runtime.Current.Content.Load(path);
}
