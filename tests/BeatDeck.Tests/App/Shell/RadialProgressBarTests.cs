/*
 * Checks the progress ring on its own: what one frame does with the value it was given, and how it
 * finishes. The fixture builds a ring with a fill and a label, then adds two change and two done
 * subscribers that write to one shared list, so the tests can compare both the calls and their
 * order. Setting a value shows nothing by itself; each test steps the rig before it looks.
 */
using BeatDeck.App.Shell;
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.App.Shell;

public class RadialProgressBarTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly AppRig H = AppRig.Bare();
        public RadialProgressBar Bar = null!;
        public Image Fill = null!;
        public Label Text = null!;
        public readonly List<string> Calls = new();

        /// <summary>
        /// Without the fill the ring still loads, and the gap shows only when a frame needs the
        /// image.
        /// </summary>
        public Fixture(bool withFill = true)
        {
            SceneManager.Register("Ring", _ =>
            {
                var o = new SceneObject("Ring");
                if (withFill)
                {
                    Fill = new SceneObject("Fill", o).AddComponent<Image>();
                    Fill.Filled = true;
                    // Differs from the fill expected in each value case, so a frame that left the
                    // image alone would be noticed.
                    Fill.FillAmount = 0.7f;
                }
                Text = new SceneObject("Text", o).AddComponent<Label>();
                Bar = o.AddComponent<RadialProgressBar>();
            });
            SceneManager.LoadScene("Ring");
            Bar.OnChange(v => Calls.Add("a" + v));
            Bar.OnChange(v => Calls.Add("b" + v));
            Bar.OnDone(() => Calls.Add("done1"));
            Bar.OnDone(() => Calls.Add("done2"));
        }

        public void Dispose() => H.Dispose();
    }

    /// <summary>
    /// The percentage drops its fraction, so 0.999 reads 99% and not done. Only the fill is
    /// clamped: 1.5 fills to 1 but is reported as 150 and kept as 1.5, and -0.05 fills to 0 but
    /// reads -5%.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%", 0)]
    [InlineData(0.45f, "45%", 45)]
    [InlineData(0.999f, "99%", 99)]
    [InlineData(1f, "Done!", 100)]
    [InlineData(1.5f, "Done!", 150)]
    [InlineData(-0.05f, "-5%", -5)]
    public void LabelAndReportFollowTheValue(float value, string label, int reported)
    {
        using var f = new Fixture();
        f.Bar.SetValue(value);
        f.H.Step();
        Assert.Equal(label, f.Text.Text);
        Assert.Equal(["a" + reported, "b" + reported], f.Calls);
        Assert.Equal(Math.Clamp(value, 0f, 1f), f.Fill.FillAmount);
        Assert.Equal(value >= 1f, f.Bar.isDone);
        Assert.Equal(value, f.Bar.GetValue());
    }

    [Fact]
    public void DoneSubscribersRunOnceOnTheNextFrameThenNothingMoves()
    {
        using var f = new Fixture();
        f.Bar.SetValue(0.5f);
        f.H.Step();
        f.Bar.SetValue(1f);
        f.H.Step();
        // The frame that reaches 1 still reports 100 to the change subscribers; the done
        // subscribers wait for the next one.
        Assert.Equal(["a50", "b50", "a100", "b100"], f.Calls);

        f.H.Step();
        Assert.Equal(["a50", "b50", "a100", "b100", "done1", "done2"], f.Calls);
        Assert.Empty(f.Bar.ChangeSubscribers);
        Assert.Empty(f.Bar.DoneSubscribers);

        // After the finish both lists are empty and a lower value no longer reaches the label or
        // the fill, so the six calls stay six.
        f.Bar.SetValue(0.5f);
        f.H.Step(3);
        Assert.Equal(6, f.Calls.Count);
        Assert.Equal("Done!", f.Text.Text);
        Assert.Equal(1f, f.Fill.FillAmount);
    }

    [Fact]
    public void RemovedSubscriberIsNotCalled()
    {
        using var f = new Fixture();
        // Kept in a variable because removal needs the same delegate that was added; a second
        // lambda with the same text would not match.
        RadialProgressBar.ValueChange c = v => f.Calls.Add("c" + v);
        f.Bar.OnChange(c);
        f.Bar.RemoveOnChange(c);
        f.Bar.SetValue(0.2f);
        f.H.Step();
        Assert.Equal(["a20", "b20"], f.Calls);
    }

    [Fact]
    public void MissingFillIsLoggedAndTheFrameStopsThere()
    {
        using var f = new Fixture(withFill: false);
        f.Bar.SetValue(1f);
        // Two frames, because done subscribers would run in the one after the value reached 1.
        f.H.Step(2);
        Assert.Contains("RadialProgressBar: fillImage is not set", f.H.Log.Lines);
        // The label and the done state come after the fill, so they never happen.
        Assert.Equal("", f.Text.Text);
        Assert.False(f.Bar.isDone);
        Assert.DoesNotContain("done1", f.Calls);
    }
}
