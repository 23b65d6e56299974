using System.Numerics;

namespace BeatDeck.Engine.Ui;

public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public UiEvent<bool> ValueChanged { get; private set; } = new();
    /// <summary>Shown while on (a check mark or lit layer).</summary>
    public Graphic? Checkmark { get; set; }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn) _group?.NotifyOn(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        if (!value && _group != null && !_group.AllowSwitchOff && _group.ActiveCount() == 1 && notify) return;
        _isOn = value;
        if (Checkmark != null) Checkmark.Enabled = value;
        if (value) _group?.NotifyOn(this);
        if (notify) ValueChanged.Invoke(value);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) IsOn = !IsOn;
    }

    // A copy joins its group: the copied group when the group was copied too, else the original's.
    protected internal override void OnCopied(CopyMap map) => _group?.Register(this);
}
