using BeatDeck.App.Scenes;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Shell;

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
