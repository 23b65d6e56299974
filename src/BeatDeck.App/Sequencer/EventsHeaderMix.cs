/*
 * Routes a press to the playback clock, the samples, the playhead and the play/pause image
 * according to the name of the object it sits on, so renaming a button in the scene changes what
 * it does. Managers that are absent are skipped.
 */
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Sequencer;

/// <summary>The transport of the grid panel: play/pause, stop, rewind and the tempo steps.</summary>
public sealed class EventsHeaderMix : Component, IPointerDownHandler
{
    public void OnPointerDown(PointerEventData e)
    {
        var clock = PlaybackManager.Instance;
        var samples = SampleManager.Instance;
        var display = DisplayManager.Instance;
        switch (Name)
        {
            case "ButtonPlay":
                // Shown on pausing as well as playing; a pause leaves the bar at its column, since
                // only stop and rewind reset it.
                LocationBar.Instance?.ToggleState(true);
                if (clock != null && clock.playing)
                {
                    samples?.StopAll();
                    clock.Stop();
                    display?.TogglePlayPause("play");
                }
                else
                {
                    clock?.Play();
                    display?.TogglePlayPause("pause");
                }
                break;
            case "ButtonStop":
            // Both names share one path: sounds stop, the clock rewinds and the bar returns to the
            // first column.
            case "ButtonRewind":
                samples?.StopAll();
                clock?.Rewind();
                display?.TogglePlayPause("play");
                LocationBar.Instance?.Reset();
                break;
            case "ButtonTempoUp":
                clock?.TempoUp();
                break;
            case "ButtonTempoDown":
                clock?.TempoDown();
                break;
            default:
                Log.Write("Found unknown mix header button name");
                break;
        }
    }
}
