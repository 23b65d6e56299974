/*
 * Sets SampleManager's editMode from the pressed button's name, then brings the prompt and the two
 * mode backgrounds into line with it. It repeats part of what DisplayManager.SetPanels does, so
 * the two must agree on which background belongs to which mode.
 */
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Sequencer;

/// <summary>The mode buttons of the sample panel: play mode or record mode.</summary>
public sealed class EventsHeaderSample : Component, IPointerDownHandler
{
    private SceneObject? _samplePlayPanel;
    private SceneObject? _sampleRecordPanel;

    protected override void Start()
    {
        _samplePlayPanel = SequencerScene.Find("SamplePlayBg");
        _sampleRecordPanel = SequencerScene.Find("SampleRecordBg");
    }

    public void OnPointerDown(PointerEventData e)
    {
        // Ends the recording before the name is examined, so the mode never changes under a
        // running take.
        var failure = SampleManager.Instance?.EndRecording();
        bool record;
        switch (Name)
        {
            case "ButtonSamplePlay":
                Log.Write("ButtonSamplePlay");
                record = false;
                break;
            case "ButtonSampleRecord":
                Log.Write("ButtonSampleRecord");
                record = true;
                break;
            default:
                Log.Write("Found unknown sample header button name");
                return;
        }
        // Set before the display is checked, so the mode changes even when there is no
        // DisplayManager.
        if (SampleManager.Instance != null) SampleManager.Instance.editMode = record;
        var display = DisplayManager.Instance;
        if (display == null) return;
        display.ToggleRecordMode(record ? "record" : "play");
        display.TogglePanel(_samplePlayPanel, !record);
        display.TogglePanel(_sampleRecordPanel, record);
        // Comes after ToggleRecordMode, which writes to the same field and would otherwise
        // overwrite the message.
        if (failure != null) display.ConveyTakeProblem(failure);
    }
}
