/*
 * Runs the settings panel and keeps its choices. SettingsPanel.Build makes the controls, hands
 * them to a Settings component on the canvas and ties each control to a Pick or Set method.
 * Opening the panel calls Fill, which reloads the rows from what is in use, and the Pick methods
 * turn a row number back into a value using the lists Fill last showed. The component also follows
 * the audio outputs while the panel is hidden, so that a change of output can refresh the rows and
 * raise a toast.
 */
using System.Globalization;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Shell;

/// <summary>
/// The settings: output and input device, buffer size with the latency it gives, UI scale, where
/// starts come in and the click level (the transport keeps those two), and
/// about BeatDeck (version, the bundled libraries). Opened by the top bar's gear; a panel over the
/// main screen that keeps the keys while it shows. Every choice is kept in the preferences and
/// applied at once.
/// </summary>
public sealed class Settings : Component
{
    public const string PanelName = "SettingsPanel";
    public const string UiScaleKey = "uiScale";
    /// <summary>
    /// Keep these in steps of 25 without gaps: StoredUiScale rounds to multiples of 25 and counts
    /// on finding the result here.
    /// </summary>
    public static readonly IReadOnlyList<int> UiScales = [75, 100, 125, 150, 175, 200];

    [SceneBinding] public SceneObject? panel;
    [SceneBinding] public Dropdown? output;
    [SceneBinding] public Dropdown? input;
    [SceneBinding] public Dropdown? buffer;
    [SceneBinding] public Label? latency;
    [SceneBinding] public Dropdown? uiScale;
    [SceneBinding] public Dropdown? silence;
    [SceneBinding] public Dropdown? startOn;
    [SceneBinding] public Slider? metronomeLevel;

    /// <summary>The levels under which the ends of a take or recording count as silence, in dBFS.</summary>
    public static readonly IReadOnlyList<int> SilenceLevels = [-40, -50, -60, -70, -80];
    [SceneBinding] public Label? notice;
    /// <summary>A message shown over the screen for a few seconds when the output changed by itself.</summary>
    [SceneBinding] public Label? toast;

    public const float ToastSeconds = 6f;
    private float _toastLeft;

    /// <summary>
    /// The device names as last shown. PickOutput and PickInput index into these, not into a fresh
    /// device list, so a row still means the name the user saw after devices have changed.
    /// </summary>
    private IReadOnlyList<string> _outputs = [];
    private string[] _inputs = [];

    // The outputs whose changes this panel hears (the host may set its own after the scene is built).
    private IAudioOutputs? _heard;

    protected override void Start()
    {
        // Subscribes before the stored device is opened, so that a change raised by the opening is
        // heard.
        Follow();
        AudioOutputs.OpenStored(Runtime.Current);
        var rt = Runtime.Current;
        if (rt.Preferences.GetString(AudioOutputs.InputKey) is { Length: > 0 } mic) rt.PreferredMicrophone = mic;
        // With no scale kept, the window is left at the scale it has.
        if (rt.Preferences.HasKey(UiScaleKey)) rt.Window.SetUiScale(StoredUiScale(rt) / 100f);
    }

    protected override void Update()
    {
        Follow();
        // Follow has just set the field, so it is not null here. Polling each frame is how this
        // component lets the outputs notice a change.
        _heard!.Poll();
        // The test for more than 0 makes the box hide once, on the frame the time runs out. The
        // label's parent is the box, so the background goes with the text.
        if (_toastLeft > 0 && (_toastLeft -= Runtime.Current.DeltaTime) <= 0) toast?.SceneObject.Parent!.SetActive(false);
    }

    /// <summary>
    /// Moves the subscription when the runtime's outputs object has been replaced. Called every
    /// frame, it returns at once while the object is the same, so the handler is never added twice.
    /// </summary>
    private void Follow()
    {
        var now = Runtime.Current.AudioOutputs;
        if (ReferenceEquals(now, _heard)) return;
        if (_heard != null) _heard.Changed -= OnOutputChanged;
        _heard = now;
        _heard.Changed += OnOutputChanged;
    }

    protected override void OnDestroy()
    {
        // Without this the outputs would keep a destroyed component alive and go on calling it.
        if (_heard != null) _heard.Changed -= OnOutputChanged;
    }

    /// <summary>
    /// Reports in two places: the notice inside the panel and the toast over the screen, which is
    /// seen with the panel closed. A second message restarts the full six seconds.
    /// </summary>
    private void OnOutputChanged(string message)
    {
        Log.Write(message);
        Fill();
        Say(message);
        if (toast == null) return;
        toast.Text = message;
        toast.SceneObject.Parent!.SetActive(true);
        _toastLeft = ToastSeconds;
    }

    public bool IsOpen => panel != null && panel.ActiveSelf;

    [SceneBinding]
    public void Open()
    {
        if (panel == null)
        {
            Unset.Report(this, nameof(panel));
            return;
        }
        // Filled before it is shown, so the panel never appears with old rows.
        Fill();
        Say("");
        panel.SetActive(true);
    }

    [SceneBinding]
    public void Close() => panel?.SetActive(false);

    [SceneBinding]
    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    /// <summary>Shows what is in use now (device lists change while the app runs).</summary>
    private void Fill()
    {
        var rt = Runtime.Current;
        var outs = rt.AudioOutputs;
        _outputs = outs.Devices;
        if (output != null) SetOptions(output, _outputs, outs.Current);

        var mics = rt.MicrophoneSource.Devices;
        // Row 0 stands for the system default, so the default device is left out of the named ones
        // to avoid listing it twice. PickInput relies on that place.
        _inputs = [AudioOutputs.SystemDefault, .. mics.Where(m => m != rt.MicrophoneSource.DefaultDevice)];
        // A preferred microphone that is not listed, because it is unplugged or is the default
        // device, shows as row 0.
        if (input != null) SetOptions(input, _inputs, rt.PreferredMicrophone ?? AudioOutputs.SystemDefault);

        if (buffer != null)
        {
            // This row shows the size kept in the preferences, while the latency line shows the
            // one in use. The two can differ when opening with a new size has failed.
            var stored = AudioOutputs.StoredBufferFrames(rt.Preferences);
            SetOptions(buffer, AudioOutputs.BufferSizes.Select(f => f.ToString(CultureInfo.InvariantCulture) + " frames").ToList(),
                stored.ToString(CultureInfo.InvariantCulture) + " frames");
        }
        ShowLatency();
        if (uiScale != null)
            SetOptions(uiScale, UiScales.Select(p => p + " %").ToList(), StoredUiScale(rt) + " %");
        // Rows are matched by their text, so the current level must go through SilenceText as
        // well. A level of -59.7 rounds to -60 and finds its row; one that is not listed shows the
        // first row.
        if (silence != null)
            SetOptions(silence, SilenceLevels.Select(SilenceText).ToList(), SilenceText((int)MathF.Round(Recorder.SilenceThreshold.Db)));
        // The transport's own settings, also in its panel; kept by the transport.
        if (Playback.Transport.Instance is { } clock)
        {
            // Without a transport both controls keep what they last showed.
            if (startOn != null) SetOptions(startOn, StartOnNames, StartOnNames[(int)clock.StartOn]);
            metronomeLevel?.SetValueWithoutNotify(clock.MetronomeLevel);
        }
    }

    /// <summary>
    /// The order must match the values of Playback.StartPoint, since Fill and PickStartOn cast
    /// between the row number and that type.
    /// </summary>
    public static readonly IReadOnlyList<string> StartOnNames = ["Bar", "Beat", "At once"];

    [SceneBinding]
    public void PickStartOn(int index)
    {
        if (index is >= 0 and <= 2 && Playback.Transport.Instance is { } clock) clock.StartOn = (Playback.StartPoint)index;
    }

    [SceneBinding]
    public void SetMetronomeLevel(float level)
    {
        if (Playback.Transport.Instance is { } clock) clock.MetronomeLevel = level;
    }

    /// <summary>
    /// Replaces the rows and selects the current one, or row 0 when it is not among them. The value
    /// is set without notifying, because a notification would run the Pick method, which may reopen
    /// the device and call Fill again.
    /// </summary>
    private static void SetOptions(Dropdown d, IReadOnlyList<string> options, string current)
    {
        d.Options.Clear();
        d.Options.AddRange(options);
        int at = Math.Max(0, options.ToList().IndexOf(current));
        d.SetValueWithoutNotify(at);
        d.RefreshCaption();
    }

    private void ShowLatency()
    {
        if (latency == null) return;
        var outs = Runtime.Current.AudioOutputs;
        int rate = outs.DeviceRate;
        // Uses the size and rate the device really runs at, which need not be the ones asked for.
        latency.Text = string.Format(CultureInfo.InvariantCulture, "{0} frames a buffer: {1:0.0} ms at {2:N0} Hz", outs.BufferFrames,
            AudioOutputs.LatencyMs(outs.BufferFrames, rate), rate);
    }

    private void Say(string text)
    {
        if (notice != null) notice.Text = text;
    }

    /// <summary>
    /// Opens first and keeps the name only on success, so a device that fails is not tried again at
    /// the next start. Fill then puts the dropdown back on the output in use.
    /// </summary>
    [SceneBinding]
    public void PickOutput(int index)
    {
        if (index < 0 || index >= _outputs.Count) return;
        var rt = Runtime.Current;
        string device = _outputs[index];
        if (rt.AudioOutputs.Open(device, AudioOutputs.StoredBufferFrames(rt.Preferences), out var why))
        {
            rt.Preferences.SetString(AudioOutputs.OutputKey, device);
            rt.Preferences.Save();
            Say("");
        }
        else
        {
            Log.Write($"Audio: {why}");
            Say(why);
        }
        Fill();
    }

    [SceneBinding]
    public void PickInput(int index)
    {
        if (index < 0 || index >= _inputs.Length) return;
        var rt = Runtime.Current;
        string device = _inputs[index];
        // Null means no preference, so recording follows the system default even when that changes
        // later.
        rt.PreferredMicrophone = index == 0 ? null : device;
        rt.Preferences.SetString(AudioOutputs.InputKey, index == 0 ? "" : device);
        rt.Preferences.Save();
        Log.Write($"Microphone: recording from {(index == 0 ? "the system default" : device)}");
    }

    /// <summary>
    /// Keeps the size before trying it, unlike PickOutput. The current device is reopened with the
    /// new size, and Fill refreshes the latency line from what came of it.
    /// </summary>
    [SceneBinding]
    public void PickBuffer(int index)
    {
        if (index < 0 || index >= AudioOutputs.BufferSizes.Count) return;
        var rt = Runtime.Current;
        int frames = AudioOutputs.BufferSizes[index];
        rt.Preferences.SetString(AudioOutputs.BufferKey, frames.ToString(CultureInfo.InvariantCulture));
        rt.Preferences.Save();
        if (!rt.AudioOutputs.Open(rt.AudioOutputs.Current, frames, out var why))
        {
            Log.Write($"Audio: {why}");
            Say(why);
        }
        Fill();
    }

    [SceneBinding]
    public void PickUiScale(int index)
    {
        if (index < 0 || index >= UiScales.Count) return;
        var rt = Runtime.Current;
        // Kept as whole per cent, such as 125, while the window takes a factor, 1.25.
        rt.Preferences.SetString(UiScaleKey, UiScales[index].ToString(CultureInfo.InvariantCulture));
        rt.Preferences.Save();
        rt.Window.SetUiScale(UiScales[index] / 100f);
    }

    /// <summary>
    /// Swaps the hyphen for a true minus sign, for display only. PickSilence stores the plain
    /// number, which can be parsed again.
    /// </summary>
    private static string SilenceText(int db) => db.ToString(CultureInfo.InvariantCulture).Replace("-", "\u2212", StringComparison.Ordinal) + " dBFS";

    [SceneBinding]
    public void PickSilence(int index)
    {
        if (index < 0 || index >= SilenceLevels.Count) return;
        var prefs = Runtime.Current.Preferences;
        prefs.SetString(Recorder.SilenceThreshold.PreferenceKey, SilenceLevels[index].ToString(CultureInfo.InvariantCulture));
        prefs.Save();
    }

    /// <summary>The UI scale in per cent: the kept one, else the display's density rounded to a step.</summary>
    public static int StoredUiScale(Runtime rt)
    {
        // A kept value counts only if it is one of the offered steps; a hand-edited 110 falls
        // through to the display's density.
        if (int.TryParse(rt.Preferences.GetString(UiScaleKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out int p) && UiScales.Contains(p)) return p;
        // Rounds to quarters: a display scale of 1.3 gives 5.2, then 5, then 125. The clamp brings
        // 3.0, or 300, down to 200.
        int density = (int)MathF.Round(rt.Window.DefaultUiScale * 4) * 25;
        return Math.Clamp(density, UiScales[0], UiScales[^1]);
    }
}

/// <summary>Builds the settings panel and its gear on the top bar.</summary>
public static class SettingsPanel
{
    /// <summary>
    /// The height is fitted to the rows: see the sum at the rule above About before adding one.
    /// </summary>
    private const float W = 760, H = 826, Row = 56, LabelW = 190, Pad = 32;

    /// <summary>The bundled libraries and their licences, as About lists them (THIRD-PARTY-NOTICES.md has the same).</summary>
    public static readonly (string Name, string Licence)[] Bundled =
    [
        (".NET runtime", "MIT"),
        ("SDL 3", "zlib"),
        ("ppy.SDL3-CS", "MIT"),
        ("StbTrueTypeSharp", "public domain or MIT"),
        ("StbImageWriteSharp", "public domain or MIT"),
        ("NLayer", "MIT"),
        ("NVorbis", "MIT"),
        ("DejaVu Sans fonts", "Bitstream Vera licence"),
    ];

    public static Settings Build(TopBarItems bar)
    {
        // The panel needs its close action before the component exists. The lambda reads this
        // variable only when it runs, by which time it is set; passing settings.Close directly
        // would need the object now.
        Settings settings = null!;
        var (canvas, panel, box) = PanelOverScreen.Build(Settings.PanelName, 60, W, H, "Settings", "SettingsClose", ActionTable.CloseSettings, () => settings.Close());
        settings = canvas.AddComponent<Settings>();

        // Caption and control side by side, one row under the other.
        var rows = Frame.Origin.Column(Pad, 84, W - 2 * Pad, 12);
        // Adds a captioned dropdown and moves the cursor on by 68: a row of 56 and a gap of 12.
        // The control is 44 high and starts 6 down, which centres it in the row.
        Dropdown Choice(string name, string caption, Action<int> picked)
        {
            float y = rows.Cursor;
            Widgets.Label(box, name + "Caption", caption, Pad, y, LabelW, Row, Theme.Body, TextAlign.Left, Theme.Muted);
            var d = Widgets.Dropdown(box, name, Pad + LabelW, y + 6, W - 2 * Pad - LabelW, Row - 12);
            d.ValueChanged.AddListener(picked);
            rows.Skip(Row + 12);
            return d;
        }
        Label Line(string name, Color colour, float indent)
        {
            var l = Widgets.Label(box, name, "", Pad + indent, rows.Cursor, W - 2 * Pad - indent, 30, Theme.Small, TextAlign.Left, colour);
            rows.Skip(30 + 12);
            return l;
        }
        settings.output = Choice("OutputDevice", "Output", settings.PickOutput);
        settings.input = Choice("InputDevice", "Input", settings.PickInput);
        settings.buffer = Choice("BufferSize", "Buffer", settings.PickBuffer);
        settings.latency = Line("Latency", Theme.Muted, LabelW);
        settings.uiScale = Choice("UiScale", "UI scale", settings.PickUiScale);
        settings.silence = Choice("SilenceThreshold", "Silence under", settings.PickSilence);
        settings.startOn = Choice("SettingsStartOn", "Starts on", settings.PickStartOn);
        settings.startOn.Tooltip = "Where a start comes in while the beat plays: the next bar, the next beat, or at once";
        {
            float y = rows.Cursor;
            Widgets.Label(box, "SettingsMetronomeLevelCaption", "Click level", Pad, y, LabelW, Row, Theme.Body, TextAlign.Left, Theme.Muted);
            var level = Widgets.Slider(box, "SettingsMetronomeLevel", Pad + LabelW, y + 6, W - 2 * Pad - LabelW, Row - 12, 0, 1, Playback.Transport.DefaultMetronomeLevel);
            // Only a starting value; Fill replaces it with the transport's level when the panel
            // opens.
            level.StartValue = Playback.Transport.DefaultMetronomeLevel;
            level.Tooltip = "The metronome's and the count-in's level";
            level.ValueChanged.AddListener(settings.SetMetronomeLevel);
            settings.metronomeLevel = level;
            rows.Skip(Row + 12);
        }
        settings.notice = Line("SettingsNotice", Theme.Danger, 0);

        // About: the version and what ships inside.
        float aboutY = H - 170;
        Widgets.Shape(box, "Rule", Pad, aboutY - 12, W - 2 * Pad, 1, Theme.Outline);
        Widgets.Label(box, "AboutVersion", "BeatDeck " + AppVersion.Text, Pad, aboutY, W - 2 * Pad, 30, Theme.Body, TextAlign.Left, bold: true);
        var licences = string.Join("  ·  ", Bundled.Select(b => $"{b.Name} ({b.Licence})"));
        var about = Widgets.Label(box, "AboutLicences", "Bundled: " + licences, Pad, aboutY + 34, W - 2 * Pad, 110, Theme.Small, TextAlign.TopLeft, Theme.Muted);
        about.Wrap = true;

        settings.panel = panel;
        // Hides the panel alone. The canvas, which carries the component, stays active, so the
        // outputs are still polled and the toast can still appear.
        panel.SetActive(false);

        var toastBox = Frame.Anchored(new Anchor(0.5f, 1), 900, 52, 0, -70).Put(Widgets.Panel(canvas, "SettingsToast", 0, 0, 900, 52, raised: true).SceneObject, 0, 0, 900, 52);
        // Lets presses through to what lies beneath while a message shows.
        toastBox.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        settings.toast = Widgets.FillLabel(toastBox, "Text", "", Theme.Body, Theme.Text, TextAlign.Center, bold: true);
        toastBox.SetActive(false);

        var gear = Widgets.IconButton(bar.SceneObject, "Settings", "\u2699", "Settings", 0, 0, TopBarItems.ControlHeight);
        gear.OnClick.AddListener(settings.Toggle);
        gear.Tooltip = "Settings (Ctrl+,)";
        // Bound to the canvas rather than the panel, because the chord must also work while the
        // panel is hidden.
        EventSystem.Current.Chords.Bind(Key.Comma, KeyModifiers.Ctrl, settings.Toggle, canvas);
        bar.Add(gear, TopBarSide.Right, 90);
        return settings;
    }
}
