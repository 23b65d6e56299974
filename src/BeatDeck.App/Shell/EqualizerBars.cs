using BeatDeck.App.Scenes;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Shell;

/// <summary>Equaliser bars that rise and fall by themselves behind the title card.</summary>
public sealed class EqualizerBars : Component
{
    public readonly List<RectTransform> bars = new();
    /// <summary>Optional reflections, one per bar, in a container just below this one.</summary>
    public readonly List<RectTransform> mirror = new();
    public float mirrorScale = 0.35f;
    /// <summary>Tallest a bar gets, as a fraction of the container's height.</summary>
    public float reach = 1f;

    private float _t;

    protected override void Update()
    {
        _t += Time.DeltaTime;
        Layout(_t);
    }

    /// <summary>Bar heights at time <paramref name="t"/>: a few slow waves per bar, so no two move alike.</summary>
    public void Layout(float t)
    {
        int n = bars.Count;
        if (n == 0) return;
        float w = Transform.Width, h = Transform.Height;
        float slot = w / n;
        for (int i = 0; i < n; i++)
        {
            float a = 0.5f + 0.5f * MathF.Sin(t * (2.1f + 0.37f * (i % 5)) + i * 0.9f);
            float b = 0.5f + 0.5f * MathF.Sin(t * (3.3f + 0.21f * (i % 7)) + i * 1.7f);
            float envelope = 0.45f + 0.55f * MathF.Sin(MathF.PI * (i + 0.5f) / n);
            float level = (0.15f + 0.85f * (0.6f * a + 0.4f * b)) * envelope * reach;
            float bh = Math.Max(6f, h * level);
            bars[i].Place(i * slot + slot * 0.18f, h - bh, slot * 0.64f, bh);
            if (i < mirror.Count) mirror[i].Place(i * slot + slot * 0.18f, 0, slot * 0.64f, bh * mirrorScale);
        }
    }
}
