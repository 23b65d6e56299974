using BeatDeck.Engine.Audio;

namespace BeatDeck.Engine.Content;

/// <summary>The read-only store of shipped audio, looked up by a "/"-separated path without extension.</summary>
public interface IContentStore
{
    /// <summary>The clip at that path, or null; a clip is named by the last component of its path.</summary>
    AudioClip? Load(string path);

    /// <summary>
    /// The clip at that path rendered at <paramref name="timing"/>. A store whose clips are
    /// recordings has one version of each and hands that out at any timing.
    /// </summary>
    AudioClip? Load(string path, LoopTiming timing) => Load(path);

    /// <summary>
    /// Makes the clips at <paramref name="paths"/> ready for the loads that follow, side by side where
    /// the store can (a library that renders its clips on all cores); by default nothing.
    /// </summary>
    void Prepare(IReadOnlyList<string> paths, LoopTiming timing) { }

    /// <summary>Renders the clip at <paramref name="path"/> ahead of its lookup where the store renders at all (any thread); by default a lookup.</summary>
    void Prefetch(string path, LoopTiming timing) => Load(path, timing);

    /// <summary>Lets go of the clip rendered ahead for <paramref name="path"/> if no lookup took it; by default nothing.</summary>
    void ForgetPrefetched(string path, LoopTiming timing) { }
}

/// <summary>Clips added by hand: tests and small scenes.</summary>
public sealed class MemoryContentStore : IContentStore
{
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    public MemoryContentStore Add(string path, AudioClip clip)
    {
        clip.Name = path[(path.LastIndexOf('/') + 1)..];
        _clips[path] = clip;
        return this;
    }

    public AudioClip? Load(string path) => _clips.TryGetValue(path, out var c) ? c : null;
}
