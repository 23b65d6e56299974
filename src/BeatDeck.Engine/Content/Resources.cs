using System.Runtime.CompilerServices;
using BeatDeck.Engine.Audio;

namespace BeatDeck.Engine;

/// <summary>Resource loading for components: the shipped content of the current runtime.</summary>
public static class Resources
{
    // Which content path each loaded clip came from, so a saved beat can name what a source holds.
    private static readonly ConditionalWeakTable<AudioClip, string> Paths = new();

    /// <summary>
    /// The clip at the "/"-separated path, at the runtime's loop timing (the beat's tempo), or null.
    /// The clip remembers where it came from, so it can be fetched again at another timing.
    /// </summary>
    public static AudioClip? Load(string path) => Load(path, Runtime.Current.ContentTiming);

    public static AudioClip? Load(string path, Content.LoopTiming timing)
    {
        var clip = timing.IsStandard ? Runtime.Current.Content.Load(path) : Runtime.Current.Content.Load(path, timing);
        if (clip != null)
        {
            clip.Source = new ClipSource(path, timing);
            Paths.AddOrUpdate(clip, path);
        }
        return clip;
    }

    /// <summary>
    /// Readies several clips at once before they are loaded one by one (a library renders them side
    /// by side), so a component that loads eight sounds at start waits for the slowest, not the sum.
    /// </summary>
    public static void Prepare(IReadOnlyList<string> paths) => Runtime.Current.Content.Prepare(paths, Runtime.Current.ContentTiming);

    /// <summary>
    /// As <see cref="Prepare"/>, on a worker, without waiting: loads that come later take what is
    /// done and join what is still rendering.
    /// </summary>
    public static void PrepareInBackground(IReadOnlyList<string> paths)
    {
        var content = Runtime.Current.Content;
        var timing = Runtime.Current.ContentTiming;
        Task.Run(() => content.Prepare(paths, timing));
    }

    /// <summary>The content path <paramref name="clip"/> was loaded from; null for any other clip.</summary>
    public static string? PathOf(AudioClip? clip) => clip?.Source?.Path ?? (clip != null && Paths.TryGetValue(clip, out var p) ? p : null);
}
