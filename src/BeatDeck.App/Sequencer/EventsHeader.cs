using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Sequencer;

/// <summary>The header buttons: switch panels or reset the sounds, always stopping everything first.</summary>
public sealed class EventsHeader : Component, IPointerDownHandler
{
    public void OnPointerDown(PointerEventData e)
    {
        var failure = SampleManager.Instance?.EndRecording();
        PlaybackManager.Instance?.Stop();
        PlaybackManager.Instance?.Rewind();
        SampleManager.Instance?.StopAll();
        LocationBar.Instance?.Reset();
        DisplayManager.Instance?.TogglePlayPause("play");
        switch (Name)
        {
            case "ButtonSample":
                DisplayManager.Instance?.SetPanels(DisplayManager.PanelType.Sample);
                break;
            case "ButtonMix":
                DisplayManager.Instance?.SetPanels(DisplayManager.PanelType.Mix);
                break;
            case "ButtonReset":
                SampleManager.Instance?.ResetSamples();
                DisplayManager.Instance?.ConveyReset();
                break;
            default:
                Log.Write("Found unknown header button name");
                break;
        }
        // Said last, so the panel's own prompt does not hide that the take was lost.
        if (failure != null) DisplayManager.Instance?.ConveyTakeProblem(failure);
    }
}
