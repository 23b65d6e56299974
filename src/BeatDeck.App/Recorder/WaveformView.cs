using System.Numerics;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Recorder;

/// <summary>
/// Draws the selected recording's envelope into its own image once, when a recording is chosen;
/// each frame only moves the dimmed spans outside the crop markers and the playhead line. Wired
/// to the same three sliders as the screen.
/// </summary>
public sealed class WaveformView : Component
{
    public const int TextureWidth = 1500;
    public const int TextureHeight = 200;

    public AudioSource? source;
    public Slider? leftcropSli;
    public Slider? rightcropSli;
    public Slider? playbackSli;
    public RawImage? image;
    public RectTransform? dimLeft;
    public RectTransform? dimRight;
    public RectTransform? playheadLine;
    public Color waveColor = Theme.Danger;

    private readonly float[] _points = new float[WaveformEnvelope.MaxPoints];
    private Texture? _texture;

    /// <summary>Points in the current envelope (0 with none drawn).</summary>
    public int PointCount { get; private set; }

    /// <summary>Puts the clip into the view's source, draws its envelope and resets the sliders to the whole clip.</summary>
    public void Draw(AudioClip clip)
    {
        if (source != null) source.Clip = clip;
        PointCount = WaveformEnvelope.Compute(clip, _points);
        long samples = (long)clip.Frames * clip.Channels;
        Paint(samples > 0 ? PointCount * WaveformEnvelope.RunLength(samples, clip.Frequency) / (double)samples : 0);
        float max = samples;
        foreach (var s in new[] { leftcropSli, rightcropSli, playbackSli })
        {
            if (s == null) continue;
            s.MaxValue = max;
        }
        leftcropSli?.SetValueWithoutNotify(0);
        playbackSli?.SetValueWithoutNotify(0);
        rightcropSli?.SetValueWithoutNotify(max);
        Place();
    }

    /// <summary>Paints the envelope over <paramref name="span"/> of the width (the points may stop short of the clip's end).</summary>
    private void Paint(double span)
    {
        _texture ??= new Texture(TextureWidth, TextureHeight);
        var px = _texture.Pixels;
        Array.Clear(px);
        int n = PointCount;
        float peak = 0;
        for (int i = 0; i < n; i++) peak = Math.Max(peak, _points[i]);
        // Loud recordings fill the height; quiet ones are raised, but silence stays flat.
        float gain = peak > 0 ? Math.Min(0.95f / peak, 12f) : 0;
        uint wave = Pack(waveColor);
        uint mid = Pack(Theme.Outline);
        int h = TextureHeight, centre = h / 2;
        int width = (int)Math.Round(TextureWidth * Math.Clamp(span, 0, 1));
        for (int x = 0; x < TextureWidth; x++) px[centre * TextureWidth + x] = mid;
        for (int x = 0; x < width && n > 0; x++)
        {
            int a = (int)((long)x * n / width), b = Math.Max(a + 1, (int)((long)(x + 1) * n / width));
            float v = 0;
            for (int i = a; i < b && i < n; i++) v = Math.Max(v, _points[i]);
            int half = Math.Min(centre, (int)MathF.Round(v * gain * centre));
            for (int y = centre - half; y <= centre + half && y < h; y++) px[y * TextureWidth + x] = wave;
        }
        _texture.Apply();
        if (image != null) image.Texture = _texture;
    }

    private static uint Pack(Color c)
    {
        static uint B(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return B(c.R) | B(c.G) << 8 | B(c.B) << 16 | B(c.A) << 24;
    }

    protected override void Update() => Place();

    /// <summary>Moves the dimmed spans and the playhead line to the sliders' values; the markers show only with a recording.</summary>
    private void Place()
    {
        bool has = source?.Clip != null;
        Show(leftcropSli, has);
        Show(rightcropSli, has);
        Show(playbackSli, has);
        float max = playbackSli?.MaxValue ?? 0;
        if (max <= 0) max = 1;
        float l = Math.Clamp((leftcropSli?.Value ?? 0) / max, 0, 1);
        float r = Math.Clamp((rightcropSli?.Value ?? max) / max, 0, 1);
        float p = Math.Clamp((playbackSli?.Value ?? 0) / max, 0, 1);
        Span(dimLeft, 0, l);
        Span(dimRight, r, 1);
        Span(playheadLine, p, p);
    }

    private static void Show(Slider? s, bool on)
    {
        if (s == null) return;
        if (s.Interactable != on) s.Interactable = on;
        var handle = s.HandleRect?.SceneObject;
        if (handle != null && handle.ActiveSelf != on) handle.SetActive(on);
    }

    private static void Span(RectTransform? t, float from, float to)
    {
        if (t == null) return;
        var min = new Vector2(from, 0);
        var max = new Vector2(to, 1);
        if (t.AnchorMin != min) t.AnchorMin = min;
        if (t.AnchorMax != max) t.AnchorMax = max;
    }
}
