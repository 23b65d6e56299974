/*
 * Switches the sequencer's two panels by changing CanvasGroup values, and writes the tempo and the
 * prompts into text inputs. Start looks the scene objects up once by name and then applies the
 * current panel; until then the fields are null and calls that show something have no visible
 * effect. SetPanels takes the record or play look from SampleManager's editMode and has
 * TileManager restore its state when the grid appears. Prompts go through SetText, so a later
 * message replaces an earlier one and the order of calls decides what the user reads.
 */
using System.Globalization;
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Sequencer;

/// <summary>Shows one of the two sequencer panels, the tempo and the first-time prompts.</summary>
[ExecutionOrder(-20)]
[Singleton]
public sealed class DisplayManager : Component
{
    /// <summary>
    /// SetPanels has a case for Sample and Mix only; the other values land in its default branch.
    /// </summary>
    public enum PanelType
    {
        Sample = 0,
        Mix = 1,
        Share = 2,
        Settings = 3,
    }

    public static DisplayManager? Instance => Singleton<DisplayManager>.Instance;

    /// <summary>
    /// A panel chosen before Start is kept here and applied by Start once the objects are found.
    /// </summary>
    private PanelType _panelType = PanelType.Sample;
    private SceneObject? _samplePanel;
    private SceneObject? _mixPanel;
    private SceneObject? _samplePlayPanel;
    private SceneObject? _sampleRecordPanel;
    private SceneObject? _mixTempoField;
    private TextInput? _mixTempoInput;
    private SceneObject? _imageMixPlay;
    private SceneObject? _imageMixPause;
    private SceneObject? _ftueSampleField;
    private TextInput? _ftueSampleInput;
    private SceneObject? _ftueMixField;
    private TextInput? _ftueMixInput;
    private string _ftueSampleRecordText = "In Record Mode: tap a square to start and stop recording from mic";
    private string _ftueSamplePlayText = "In Play Mode: tap squares to play your sounds";
    private string _ftueSampleStartedRecordingText = "Recording: tap the square to stop recording this sound";
    private string _ftueSampleStoppedRecordingText = "Done: switch to Play Mode to hear your new sound";
    private string _ftueMixText = "Tap squares where you want sounds to play";
    private string _ftueResetText = "All sounds have been reset";

    public PanelType CurrentPanel => _panelType;

    protected override void Start()
    {
        _samplePanel = Find("SamplesPanel");
        _mixPanel = Find("MixPanel");
        _samplePlayPanel = Find("SamplePlayBg");
        _sampleRecordPanel = Find("SampleRecordBg");
        _mixTempoField = Find("MixTempoField");
        _mixTempoInput = _mixTempoField?.GetComponent<TextInput>();
        _imageMixPlay = Find("ImageMixPlay");
        _imageMixPause = Find("ImageMixPause");
        _ftueSampleField = Find("FtueSampleField");
        _ftueSampleInput = _ftueSampleField?.GetComponent<TextInput>();
        _ftueMixField = Find("FtueMixField");
        _ftueMixInput = _ftueMixField?.GetComponent<TextInput>();
        SetPanels(_panelType);
    }

    /// <summary>
    /// A missing object is logged and returned as null, which the callers tolerate, so the rest of
    /// the window keeps working.
    /// </summary>
    private static SceneObject? Find(string name)
    {
        var o = SequencerScene.Find(name);
        if (o == null) Log.Write($"Error: scene object {name} not found");
        return o;
    }

    public void SetPanels(PanelType panelType)
    {
        // Both panels are hidden before one is shown, so two are never visible together. A value
        // without a case, such as Share, leaves both hidden, logs a line and still becomes
        // CurrentPanel.
        TogglePanel(_mixPanel, false);
        TogglePanel(_samplePanel, false);
        switch (panelType)
        {
            case PanelType.Sample:
                TogglePanel(_samplePanel, true);
                // Without a SampleManager the panel shows play mode.
                bool record = SampleManager.Instance?.editMode ?? false;
                TogglePanel(_samplePlayPanel, !record);
                TogglePanel(_sampleRecordPanel, record);
                ToggleRecordMode(record ? "record" : "play");
                break;
            case PanelType.Mix:
                TogglePanel(_mixPanel, true);
                ToggleMixMode("mix");
                TileManager.Instance?.RestoreState();
                break;
            default:
                Log.Write("Found unknown panel type");
                break;
        }
        _panelType = panelType;
    }

    /// <summary>
    /// The object is only made transparent and deaf to input, not deactivated. BlocksRaycasts must
    /// follow the state too, or an invisible panel would catch presses meant for the one shown. A
    /// null panel, or one without a CanvasGroup, is ignored.
    /// </summary>
    public void TogglePanel(SceneObject? panel, bool state)
    {
        var group = panel?.GetComponent<CanvasGroup>();
        if (group == null) return;
        group.Alpha = state ? 1f : 0f;
        group.Interactable = state;
        group.BlocksRaycasts = state;
    }

    public void SetTempo(int tempo)
    {
        // The invariant culture keeps the text independent of the user's regional settings: 120
        // becomes "120".
        if (_mixTempoInput != null) _mixTempoInput.Text = tempo.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Any word other than "started" selects the stopped text.
    /// </summary>
    public void ToggleRecordingState(string stateOn) =>
        SetText(_ftueSampleInput, stateOn == "started" ? _ftueSampleStartedRecordingText : _ftueSampleStoppedRecordingText);

    /// <summary>
    /// Any word other than "record" selects the play text; this changes the prompt alone, not the
    /// mode or the panel backgrounds.
    /// </summary>
    public void ToggleRecordMode(string stateOn) =>
        SetText(_ftueSampleInput, stateOn == "record" ? _ftueSampleRecordText : _ftueSamplePlayText);

    public void ToggleMixMode(string stateOn)
    {
        // Any other word leaves the prompt as it is.
        if (stateOn == "mix") SetText(_ftueMixInput, _ftueMixText);
    }

    /// <summary>Both prompts say what became of a take that did not become the channel's sound, and why.</summary>
    public void ConveyTakeProblem(string text)
    {
        // Written to both fields because only one panel is visible, and the message has to be
        // readable on either.
        SetText(_ftueSampleInput, text);
        SetText(_ftueMixInput, text);
    }

    /// <summary>The sample prompt says what became of a file dropped on a pad.</summary>
    public void ConveyDroppedFile(string text) => SetText(_ftueSampleInput, text);

    /// <summary>What the sample prompt says while a pad's take waits for its count-in.</summary>
    public const string CountInText = "Count-in: recording starts on the bar after the four clicks; tap the square to cancel";

    public void ConveyCountIn() => SetText(_ftueSampleInput, CountInText);

    public void ConveyReset()
    {
        SetText(_ftueSampleInput, _ftueResetText);
        SetText(_ftueMixInput, _ftueResetText);
    }

    /// <summary>
    /// The word names the image to show, which is the action the button offers next: "pause" is
    /// passed once playback starts, "play" when it stops.
    /// </summary>
    public void TogglePlayPause(string stateOn)
    {
        bool play = stateOn == "play";
        TogglePanel(_imageMixPlay, play);
        TogglePanel(_imageMixPause, !play);
    }

    private static void SetText(TextInput? field, string text)
    {
        if (field != null) field.Text = text;
    }
}
