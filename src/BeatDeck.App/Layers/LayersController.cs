using BeatDeck.App.Shell;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Content;

namespace BeatDeck.App.Layers;

/// <summary>Solo, play/stop all and randomize over the loop layers.</summary>
public sealed class LayersController : Switchboard
{
    [SceneBinding]
    public AudioSource?[] Layers = [];
    public double RandomizeProbablility;
    private readonly List<AudioSource> _muted = new();
    private int _soloCount;

    internal int SoloCount => _soloCount;
    internal IReadOnlyList<AudioSource> Muted => _muted;

    /// <summary>
    /// On: the first solo mutes every playing layer (its own included; its UnmuteController lets it
    /// through next). Off: the last solo unmutes exactly the layers the first one muted.
    /// </summary>
    [SceneBinding]
    public void Solo(bool enabled)
    {
        if (enabled)
        {
            if (_soloCount == 0)
            {
                for (int i = 0; i < Layers.Length; i++)
                {
                    var layer = Layers[i];
                    if (layer == null)
                    {
                        Missing($"Layers[{i}]");
                        break;
                    }
                    if (!layer.IsPlaying) continue;
                    layer.Mute = true;
                    _muted.Add(layer);
                }
            }
            _soloCount++;
            return;
        }
        _soloCount--;
        if (_soloCount != 0) return;
        foreach (var layer in _muted) layer.Mute = false;
        _muted.Clear();
    }

    /// <summary>
    /// Starts every layer from its beginning, together, when one of them is stopped; stops them all
    /// when all play. A layer without a clip cannot play, so it does not count as stopped.
    /// </summary>
    [SceneBinding]
    public void PlayStopAll()
    {
        bool start = !AllPlaying();
        double at = start ? LayerClock.CommonStart() : 0;
        for (int i = 0; i < Layers.Length; i++)
        {
            var layer = Layers[i];
            if (layer == null)
            {
                Missing($"Layers[{i}]");
                return;
            }
            if (start) layer.PlayScheduled(at);
            else layer.Stop();
            layer.Mute = false;
        }
    }

    /// <summary>True when every layer that holds a clip plays and at least one does (the play-all caption reads "Stop all").</summary>
    public bool AllPlaying()
    {
        bool any = false;
        foreach (var layer in Layers)
        {
            if (layer == null || layer.Clip == null) continue;
            if (!layer.IsPlaying) return false;
            any = true;
        }
        return any;
    }

    /// <summary>Stops every layer, then starts each with the set chance at a random point at least 1 s before its end.</summary>
    [SceneBinding]
    public void Randomize()
    {
        var random = Runtime.Current.Random;
        for (int i = 0; i < Layers.Length; i++)
        {
            var layer = Layers[i];
            if (layer == null)
            {
                Missing($"Layers[{i}]");
                return;
            }
            layer.Stop();
            layer.Mute = false;
            float v = random.Value;
            if (!(RandomizeProbablility > v)) continue;
            // An empty layer has nothing to start; the others still get their draw.
            if (layer.Clip is not { } clip) continue;
            float latest = clip.Length - 1f;
            float at = latest > 0 ? random.Range(0f, latest) : 0f;
            // On a whole beat of the loop (a library loop knows its bar), started on the bar clock.
            if (clip.Source is { } from && clip.Frequency > 0)
            {
                double beat = from.Timing.BarFrames / 4.0 * clip.Frequency / LoopTiming.SampleRate;
                layer.TimeSamples = (int)Math.Round(Math.Floor(at * clip.Frequency / beat) * beat);
            }
            else layer.Time = at;
            layer.PlayScheduled(LayerClock.CommonStart());
        }
    }
}

/// <summary>One start time for everything started in the same frame, so layers begin on the same output frame.</summary>
internal static class LayerClock
{
    // Far enough ahead that no device callback can begin between the first and the last start
    // request; the sequencer looks as far ahead.
    public const double Lead = 0.05;

    [ThreadStatic] private static int t_frame;
    [ThreadStatic] private static double t_at;
    [ThreadStatic] private static Runtime? t_runtime;

    public static double CommonStart()
    {
        if (Playback.Transport.Instance is { } clock) return clock.StartTime();
        var rt = Runtime.Current;
        if (!ReferenceEquals(t_runtime, rt) || t_frame != rt.FrameCount)
        {
            t_runtime = rt;
            t_frame = rt.FrameCount;
            t_at = rt.Audio.DspTime + Lead;
        }
        return t_at;
    }
}
