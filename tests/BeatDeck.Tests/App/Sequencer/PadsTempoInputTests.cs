/*
 * Checks that the wheel over the tempo field and a held tempo button or key both move the clock's
 * tempo in steps of 5 from its starting 112. Both tests open the pads on a rig and tap through to
 * the mix panel first. They then feed raw pointer or key events, which the rig's following steps
 * carry through to the clock.
 */
using BeatDeck.Engine.Ui;
using static BeatDeck.Tests.App.Sequencer.PadsScreen;

namespace BeatDeck.Tests.App.Sequencer;

/// <summary>The tempo by wheel and by a held button or key.</summary>
public sealed class PadsTempoInputTests
{
    [Fact]
    public void TheWheelOverTheTempoFieldStepsTheTempoAndStoresIt()
    {
        using var h = PadsScreen.Open();
        h.Tap("ButtonMix");
        var at = EventSystem.CenterOf(h.Find("MixTempoField"));
        h.Rt.Ui.PointerMove(at.X, at.Y);
        // Two notches up add 10 to 112; the three down that follow take 15 from 122.
        h.Rt.Ui.PointerScroll(0, 2);
        h.Step();
        Assert.Equal(122, Clock.Tempo);
        h.Rt.Ui.PointerScroll(0, -3);
        h.Step();
        Assert.Equal(107, Clock.Tempo);
        Assert.Equal("107", h.Text("MixTempoField"));
        Assert.Equal("{\"tempo\":107}", h.Pref("playState"));
    }

    [Theory]
    [InlineData("key", 1)]
    [InlineData("mouse", -1)]
    public void AHeldTempoButtonRepeatsAfterAShortDelayAndAShortPressStepsOnce(string by, int direction)
    {
        using var h = PadsScreen.Open();
        h.Tap("ButtonMix");
        var button = h.Find(direction > 0 ? "ButtonTempoUp" : "ButtonTempoDown");
        var key = direction > 0 ? Key.Plus : Key.Minus;
        var at = EventSystem.CenterOf(button);

        void Hold(double seconds)
        {
            if (by == "key") h.Rt.Ui.KeyDown(key);
            else
            {
                h.Rt.Ui.PointerMove(at.X, at.Y);
                h.Rt.Ui.PointerDown(at.X, at.Y);
            }
            h.Step();
            h.Run(seconds);
            if (by == "key") h.Rt.Ui.KeyUp(key);
            else h.Rt.Ui.PointerUp(at.X, at.Y);
            h.Step();
        }

        Hold(0.2);
        Assert.Equal(112 + 5 * direction, Clock.Tempo);

        Hold(1);
        // Takes off the step left by the first, short hold: a tempo of 152 going up gives 40 / 5 -
        // 1 = 7 steps for the long one. Dividing by the signed 5 keeps the count positive going
        // down too.
        int steps = (Clock.Tempo - 112) / (5 * direction) - 1;
        Assert.InRange(steps, 6, 9);
        int held = Clock.Tempo;
        h.Run(1);
        Assert.Equal(held, Clock.Tempo);
    }
}
