/*
 * Opens the whole workspace screen, shows the Mixer tab and drives one real fader with pointer
 * events. A press slightly off the cap's centre, with the fader at its maximum, may lower the
 * value by at most 2 % of its range.
 */
using BeatDeck.Engine.Ui;
using BeatDeck.Sounds;
using BeatDeck.Tests.App.Layers;

namespace BeatDeck.Tests.App.Mixer;

/// <summary>A fader's cap takes a press on all of it, also the half above the fader's track at 100 %.</summary>
public sealed class FaderHandleTests
{
    [Theory]
    [InlineData(-3f)]
    [InlineData(-9f)]
    [InlineData(4f)]
    public void A_press_above_or_below_the_cap_centre_at_full_takes_the_fader(float dy)
    {
        using var h = WorkspaceScreen.Open(new SoundLibrary(renderer: _ => new BeatDeck.Engine.Audio.AudioClip("unnamed", 1, 1, 44100)));
        h.Find("Main/TopBar/Tabs/TabMixer").GetComponent<Toggle>()!.IsOn = true;
        h.Step();
        var fader = h.Find("Main/Windows/WindowMixer/Mixer/Strip_DrumKit/DrumkitVol").GetComponent<Slider>()!;
        Assert.Equal(fader.MaxValue, fader.Value);
        var cap = fader.HandleRect!.WorldRect;
        float x = cap.CenterX, y = cap.CenterY + dy;
        h.Rt.Ui.PointerMove(x, y);
        h.Rt.Ui.PointerDown(x, y);
        h.Step();
        Assert.InRange(fader.Value, fader.MaxValue - 0.02f * (fader.MaxValue - fader.MinValue), fader.MaxValue);
        // A larger y lowers the value. Dragging 100 units must leave it between 60 % and 90 % of
        // the range, which shows that the press took hold of the cap.
        h.Rt.Ui.PointerMove(x, y + 100);
        h.Rt.Ui.PointerUp(x, y + 100);
        h.Step();
        Assert.InRange(fader.Value, fader.MinValue + 0.6f * (fader.MaxValue - fader.MinValue), fader.MaxValue - 0.1f * (fader.MaxValue - fader.MinValue));
    }
}
