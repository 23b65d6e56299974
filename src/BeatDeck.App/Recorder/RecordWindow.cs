using BeatDeck.App.Shell;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Recorder;

/// <summary>
/// Builds the Record window: the status line, the time display and the REC light at the top, the
/// recording buttons, the list of recordings with its editing buttons and the input level, and the
/// waveform with the crop markers and the playhead, all wired to <see cref="BasicAudio"/>.
/// </summary>
public static class RecordWindow
{
    /// <summary>The window's music: a drum loop of the shipped library.</summary>
    public const string MusicPath = "ZOR Sounds/DrumSets/Drumset 005 - Vintage Head Nod";

    public const string Placeholder = "Recordings";

    /// <summary>The root object carrying <see cref="BasicAudio"/> and <see cref="AudioRecorder"/>.</summary>
    public const string ControllerName = "Recorder";

    public const float WaveX = 48, WaveY = 372, WaveW = 1504, WaveH = 300;
    private const float MarkerStrip = 30;

    /// <summary>The main screen's Record window: the capture on the shared listener, the music through the mixer's master.</summary>
    public static void Build(WindowContext context)
    {
        var listener = context.Roots.Listener;
        if (listener == null)
        {
            // A screen without a shared ear still records what it plays.
            listener = new SceneObject("AudioListener");
            listener.AddComponent<AudioListener>();
        }
        Build(context.Window, listener, context.Roots.Mixer?.Master);
    }

    /// <summary>
    /// Creates the window under <paramref name="parent"/>, filling it, and returns its root. The mix
    /// capture goes on <paramref name="listener"/>, the scene's ear; <paramref name="master"/> is
    /// where the music plays (null: straight to the output).
    /// </summary>
    public static SceneObject Build(SceneObject parent, SceneObject listener, AudioMixerGroup? master = null)
    {
        var root = new SceneObject("RecordWindow", parent);
        root.Transform.Fill();
        Widgets.Fill(root, "Background", Theme.Background);

        // The controller and the package sit on a root object of their own, so a recording's timer
        // and limit, the loop between the markers and a read-back go on while the tab is hidden.
        var controller = new SceneObject(ControllerName);
        var basic = controller.AddComponent<BasicAudio>();
        var recorder = controller.AddComponent<AudioRecorder>();
        recorder.mixCapture = listener.GetComponent<MixCapture>() ?? listener.AddComponent<MixCapture>();
        basic.recorder = recorder;

        var players = new SceneObject("Players", controller);
        basic.currentAsrc = players.AddComponent<AudioSource>();
        basic.currentAsrc.OutputGroup = master;
        var music = new SceneObject("Music", controller).AddComponent<AudioSource>();
        music.Loop = true;
        music.OutputGroup = master;
        basic.jungleLoop = music;
        // Rendered when it is first played or exported, not at start.
        basic.musicPath = MusicPath;

        BuildStatus(root, basic);
        BuildButtons(root, basic);
        BuildEditing(root, basic);
        BuildWaveform(root, basic);
        BuildBusy(root, basic);

        // The mic button steps aside while the mix records, so the screen can tell which recording runs.
        var follow = controller.AddComponent<MicButtonFollower>();
        follow.recorder = recorder;
        follow.micRecordButton = basic.micRecordButton;
        return root;
    }

    private static void BuildStatus(SceneObject root, BasicAudio basic)
    {
        var panel = Widgets.Panel(root, "Status", 48, 24, 1504, 132).SceneObject;
        panel.GetComponent<Image>()!.RaycastTarget = false;

        // The REC light: a dim outline when idle, a glowing red pill while the mix records.
        var off = new SceneObject("RecLightOff", panel);
        off.Transform.Place(28, 42, 108, 48);
        var offBg = Widgets.Fill(off, "Face", Theme.Raised, ImageShape.Rounded);
        offBg.CornerRadius = 24;
        Widgets.AddBorder(off, 24);
        Widgets.Label(off, "Text", "REC", 0, 0, 108, 48, Theme.Header, TextAlign.Center, Theme.Muted, bold: true);
        var on = new SceneObject("RecLightOn", panel);
        on.Transform.Place(28, 42, 108, 48);
        var onBg = Widgets.Fill(on, "Face", Theme.Danger, ImageShape.Rounded);
        onBg.CornerRadius = 24;
        onBg.Glow = 14;
        Widgets.Label(on, "Text", "REC", 0, 0, 108, 48, Theme.Header, TextAlign.Center, Theme.Text, bold: true);
        on.SetActive(false);
        basic.recOffLCD = off;
        basic.recOnLCD = on;

        basic.time = Widgets.Label(panel, "Time", "0:00", 164, 14, 420, 104, 72, TextAlign.Left, Theme.Text, bold: true);
        basic.info = Widgets.Label(panel, "Info", "Record the microphone or the mix", 600, 30, 876, 72, Theme.Header, TextAlign.Right, Theme.Muted);
    }

    /// <summary>A button in a row: its caption, its tooltip and the operation it calls.</summary>
    private static Button Action(SceneObject root, LineLayout row, string name, string caption, string tip, Action pressed, float width)
    {
        var b = row.Add(Widgets.Button(root, name, caption, 0, 0, width, 0), width);
        b.Tooltip = tip;
        b.OnClick.AddListener(pressed);
        return b;
    }

    private static void BuildButtons(SceneObject root, BasicAudio basic)
    {
        const float y = 180, h = 64, w = 228;
        var row = Frame.Origin.Row(48, y, h, 20);
        basic.micRecordButton = Action(root, row, "MicRecord", "Mic Record", "Record from the microphone", basic.MicStartStop, w).SceneObject;
        var mix = Action(root, row, "RecordMix", "Record Mix", "Record everything the app plays", basic.ListenerStartStop, w);
        basic.audioRecordButton = mix.SceneObject;
        // Its own light: a grey dot when idle, a red one while recording.
        var dotOff = Widgets.Shape(mix.SceneObject, "RecDotOff", 18, (h - 16) / 2, 16, 16, Theme.Muted, ImageShape.Circle);
        var dotOn = Widgets.Shape(mix.SceneObject, "RecDotOn", 18, (h - 16) / 2, 16, 16, Theme.Danger, ImageShape.Circle);
        dotOn.Glow = 8;
        dotOn.SceneObject.SetActive(false);
        basic.recButtonOff = dotOff.SceneObject;
        basic.recButtonOn = dotOn.SceneObject;
        basic.playRecordingButton = Action(root, row, "PlayRecording", "Play Recording", "Loop the selected recording between the markers", basic.PlayStopRecording, w).SceneObject;
        basic.playMusicButton = Action(root, row, "PlayMusic", "Play Music", "Play or pause the window's drum loop", basic.PlayPause, w).SceneObject;
        Action(root, row, "Export", "Export", "Save the drum loop as a recording", basic.ExportToWavFile, w);

        var level = Frame.At(1308, y - 4).Column(0, 0, 244, 4);
        level.Add(Widgets.Label(root, "InputLevelCaption", "Input level", 0, 0, 244, 24, Theme.Small, TextAlign.Left, Theme.Muted));
        var slider = level.Add(Widgets.Slider(root, "InputLevel", 0, 0, 244, 36, 0, 1, MixCapture.DefaultVolume));
        slider.Tooltip = "Recording level";
        slider.ValueChanged.AddListener(basic.OutputVolumeChange);
    }

    private static void BuildEditing(SceneObject root, BasicAudio basic)
    {
        const float y = 268, h = 56;
        var row = Frame.Origin.Row(48, y, h, 20);
        var list = row.Add(Widgets.Dropdown(root, "Recordings", 0, 0, 476, h, Placeholder), gap: 24);
        list.Tooltip = "The recordings in the data folder, oldest first";
        list.ValueChanged.AddListener(basic.DropdownChanged);
        basic.recordDropdown = list;
        Action(root, row, "RemoveSilence", "Remove silence", "Cut the silence off both ends and replace the file", basic.RemoveSilenceFromEnds, 228);
        Action(root, row, "Share", "Share", "Open the recordings folder and copy the file", basic.Share, 160);
        var trim = Action(root, row, "Trim", "Trim", "Cut the recording to the markers and replace the file", basic.TrimClip, 160);
        trim.SceneObject.SetActive(false);
        basic.trimButton = trim.SceneObject;
    }

    private static void BuildWaveform(SceneObject root, BasicAudio basic)
    {
        var wave = Widgets.Panel(root, "Waveform", WaveX, WaveY, WaveW, WaveH).SceneObject;
        var view = wave.AddComponent<WaveformView>();
        view.source = basic.currentAsrc;
        view.image = Widgets.RawImage(wave, "Envelope", null, 2, 50, WaveW - 4, WaveH - 100);
        view.dimLeft = Dim(wave, "DimLeft");
        view.dimRight = Dim(wave, "DimRight");
        Widgets.Label(wave, "Empty", "Pick a recording to see it here", 0, 0, WaveW, WaveH, Theme.Body, TextAlign.Center, Theme.Muted)
            .SceneObject.AddComponent<EmptyHint>().view = view;

        // The playhead: press or drag anywhere on the waveform.
        var playhead = Marker(wave, "Playhead", Theme.Text, 0, WaveH, knobAtTop: true, lineHeight: WaveH, lineOffset: 0,
            down: basic.PlayHeadPointerDown, up: basic.PlayHeadPointerUp);
        playhead.Tooltip = "Playhead";
        playhead.ValueChanged.AddListener(_ => basic.PlayHeadPositionChange());

        var left = Marker(root, "LeftCrop", Theme.Accent, WaveY - MarkerStrip, MarkerStrip, knobAtTop: true, lineHeight: WaveH, lineOffset: MarkerStrip);
        left.Tooltip = "Loop start";
        var right = Marker(root, "RightCrop", Theme.Accent, WaveY + WaveH, MarkerStrip, knobAtTop: false, lineHeight: WaveH, lineOffset: -WaveH);
        right.Tooltip = "Loop end";
        basic.leftcropSli = view.leftcropSli = left;
        basic.rightcropSli = view.rightcropSli = right;
        basic.playbackSli = view.playbackSli = playhead;
        basic.wfDraw = view;

        Widgets.Label(root, "WaveHint", "Drag the flags to set the loop; press or drag on the waveform to move the playhead.",
            WaveX, WaveY + WaveH + MarkerStrip + 8, WaveW, 28, Theme.Small, TextAlign.Center, Theme.Muted);
    }

    private static RectTransform Dim(SceneObject wave, string name)
    {
        var img = Widgets.Fill(wave, name, Color.Black.WithAlpha(0.6f));
        img.Transform.AnchorMax = new System.Numerics.Vector2(0, 1);
        return img.Transform;
    }

    /// <summary>
    /// A slider drawn as a marker: an invisible strip that takes presses, a flag (or knob) as its
    /// handle and a line from the handle across the waveform.
    /// </summary>
    private static Slider Marker(SceneObject parent, string name, Color color, float y, float h, bool knobAtTop, float lineHeight, float lineOffset,
        Action? down = null, Action? up = null)
    {
        bool onWave = parent.Name == "Waveform";
        var o = new SceneObject(name, parent);
        o.Transform.Place(onWave ? 0 : WaveX, y, WaveW, h);
        var hit = o.AddComponent<Image>();
        hit.Color = Color.Clear;
        if (down != null || up != null)
        {
            // Ahead of the slider on the object, so the touch is known before the value moves.
            var relay = o.AddComponent<PointerRelay>();
            relay.down = down;
            relay.up = up;
        }
        var handleObj = new SceneObject("Handle", o);
        const float flagW = 22;
        handleObj.Transform.Center(0, 0.5f, flagW, h);
        var line = Widgets.Image(handleObj, "Line", flagW / 2 - 1, lineOffset, 2, lineHeight, color);
        line.RaycastTarget = false;
        Image knob;
        if (onWave)
        {
            knob = Widgets.Image(handleObj, "Knob", 1, 4, flagW - 2, flagW - 2, color, ImageShape.Circle);
        }
        else
        {
            knob = Widgets.Image(handleObj, "Flag", 0, knobAtTop ? 2 : 4, flagW, h - 6, color, ImageShape.Rounded);
            knob.CornerRadius = 5;
        }
        knob.RaycastTarget = false;
        var s = o.AddComponent<Slider>();
        s.TargetGraphic = knob;
        s.HandleRect = handleObj.Transform;
        s.MinValue = 0;
        s.MaxValue = 1;
        // With nothing selected the markers enclose the whole (empty) span.
        s.SetValueWithoutNotify(name == "RightCrop" ? 1 : 0);
        s.UpdateVisuals();
        return s;
    }

    private static void BuildBusy(SceneObject root, BasicAudio basic)
    {
        var busy = new SceneObject("Busy", root);
        busy.Transform.Fill();
        var shade = busy.AddComponent<Image>();
        shade.Color = Color.Black.WithAlpha(0.55f);
        var box = Widgets.Panel(busy, "Box", 600, 360, 400, 120, raised: true);
        Widgets.Label(box.SceneObject, "Text", "Saving\u2026", 0, 0, 400, 120, Theme.Header, TextAlign.Center, Theme.Text, bold: true);
        busy.SetActive(false);
        basic.popUp = busy;
    }
}

/// <summary>Keeps the mic button hidden while a mix recording runs.</summary>
public sealed class MicButtonFollower : Component
{
    public AudioRecorder? recorder;
    public SceneObject? micRecordButton;

    protected override void Update()
    {
        if (recorder == null || micRecordButton == null) return;
        bool show = !recorder.MixRunning;
        if (micRecordButton.ActiveSelf != show) micRecordButton.SetActive(show);
    }
}

/// <summary>Shows its label only while the view has nothing drawn.</summary>
public sealed class EmptyHint : Component
{
    public WaveformView? view;

    protected override void Update()
    {
        var label = GetComponent<Label>();
        if (label != null && view != null) label.Enabled = view.PointCount == 0 && view.source?.Clip == null;
    }
}

/// <summary>Passes pointer down and up on its object to the screen (the playhead's touch state).</summary>
public sealed class PointerRelay : Component, IPointerDownHandler, IPointerUpHandler
{
    public Action? down;
    public Action? up;

    public void OnPointerDown(PointerEventData e) => down?.Invoke();

    public void OnPointerUp(PointerEventData e) => up?.Invoke();
}
