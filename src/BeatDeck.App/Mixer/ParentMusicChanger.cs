using BeatDeck.App.Shell;
using BeatDeck.App.Layers;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;

namespace BeatDeck.App.Mixer;

/// <summary>
/// The five-way switch: exactly one of five channels that play in step is heard. Selecting changes
/// volumes only, so switching is instant and the channels never fall out of step.
/// </summary>
public sealed class ParentMusicChanger : Switchboard
{
    public const int Count = 5;

    /// <summary>The audio sources of this object and its active descendants, in scene-tree order (filled before the first frame).</summary>
    public AudioSource[] channels = [];

    /// <summary>The level the selected channel plays at; the others are silent.</summary>
    public float level = 1f;

    /// <summary>The channel the next <see cref="ChangeTrackForward"/> selects; unbounded.</summary>
    public int num = 1;

    // Indicator pairs, a to e for channels 1 to 5: "1" shown while selected, "2" while not.
    [SceneBinding] public SceneObject? a1;
    [SceneBinding] public SceneObject? a2;
    [SceneBinding] public SceneObject? b1;
    [SceneBinding] public SceneObject? b2;
    [SceneBinding] public SceneObject? c1;
    [SceneBinding] public SceneObject? c2;
    [SceneBinding] public SceneObject? d1;
    [SceneBinding] public SceneObject? d2;
    [SceneBinding] public SceneObject? e1;
    [SceneBinding] public SceneObject? e2;

    /// <summary>The channel selected last (1 to 5), 0 before the first selection.</summary>
    public int Selected { get; private set; }

    protected override void Start()
    {
        channels = SceneObject.GetComponentsInChildren<AudioSource>().ToArray();
        // A beat opened before the window first showed has chosen its slot already.
        Select(Selected >= 1 ? Selected : 1);
    }

    /// <summary>Selects slot <paramref name="k"/> (1 to 5) as its row's tap would, also before the window has shown.</summary>
    public void SelectSlot(int k)
    {
        if (k < 1 || k > Count) return;
        if (channels.Length == 0) channels = SceneObject.GetComponentsInChildren<AudioSource>(true).ToArray();
        num = k;
        Select(k);
    }

    [SceneBinding]
    public void PreviousTrack() => num--;

    [SceneBinding]
    public void ForwardTrack() => num++;

    [SceneBinding]
    public void ChangeTrackForward()
    {
        if (num >= 1 && num <= Count) Select(num);
    }

    [SceneBinding] public void PlayChannelOne() => Select(1);
    [SceneBinding] public void PlayChannelTwo() => Select(2);
    [SceneBinding] public void PlayChannelThree() => Select(3);
    [SceneBinding] public void PlayChannelFour() => Select(4);
    [SceneBinding] public void PlayChannelFive() => Select(5);

    private void Select(int k)
    {
        for (int i = 1; i <= Count; i++)
        {
            if (i > channels.Length || channels[i - 1] == null)
            {
                Missing($"channels[{i - 1}]");
                return;
            }
            channels[i - 1].Volume = i == k ? level : 0f;
        }
        Selected = k;
        _ = Pair(a1, a2, k == 1, nameof(a1), nameof(a2))
            && Pair(b1, b2, k == 2, nameof(b1), nameof(b2))
            && Pair(c1, c2, k == 3, nameof(c1), nameof(c2))
            && Pair(d1, d2, k == 4, nameof(d1), nameof(d2))
            && Pair(e1, e2, k == 5, nameof(e1), nameof(e2));
    }

    private bool Pair(SceneObject? lit, SceneObject? dark, bool selected, string litName, string darkName) =>
        Set(lit, selected, litName) && Set(dark, !selected, darkName);
}

/// <summary>The sound check: when switched on, plays its check sound from the start for <see cref="finished"/> seconds of audio-clock time.</summary>
public sealed class AutoPlayToggle : Switchboard
{
    [SceneBinding]
    public AudioSource? checkSound;

    /// <summary>Seconds the check sound plays.</summary>
    public double finished = 4.0;

    /// <summary>On: plays the check sound. Off: nothing; a check already playing runs to its scheduled end.</summary>
    [SceneBinding]
    public void AutoPlaySwitch()
    {
        var toggle = OwnToggle();
        if (toggle != null && toggle.IsOn) PlaySoundImidiate();
    }

    [SceneBinding]
    public void PlaySoundImidiate()
    {
        if (checkSound == null)
        {
            Missing(nameof(checkSound));
            return;
        }
        double t;
        if (Playback.Transport.Instance is { } clock)
        {
            // On the bar clock: the next bar while the beat plays.
            t = clock.StartTime();
        }
        else
        {
            checkSound.Play();
            t = AudioSettings.DspTime;
        }
        checkSound.PlayScheduled(t);
        checkSound.SetScheduledEndTime(t + finished);
        _endsAt = t + finished;
    }

    private double _endsAt = double.NegativeInfinity;

    // The toggle is lit while the check plays and goes out when it has ended.
    protected override void Update()
    {
        var toggle = OwnToggle();
        if (toggle == null || !toggle.IsOn || AudioSettings.DspTime < _endsAt) return;
        if (checkSound != null && checkSound.IsPlaying) return;
        toggle.IsOn = false;
    }
}
