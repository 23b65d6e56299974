/*
 * Tests the slider that shows a source's playback position and seeks in it when dragged. Slider
 * lays one out on a canvas with a known rectangle, At turns a fraction of its width into a pointer
 * position, and the tests feed pointer events to it by hand. Between events the rig is stepped so
 * that the source plays on and the slider can follow it.
 */
using System.Numerics;
using BeatDeck.App.Layers;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.App.Layers;

public sealed class TimeSliderTests : IDisposable
{
    private readonly AppRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private TimeSlider Slider(AudioSource source)
    {
        var canvas = Widgets.Canvas("Canvas");
        var holder = new SceneObject("Holder", canvas);
        // The holder stays inactive until the reference is in place, so the slider finds its
        // source when it first becomes active.
        holder.SetActive(false);
        var o = new SceneObject("Position", holder);
        o.Transform.Place(100, 100, 400, 20);
        o.AddComponent<AudioSourceReference>().AudioSource = source;
        var slider = o.AddComponent<TimeSlider>();
        holder.SetActive(true);
        return slider;
    }

    /// <summary>
    /// The fraction is not limited: 1.2 gives a point to the right of the slider, as when the
    /// pointer is dragged past its end.
    /// </summary>
    private static PointerEventData At(TimeSlider s, float fraction)
    {
        var r = s.Transform.WorldRect;
        return new PointerEventData { Position = new Vector2(r.X + fraction * r.Width, r.Y + r.Height / 2) };
    }

    [Fact]
    public void HeldAtTheEndPutsTheSourceOneSecondBeforeItAndUnmutesOnRelease()
    {
        var layer = _rig.LoopSource("L", seconds: 4f);
        layer.Play();
        var slider = Slider(layer);
        _rig.Step(12);
        Assert.Equal(4f, slider.MaxValue);
        Assert.InRange(slider.Value, 0.15f, 0.25f);

        // A solo had muted it; the drag mutes it anyway and the release lets it through.
        layer.Mute = true;
        slider.OnPointerDown(At(slider, 0.5f));
        // A drag applies the value left by the event before it, so the last drag applies the 4 s
        // that 1.2 was clamped to. The source goes to 3 s, one second before the end, and then
        // plays on for five frames.
        foreach (var f in new[] { 0.9f, 1f, 1.2f, 1f }) slider.OnDrag(At(slider, f));
        _rig.Step(5);
        Assert.True(slider.IsDragging);
        Assert.True(layer.Mute);
        Assert.Equal(4f, slider.Value);
        Assert.InRange(layer.Time, 3f, 3.2f);

        slider.OnPointerUp(At(slider, 1f));
        _rig.Step();
        Assert.False(slider.IsDragging);
        Assert.False(layer.Mute);
        Assert.InRange(slider.Value, 3f, 3.2f);
    }

    [Fact]
    public void ADragAppliesTheValueTheDragBeforeLeft()
    {
        var layer = _rig.LoopSource("L", seconds: 8f);
        layer.Play();
        var slider = Slider(layer);
        _rig.Step();
        // Pressing at half sets the slider to 4 s of 8 but does not move the source. The drag to a
        // quarter then seeks to that 4 s, not to its own 2 s.
        slider.OnPointerDown(At(slider, 0.5f));
        Assert.InRange(layer.Time, 0f, 0.1f);
        slider.OnDrag(At(slider, 0.25f));
        Assert.InRange(layer.Time, 3.9f, 4.1f);
    }

    [Fact]
    public void TheRangeIsTheFirstClipsAlsoWhenTheLayerStartsEmpty()
    {
        var layer = _rig.LoopSource("L", seconds: 0);
        var slider = Slider(layer);
        _rig.Step();
        // Without a clip the maximum stays at 1. The first clip sets it to 6, and the shorter clip
        // that follows no longer changes it.
        Assert.Equal(1f, slider.MaxValue);
        layer.Clip = new AudioClip("six", new float[6 * AppRig.Rate], 1, AppRig.Rate);
        _rig.Step();
        Assert.Equal(6f, slider.MaxValue);
        layer.Clip = new AudioClip("two", new float[2 * AppRig.Rate], 1, AppRig.Rate);
        _rig.Step();
        Assert.Equal(6f, slider.MaxValue);
    }

    [Fact]
    public void WithoutAReferenceOrAClipItLogsAndLeavesTheSourceAlone()
    {
        var bare = Widgets.Canvas("Canvas");
        new SceneObject("Position", bare).AddComponent<TimeSlider>();
        _rig.Step();
        Assert.Contains(_rig.Log.Lines, l => l.StartsWith("TimeSlider: no audio source named on Position", StringComparison.Ordinal));

        var empty = _rig.LoopSource("Empty", seconds: 0);
        var slider = Slider(empty);
        _rig.Step();
        // A drag normally mutes the source. With no clip to seek in, it must log and leave the
        // source unmuted.
        slider.OnDrag(At(slider, 0.5f));
        Assert.False(empty.Mute);
        Assert.Contains("TimeSlider: Empty holds no clip", _rig.Log.Lines);
    }
}
