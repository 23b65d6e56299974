/*
 * Hovers a control until its tooltip appears, rebuilds the tooltip's box from its text and
 * placement, and checks that box against the control, a neighbour and the canvas edges.
 */
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;
using BeatDeck.Sounds;
using BeatDeck.Tests.App.Layers;

namespace BeatDeck.Tests.App.Shell;

/// <summary>A tooltip sits beside its control, clear of the controls and meters next to it.</summary>
public sealed class TooltipPlacementTests
{
    [Theory]
    [InlineData("TabWorkspace", "Main/Windows/WindowWorkspace/Workspace/LayerRack/Section_DrumKit/Card_DrumKitLayer1/Solo",
        "Main/Windows/WindowWorkspace/Workspace/LayerRack/Section_DrumKit/Card_DrumKitLayer1/Position")]
    [InlineData("TabMixer", "Main/Windows/WindowMixer/Mixer/Strip_DrumKit/DrumkitVol", "Main/Windows/WindowMixer/Mixer/Strip_DrumKit/Meter")]
    public void The_tip_covers_neither_its_control_nor_the_one_beside_it(string tab, string control, string neighbour)
    {
        // Sounds are rendered as one-sample clips, since only the layout matters here.
        using var h = WorkspaceScreen.Open(new SoundLibrary(renderer: _ => new AudioClip("unnamed", 1, 1, 44100)));
        h.Find("Main/TopBar/Tabs/" + tab).GetComponent<Toggle>()!.IsOn = true;
        h.Step();
        var c = h.Find(control).Transform.WorldRect;
        // Points near the top of the control, at most 20 units down; one 30 high is hovered at 15.
        h.Rt.Ui.PointerMove(c.CenterX, c.Y + Math.Min(20, c.Height / 2));
        // Holds the pointer still for 60 frames so that the tip has time to show.
        h.Step(60);
        var tip = h.Rt.Ui.Tooltip;
        Assert.NotNull(tip.Text);
        var size = Fonts.Measure(tip.Text!, Theme.Small);
        // Text size plus padding, 20 across and 12 down; it must match the drawn tooltip for the
        // check to mean anything.
        float w = size.X + 20, hh = size.Y + 12;
        var at = tip.Place(w, hh);
        var box = new Rect(at.X, at.Y, w, hh);
        foreach (var covered in new[] { c, h.Find(neighbour).Transform.WorldRect })
        {
            var overlap = box.Intersect(covered);
            // Zero area lets the edges touch but not overlap.
            Assert.True(overlap.Width * overlap.Height == 0, $"{box} covers {covered}");
        }
        Assert.InRange(box.X, 0, RectTransform.ReferenceWidth - w);
        Assert.InRange(box.Y, 0, RectTransform.ReferenceHeight - hh);
    }
}
