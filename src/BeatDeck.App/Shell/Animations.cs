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

/// <summary>Fades a canvas group in after a delay.</summary>
public sealed class FadeIn : Component
{
    [SceneBinding] public CanvasGroup? group;
    public float delay;
    public float duration = 0.8f;

    private float _t;

    protected override void Start()
    {
        if (group != null) group.Alpha = 0f;
    }

    protected override void Update()
    {
        if (group == null) return;
        _t += Time.DeltaTime;
        group.Alpha = duration <= 0 ? 1f : Math.Clamp((_t - delay) / duration, 0f, 1f);
    }
}

/// <summary>
/// A small two-bar level meter (left, right). Levels are peak values 0 to 1; the bars fall back
/// slowly so short hits stay readable. With a <see cref="tap"/> it shows the output mix.
/// </summary>
public sealed class LevelMeter : Component
{
    [SceneBinding] public Image? left;
    [SceneBinding] public Image? right;
    [SceneBinding] public MixPeakTap? tap;
    /// <summary>How far a bar falls per second.</summary>
    public float release = 1.5f;

    private float _left, _right;

    public float Left => _left;
    public float Right => _right;

    public void SetLevels(float leftPeak, float rightPeak)
    {
        _left = Math.Max(_left, Math.Clamp(leftPeak, 0f, 1f));
        _right = Math.Max(_right, Math.Clamp(rightPeak, 0f, 1f));
    }

    protected override void Update()
    {
        if (tap != null)
        {
            var (l, r) = tap.TakePeaks();
            SetLevels(l, r);
        }
        float fall = release * Time.DeltaTime;
        _left = Math.Max(0f, _left - fall);
        _right = Math.Max(0f, _right - fall);
        if (left != null) left.FillAmount = _left;
        if (right != null) right.FillAmount = _right;
    }
}

/// <summary>One tab of the main screen: while its toggle is on, its lit face and its window show.</summary>
public sealed class TabSwitch : Component
{
    [SceneBinding] public SceneObject? onFace;
    [SceneBinding] public SceneObject? offFace;
    [SceneBinding] public SceneObject? window;

    [SceneBinding]
    public void OnChangeValue(bool isOn)
    {
        onFace?.SetActive(isOn);
        offFace?.SetActive(!isOn);
        window?.SetActive(isOn);
    }
}

/// <summary>Skips the start-up chain (the command line asked to start at the main screen).</summary>
public sealed class SkipIntro : Component
{
    public string scene = AppScenes.MainScene;

    protected override void Start() => SceneManager.LoadScene(scene);
}

/// <summary>
/// Sits on the listener's object and keeps the loudest sample of each channel since the meter last
/// looked. Written on the audio thread, taken on the main thread; no locks, no allocation.
/// </summary>
public sealed class MixPeakTap : Component, IAudioTap
{
    private int _leftBits, _rightBits;

    public void OnAudioRead(ReadOnlySpan<float> interleaved, int channels)
    {
        if (channels <= 0) return;
        float l = 0, r = 0;
        for (int i = 0; i + channels - 1 < interleaved.Length; i += channels)
        {
            float a = Math.Abs(interleaved[i]);
            float b = channels > 1 ? Math.Abs(interleaved[i + 1]) : a;
            if (a > l) l = a;
            if (b > r) r = b;
        }
        Raise(ref _leftBits, l);
        Raise(ref _rightBits, r);
    }

    private static void Raise(ref int bits, float peak)
    {
        while (true)
        {
            int old = Volatile.Read(ref bits);
            if (BitConverter.Int32BitsToSingle(old) >= peak) return;
            if (Interlocked.CompareExchange(ref bits, BitConverter.SingleToInt32Bits(peak), old) == old) return;
        }
    }

    /// <summary>The peaks since the last call; starts over from silence.</summary>
    public (float Left, float Right) TakePeaks() =>
        (BitConverter.Int32BitsToSingle(Interlocked.Exchange(ref _leftBits, 0)),
         BitConverter.Int32BitsToSingle(Interlocked.Exchange(ref _rightBits, 0)));
}

/// <summary>
/// The cover is a key layer: Enter and Space press its tap area while it shows, and it swallows
/// every other key, so nothing plays or changes unseen under it.
/// </summary>
public sealed class CoverKeys : Component
{
    [SceneBinding] public Engine.Ui.Button? tapArea;
    [SceneBinding] public SceneObject? cover;

    protected override void Start()
    {
        if (tapArea == null || cover == null) return;
        if (cover.GetComponent<Engine.Ui.KeyLayer>() == null) cover.AddComponent<Engine.Ui.KeyLayer>();
        var keys = Runtime.Current.Ui.Keys;
        keys.Bind(Engine.Ui.Key.Enter, tapArea, cover);
        keys.Bind(Engine.Ui.Key.Space, tapArea, cover);
    }
}
