using System.Numerics;

namespace BeatDeck.Engine.Ui;

/// <summary>At most one toggle of the group is on.</summary>
public sealed class ToggleGroup : Component
{
    private List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    /// <summary>The toggles of the group (those whose Group is this one).</summary>
    public IReadOnlyList<Toggle> Toggles
    {
        get
        {
            Prune();
            return _toggles;
        }
    }

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal int ActiveCount()
    {
        Prune();
        return _toggles.Count(t => t.IsOn);
    }

    internal void NotifyOn(Toggle on)
    {
        Prune();
        foreach (var t in _toggles.ToArray())
        {
            if (t != on && t.IsOn) t.IsOn = false;
        }
    }

    // Copying may briefly list a toggle in the wrong group; membership is what each toggle says.
    private void Prune() => _toggles.RemoveAll(t => t.Group != this || t.IsDestroyed);

    // A copied group gets the copies of its toggles, not the original's list.
    protected internal override void OnCopied(CopyMap map)
    {
        var old = _toggles;
        _toggles = new List<Toggle>();
        foreach (var t in old)
        {
            var c = map.Remap(t);
            if (c != t && c.Group == this) Register(c);
        }
    }
}
