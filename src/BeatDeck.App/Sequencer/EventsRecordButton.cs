/*
 * Passes presses and releases on a pad to SampleManager, with the channel read from the object's
 * name.
 */
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Sequencer;

/// <summary>A channel pad: its channel is the last digit of its object's name.</summary>
public sealed class EventsRecordButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public void OnPointerDown(PointerEventData e)
    {
        if (Channel() is int channel) SampleManager.Instance?.PointerDown(channel);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (Channel() is int channel) SampleManager.Instance?.PointerUp(channel);
    }

    private int? Channel()
    {
        string name = Name;
        // Only the final character counts, giving channels 0 to 9: "SampleButton3" yields 3, and a
        // name ending in 12 would yield 2.
        if (name.Length > 0 && char.IsAsciiDigit(name[^1])) return name[^1] - '0';
        Log.Write("Found unknown sample button name");
        return null;
    }
}
