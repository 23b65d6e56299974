namespace BeatDeck.Engine.Audio;

/// <summary>
/// Receives the final output mix. Implemented by components on the listener's object; called on the
/// audio thread with exactly the samples the device gets, so it must not block, allocate or throw.
/// </summary>
public interface IAudioTap
{
    void OnAudioRead(ReadOnlySpan<float> interleaved, int channels);
}

/// <summary>
/// The scene's ear: the enabled components on its object that implement <see cref="IAudioTap"/> get
/// every output buffer. Taps added later are picked up at the next frame.
/// </summary>
public sealed class AudioListener : Component
{
    private AudioEngine? _engine;

    protected internal override void OnEnable()
    {
        (_engine ??= Runtime.CurrentOrNull?.Audio ?? AudioEngine.Detached).Listener = this;
        Rescan();
    }

    protected internal override void Update()
    {
        if (_engine?.Listener == this) Rescan();
    }

    protected internal override void OnDisable() => Clear();

    protected internal override void OnDestroy() => Clear();

    private void Clear()
    {
        if (_engine != null && _engine.ListenerTaps.Length > 0 && _engine.Listener == this) _engine.SetListenerTaps(Array.Empty<IAudioTap>());
    }

    private void Rescan()
    {
        var engine = _engine ??= Runtime.CurrentOrNull?.Audio ?? AudioEngine.Detached;
        var current = engine.ListenerTaps;
        int n = 0;
        bool same = true;
        var comps = SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IAudioTap tap && comps[i].Enabled && !comps[i].IsDestroyed)
            {
                if (n >= current.Length || !ReferenceEquals(current[n], tap)) same = false;
                n++;
            }
        }
        if (same && n == current.Length) return;
        var taps = new IAudioTap[n];
        n = 0;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IAudioTap tap && comps[i].Enabled && !comps[i].IsDestroyed) taps[n++] = tap;
        }
        engine.SetListenerTaps(taps);
    }
}
