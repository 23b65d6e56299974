using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Sequencer;

/// <summary>An audio file dropped on a channel pad becomes that channel's sound; its channel is the last digit of its object's name.</summary>
public sealed class PadFileDrop : Component, IFileDropHandler
{
    public void OnFileDrop(FileDropEventData e)
    {
        string name = Name;
        var samples = SampleManager.Instance;
        if (samples == null || name.Length == 0 || !char.IsAsciiDigit(name[^1])) return;
        e.Used = true;
        DisplayManager.Instance?.ConveyDroppedFile(samples.SetSlotFromFile(e.Path, name[^1] - '0', text => DisplayManager.Instance?.ConveyDroppedFile(text)));
    }
}
