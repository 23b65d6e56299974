using System.Runtime.CompilerServices;
using BeatDeck.Engine.Audio;

namespace BeatDeck.Engine;

/// <summary>Resource loading for components: the shipped content of the current runtime.</summary>
public static class Resources
{
    // Which content path each loaded clip came from, so a saved beat can name what a source holds.
    private static readonly ConditionalWeakTable<AudioClip, string> Paths = new();

    /// <summary>The clip at the "/"-separated path, or null.</summary>
    public static AudioClip? Load(string path)
    {
        var clip = Runtime.Current.Content.Load(path);
        if (clip != null) Paths.AddOrUpdate(clip, path);
        return clip;
    }

    /// <summary>The content path <paramref name="clip"/> was loaded from through <see cref="Load"/>; null for any other clip.</summary>
    public static string? PathOf(AudioClip? clip) => clip != null && Paths.TryGetValue(clip, out var p) ? p : null;
}
