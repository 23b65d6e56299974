/*
 * Feeds hand-made audio blocks to the peak tap and checks the peaks it hands over, then lets a
 * meter read such a tap and checks how its two bars rise and fall back.
 */
using BeatDeck.App.Shell;
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.App.Shell;

public class LevelMeterTests
{
    [Fact]
    public void TapKeepsTheLoudestSampleOfEachChannelUntilTaken()
    {
        using var h = AppRig.Bare();
        var tap = new SceneObject("Ear").AddComponent<MixPeakTap>();
        // Samples alternate left and right: left gets 0.1, -0.7 and 0.4, right gets -0.2, 0.3 and
        // 0.25, so by absolute value the peaks over both blocks are 0.7 and 0.3.
        tap.OnAudioRead([0.1f, -0.2f, -0.7f, 0.3f], 2);
        tap.OnAudioRead([0.4f, 0.25f], 2);
        Assert.Equal((0.7f, 0.3f), tap.TakePeaks());
        Assert.Equal((0f, 0f), tap.TakePeaks());
        // A single channel counts for both sides, so -0.5 gives 0.5 twice.
        tap.OnAudioRead([-0.5f, 0.2f, 0.1f], 1);
        Assert.Equal((0.5f, 0.5f), tap.TakePeaks());
    }

    [Fact]
    public void MeterShowsThePeakAndFallsBack()
    {
        using var h = AppRig.Bare();
        LevelMeter meter = null!;
        SceneManager.Register("M", _ =>
        {
            var o = new SceneObject("Meter");
            meter = o.AddComponent<LevelMeter>();
            meter.left = new SceneObject("L", o).AddComponent<Image>();
            meter.right = new SceneObject("R", o).AddComponent<Image>();
            meter.tap = new SceneObject("Ear").AddComponent<MixPeakTap>();
        });
        SceneManager.LoadScene("M");
        h.Step();
        // The right sample is beyond full scale, yet its bar reads 1 to one decimal.
        meter.tap!.OnAudioRead([0.9f, -1.4f], 2);
        h.Step();
        Assert.InRange(meter.left!.FillAmount, 0.85f, 0.9f);
        Assert.Equal(1f, meter.right!.FillAmount, 1);
        h.Step(120);
        Assert.Equal(0f, meter.left.FillAmount);
        Assert.Equal(0f, meter.right.FillAmount);
    }
}
