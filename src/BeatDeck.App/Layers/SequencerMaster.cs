/*
 * Starts and stops four audio sources together and keeps a pair of lamp objects in step with them.
 * The button methods reach the sources through Tracks and Track, while Update polls the sources
 * and sets the lamp from what it finds. The scene-bound fields may be null, and the buttons report
 * a missing one through Missing.
 */
using BeatDeck.App.Shell;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Layers;

/// <summary>Plays and stops four tracks at once (the drum-kit layers), with its play-state faces.</summary>
public sealed class SequencerMaster : Switchboard
{
    [SceneBinding]
    public AudioSource? track01;
    [SceneBinding]
    public AudioSource? track02;
    [SceneBinding]
    public AudioSource? track03;
    [SceneBinding]
    public AudioSource? track04;
    [SceneBinding]
    public Toggle? playOnOff;
    [SceneBinding]
    public SceneObject? togglePlayOff;
    [SceneBinding]
    public SceneObject? playOn;
    [SceneBinding]
    public SceneObject? playOff;

    [SceneBinding]
    public void PlayButton()
    {
        if (playOnOff == null)
        {
            Missing(nameof(playOnOff));
            return;
        }
        if (playOnOff.IsOn)
        {
            if (!Tracks(start: true)) return;
            Show(togglePlayOff);
        }
        else
        {
            Tracks(start: false);
        }
    }

    [SceneBinding]
    public void StopButton()
    {
        // The chain stops at the first step that returns false, so the faces change only after all
        // four tracks were stopped.
        _ = Tracks(start: false) && Hide(togglePlayOff) && Hide(playOn) && Show(playOff);
    }

    /// <summary>
    /// The lamp state last written. It starts at -1, which matches neither 0 nor 1, so the first
    /// Update with both faces bound writes them.
    /// </summary>
    private int _lit = -1;

    // The lamp shows whether a kit plays, however it was started (Play all, Randomize, the kit button).
    protected override void Update()
    {
        int lit = Playing(track01) || Playing(track02) || Playing(track03) || Playing(track04) ? 1 : 0;
        if (lit == _lit || playOn == null || playOff == null) return;
        _lit = lit;
        playOn.SetActive(lit == 1);
        playOff.SetActive(lit == 0);
    }

    private static bool Playing(AudioSource? track) => track != null && track.Clip != null && track.IsPlaying;

    private bool Tracks(bool start)
    {
        // The time is taken once, before any track is visited, so all four get the same start.
        // Stopping ignores it.
        double at = start ? LayerClock.CommonStart() : 0;
        return Track(track01, nameof(track01), start, at) && Track(track02, nameof(track02), start, at)
            && Track(track03, nameof(track03), start, at) && Track(track04, nameof(track04), start, at);
    }

    private bool Track(AudioSource? track, string field, bool start, double at)
    {
        if (track == null) return Missing(field);
        if (start) track.PlayScheduled(at);
        else track.Stop();
        return true;
    }
}
