using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Scenes;

/// <summary>The gallery's audio check: a button that plays a one-second 440 Hz tone and a meter of the output level.</summary>
public static class GalleryAudio
{
    public const double ToneHz = 440.0;

    /// <summary>Builds the "AudioCheck" row (340 × 56) under <paramref name="parent"/> at (x, y) from the parent's top-left.</summary>
    public static SceneObject Build(SceneObject parent, float x, float y)
    {
        var panel = new SceneObject("AudioCheck", parent);
        panel.Transform.Place(x, y, 340, 56);

        var button = Widgets.Button(panel, "TestToneButton", "Test tone", 0, 4, 140, 48);
        button.Tooltip = "Plays a one-second 440 Hz tone";
        var player = button.SceneObject.AddComponent<TestTonePlayer>();
        button.OnClick.AddListener(player.PlayTone);

        var back = Widgets.Image(panel, "LevelMeter", 156, 18, 184, 20, Theme.Raised, ImageShape.Rounded);
        back.CornerRadius = 6;
        back.RaycastTarget = false;
        var fill = Widgets.Fill(back.SceneObject, "Fill", Theme.Accent, ImageShape.Rounded);
        fill.CornerRadius = 6;
        fill.Filled = true;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        fill.RaycastTarget = false;
        back.SceneObject.AddComponent<PeakMeter>().Fill = fill;
        return panel;
    }

    /// <summary>A mono sine of whole cycles, with 5 ms fades when <paramref name="fade"/> so it starts and ends without a click.</summary>
    public static AudioClip Tone(string name, int rate, double seconds, double hz, float amplitude, bool fade)
    {
        int frames = (int)Math.Round(rate * seconds);
        var data = new float[frames];
        int ramp = fade ? rate / 200 : 0;
        for (int i = 0; i < frames; i++)
        {
            double g = ramp == 0 ? 1 : Math.Min(1.0, Math.Min(i, frames - 1 - i) / (double)ramp);
            data[i] = (float)(amplitude * g * Math.Sin(2 * Math.PI * hz * i / rate));
        }
        return new AudioClip(name, data, 1, rate);
    }
}

/// <summary>Plays the test tone on its own source.</summary>
public sealed class TestTonePlayer : Component
{
    private AudioSource? _source;

    public AudioSource Source => _source ??= MakeSource();

    private AudioSource MakeSource()
    {
        var s = SceneObject.AddComponent<AudioSource>();
        s.Clip = GalleryAudio.Tone("Test tone", AudioSettings.OutputSampleRate, 1.0, GalleryAudio.ToneHz, 0.5f, fade: true);
        return s;
    }

    [SceneBinding]
    public void PlayTone() => Source.Play();
}

/// <summary>Shows the engine's output peak on a −60 to 0 dBFS scale, falling back slowly so short peaks stay visible.</summary>
public sealed class PeakMeter : Component
{
    public Image? Fill { get; set; }

    /// <summary>What the meter shows now, 0 to 1.</summary>
    public float Shown { get; private set; }

    protected override void Update()
    {
        float peak = Runtime.Current.Audio.PeakLevel;
        float target = peak <= 0.001f ? 0f : Math.Clamp(1f + 20f * MathF.Log10(peak) / 60f, 0f, 1f);
        // Falls at 30 dB a second.
        Shown = Math.Max(target, Shown - Time.DeltaTime * 0.5f);
        if (Fill != null) Fill.FillAmount = Shown;
    }
}
