using System.Numerics;

namespace BeatDeck.Engine.Ui;

public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; private set; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) Press();
    }

    /// <summary>What a click does; keyboard shortcuts call this too.</summary>
    public void Press() => OnClick.Invoke();
}
