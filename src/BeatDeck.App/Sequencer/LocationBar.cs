/*
 * Places the playhead by setting its anchored position from a horizontal offset and a range width,
 * both supplied through SetDisplayRange. Start finds the bar, remembers its height and hides it;
 * moves after that change only the horizontal position.
 */
using System.Numerics;
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Sequencer;

/// <summary>The playhead: a bar over the grid that jumps to the column being played.</summary>
[ExecutionOrder(-10)]
[Singleton]
public sealed class LocationBar : Component
{
    public static LocationBar? Instance => Singleton<LocationBar>.Instance;

    private float _rangeWidth;
    private float _origOffset;
    private float _anchoredY;
    private SceneObject? _locationBar;

    public float RangeWidth => _rangeWidth;

    protected override void Start()
    {
        _locationBar = SequencerScene.Find("LocationBar");
        if (_locationBar == null)
        {
            Log.Write("Error: scene object LocationBar not found");
            return;
        }
        _anchoredY = _locationBar.Transform.AnchoredPosition.Y;
        _locationBar.SetAsLastSibling();
        ToggleState(false);
        Reset();
    }

    public void ToggleState(bool state)
    {
        // Changes opacity only; the position is kept while hidden.
        var group = _locationBar?.GetComponent<CanvasGroup>();
        if (group != null) group.Alpha = state ? 1f : 0f;
    }

    public void Reset()
    {
        if (_locationBar != null) _locationBar.Transform.AnchoredPosition = new Vector2(_origOffset, _anchoredY);
    }

    public void SetDisplayRange(float xOffset, float tileWidth, float totalWidth)
    {
        _ = tileWidth;
        _rangeWidth = totalWidth;
        _origOffset = xOffset;
        // Before Start has found the bar the values are just stored, and Start's own Reset then
        // applies them.
        if (_locationBar != null) Reset();
    }

    /// <summary>One sixteenth of the range per slot: the column pitch of a 16-slot grid.</summary>
    public void UpdatePosition(int slot)
    {
        // With an offset of 10 and a range of 800, slot 4 lands at 10 + 4 × 0.0625 × 800 = 210.
        // The slot is not range-checked.
        if (_locationBar != null) _locationBar.Transform.AnchoredPosition = new Vector2(_origOffset + slot * 0.0625f * _rangeWidth, _anchoredY);
    }
}
