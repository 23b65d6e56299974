/*
 * Checks what a pad shows by reading colours, anchors and rectangles from its child objects.
 * Shade, Flash and Meter look those children up by path on each call, so they report the state
 * after the latest frame. Each test opens its own app, drives it by pointer, key or sequencer, and
 * compares the pad it acts on with a neighbour or with its own idle state.
 */
using BeatDeck.App.Sequencer;
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;
using static BeatDeck.Tests.App.Sequencer.PadsScreen;

namespace BeatDeck.Tests.App.Sequencer;

/// <summary>Pads that answer: a pressed look while held, a flash on every hit, the recording pad's parts apart and its input meter.</summary>
public sealed class PadsLookTests : IDisposable
{
    private readonly TempFolder _folder = new("bd-look-");

    public void Dispose() => _folder.Dispose();

    private static Color Shade(AppRig h, int channel) => h.Find("SampleButton" + channel).FindPath("PressShade")!.GetComponent<Image>()!.Color;

    private static float Flash(AppRig h, int channel) => h.Find("SampleButton" + channel).FindPath("HitFlash")!.GetComponent<Image>()!.Color.A;

    /// <summary>
    /// The bar's right anchor carries the level, so AnchorMax.X reads as a fraction of the track: 0
    /// is empty, 1 is full.
    /// </summary>
    private static float Meter(AppRig h, int channel) => h.Find("SampleButton" + channel).FindPath("InputMeterTrack/InputMeter")!.Transform.AnchorMax.X;

    [Theory]
    [InlineData("mouse")]
    [InlineData("key")]
    public void AHeldPadLooksPressedUntilItIsLetGo(string by)
    {
        using var h = PadsScreen.Open();
        var pad = h.Find("SampleButton4");
        var idle = Shade(h, 4);
        // Taken once so that press and release land on the same point. Pad 4 is the fifth pad,
        // hence key D5 in the other case.
        var at = EventSystem.CenterOf(pad);
        if (by == "mouse") h.Rt.Ui.PointerDown(at.X, at.Y);
        else h.Rt.Ui.KeyDown(Key.D5);
        h.Run(0.5);
        var held = Shade(h, 4);
        Assert.True(held.A > 0.2f && held.R < 0.1f, $"held pad shade {held}");
        Assert.Equal(idle, Shade(h, 3));

        if (by == "mouse") h.Rt.Ui.PointerUp(at.X, at.Y);
        else h.Rt.Ui.KeyUp(Key.D5);
        // After the release the pointer would still rest on the pad, while the idle shade was read
        // before it came there. Moving it away makes the two comparable.
        if (by == "mouse") h.Rt.Ui.PointerLeave();
        h.Step();
        Assert.Equal(idle, Shade(h, 4));
    }

    // However a channel plays, its pad flashes once, on the hit, and the flash fades within a step.
    [Theory]
    [InlineData("mouse")]
    [InlineData("key")]
    [InlineData("sequencer")]
    public void APadFlashesWhenItsChannelPlays(string by)
    {
        // Channel 6 has its only hit in slot 0, so the sequencer case flashes at the start of the
        // pattern and not again until 16 slots later. The mouse and key cases never press play, so
        // the stored hit cannot cause their flash.
        using var h = PadsScreen.Open(seed: p => p.SetString("gridState", "[\"\",\"\",\"\",\"\",\"\",\"\",\"1000000000000000\",\"\"]"));
        Assert.Equal(0f, Flash(h, 6));
        switch (by)
        {
            case "mouse":
                h.Tap("SampleButton6");
                break;
            case "key":
                h.Key(Key.D7);
                break;
            default:
                h.Tap("ButtonMix");
                h.Tap("ButtonPlay");
                // Stops on the first frame that shows a flash, since a fixed wait could end after
                // it has faded. The limit of 30 frames makes a missing flash fail quickly.
                h.RunUntil(() => Flash(h, 6) > 0, 30);
                break;
        }
        Assert.InRange(Flash(h, 6), 0.05f, 1f);
        Assert.Equal(0f, Flash(h, 5));
        h.Run(PadsLook.FlashSeconds + 0.02);
        Assert.Equal(0f, Flash(h, 6));
    }

    [Fact]
    public void TheRingTheBadgeTheMeterAndTheNameOfAPadDoNotOverlap()
    {
        using var h = PadsScreen.Open();
        for (int c = 0; c < 8; c++)
        {
            var pad = h.Find("SampleButton" + c);
            string[] parts = ["ProgressCircle", "RecBadge", "InputMeterTrack", "SoundName", "KeyHint"];
            var rects = parts.Select(p => pad.FindPath(p)!.Transform.WorldRect).ToArray();
            for (int i = 0; i < rects.Length; i++)
            {
                // The intersection equals the part only when the part lies wholly inside the pad.
                Assert.True(pad.Transform.WorldRect.Intersect(rects[i]) == rects[i], $"{parts[i]} of pad {c} leaves the pad");
                // Starting at i + 1 compares each pair once: ten pairs for the five parts.
                for (int j = i + 1; j < rects.Length; j++)
                {
                    var overlap = rects[i].Intersect(rects[j]);
                    // Testing the area lets parts share an edge, where the overlap has zero width
                    // or height.
                    Assert.True(overlap.Width * overlap.Height == 0, $"{parts[i]} and {parts[j]} of pad {c} overlap");
                }
            }
        }
    }

    [Fact]
    public void TheRecordingPadShowsTheInputLevelAndNoOtherPadDoes()
    {
        using var h = PadsScreen.Open(micFile: WriteMicFile(_folder.Path));
        h.Tap("ButtonSampleRecord");
        h.Tap("SampleButton1");
        h.Run(0.1);
        // Silence first: the fixture begins with 0.2 s of nothing.
        Assert.Equal(0f, Meter(h, 1), 2);
        h.Run(1);
        // 0.1 + 0.08 per second: about 0.19 after 1.1 s.
        Assert.InRange(Meter(h, 1), 0.15f, 0.25f);
        Assert.InRange(Samples.InputLevel, 0.15f, 0.25f);
        Assert.Equal(0f, Meter(h, 0));
        // The second tap ends the take, and the meter must drop to zero with it rather than hold
        // the last level.
        h.Tap("SampleButton1");
        Assert.Equal(0f, Meter(h, 1));
    }
}
