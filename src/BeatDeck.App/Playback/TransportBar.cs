using System.Globalization;
using BeatDeck.App.Sequencer;
using BeatDeck.App.Shell;
using BeatDeck.Engine;
using BeatDeck.Engine.Content;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Playback;

/// <summary>
/// The top bar's transport: Play/Stop for everything, the tempo field and a panel (…) with the
/// tempo steps and tap, the metronome, swing, where starts come in and the count-ins.
/// </summary>
public static class TransportBar
{
    public const string TempoTip = "Tempo in BPM: type a whole number 60–240 and press Enter; wheel to step; double-click for 112";

    public static SceneObject Build(TopBarItems bar, SceneObject panelParent)
    {
        var clock = Transport.Of(bar.SceneObject)!;
        // The panel shows the kept settings, also when it is built before the clock wakes.
        clock.LoadSettings();
        // The bar is full: the transport takes the wordmark's place (the title card carries the name).
        bar.SceneObject.FindChild("Wordmark")?.SetActive(false);
        var row = bar.Group("TransportBar", TopBarSide.Left, order: -100);
        float h = TopBarItems.ControlHeight;

        var play = Widgets.Button(row, "Transport", "Play", 0, 0, 64, h, size: Theme.Small, bold: true);
        FlowItem.Of(play.SceneObject).Length = 64;
        play.Tooltip = "Play or stop everything: layers, pattern and slots, on one bar clock";
        play.OnClick.AddListener(clock.PlayStopEverything);
        play.SceneObject.AddComponent<TransportCaption>().caption = Widgets.LabelOf(play);

        var field = Widgets.TextInput(row, "Tempo", "112", 0, 0, 58, h);
        FlowItem.Of(field.SceneObject).Length = 58;
        field.SelectAllOnFocus = true;
        var selection = Widgets.Shape(field.SceneObject, "Selection", 6, 8, 46, h - 16, Theme.Accent.WithAlpha(0.35f));
        selection.SceneObject.SetSiblingIndex(0);
        selection.Enabled = false;
        field.SelectionGraphic = selection;
        field.TextComponent!.Alignment = TextAlign.Center;
        field.TextComponent.Bold = true;
        field.Tooltip = TempoTip;
        field.SceneObject.AddComponent<TempoWheel>();
        var tempo = field.SceneObject.AddComponent<TempoField>();
        tempo.field = field;
        field.EditEnded.AddListener(tempo.Apply);

        var more = Widgets.ToggleButton(row, "TransportMore", "…", 0, 0, 36, h);
        FlowItem.Of(more.SceneObject).Length = 36;
        more.Tooltip = "Tempo steps and tap, metronome, swing, where starts come in, count-ins";
        Small(more);
        var panel = BuildPanel(panelParent, clock, play);
        panel.SetActive(false);
        more.ValueChanged.AddListener(on =>
        {
            panel.SetActive(on);
            // Over the windows, which are built after it.
            if (on) panel.SetAsLastSibling();
        });
        return row;
    }

    // The bar's captions are small and bold, like its other buttons.
    private static void Small(Toggle t)
    {
        if (Widgets.LabelOf(t) is not { } l) return;
        l.FontSize = Theme.Small;
        l.Bold = true;
    }

    /// <summary>The panel under the top bar's right end: count-in switches, the metronome's level, swing for loops.</summary>
    private static SceneObject BuildPanel(SceneObject parent, Transport clock, Button play)
    {
        const float w = 340, rowH = 40;
        var panel = Widgets.Panel(parent, "TransportPanel", 16, TopBarItems.Height + 6, w, 9 * (rowH + 6) + 56, raised: true).SceneObject;
        Widgets.Label(panel, "Title", "Tempo", 16, 10, 80, 28, Theme.Body, color: Theme.Text, bold: true);
        float y = 46;
        var swingLabel = Widgets.Label(panel, "SwingValue", $"Swing {clock.Swing}%", 16, y, 110, rowH, Theme.Small, TextAlign.Left, Theme.Muted);
        var swing = Widgets.Slider(panel, "Swing", 130, y, w - 146, rowH, LoopTiming.Straight, LoopTiming.MaxSwing, clock.Swing, wholeNumbers: true);
        swing.StartValue = LoopTiming.Straight;
        swing.WheelStep = 1f / (LoopTiming.MaxSwing - LoopTiming.Straight);
        swing.Tooltip = "Swing of the off-beat eighths, 50% (straight) to 75%; double-click for straight";
        swing.ValueChanged.AddListener(v =>
        {
            clock.SetSwing((int)MathF.Round(v));
            swingLabel.Text = $"Swing {clock.Swing}%";
        });
        // On the always-shown play button, so the closed panel is right when it opens.
        var follow = play.SceneObject.AddComponent<SwingFollow>();
        y += rowH + 6;
        Widgets.Label(panel, "StartOnLabel", "Starts on", 16, y, 110, rowH, Theme.Small, TextAlign.Left, Theme.Muted);
        var startOn = Widgets.Dropdown(panel, "StartOn", 130, y, w - 146, rowH, "Bar", "Beat", "At once");
        startOn.Tooltip = "Where a start comes in while the beat plays: the next bar, the next beat, or at once";
        startOn.SetValueWithoutNotify((int)clock.StartOn);
        startOn.ValueChanged.AddListener(i => clock.StartOn = (StartPoint)Math.Clamp(i, 0, 2));
        y += rowH + 6;
        Toggle Row(string name, string text, bool on, Action<bool> set, string tip)
        {
            var t = Widgets.Toggle(panel, name, text, 16, y, w - 32, rowH, on);
            t.Tooltip = tip;
            t.ValueChanged.AddListener(set);
            y += rowH + 6;
            return t;
        }
        var down = Widgets.Button(panel, "TempoDown", "−", w - 16 - 120 - 6 - 2 * 36 - 6, 8, 36, 34, size: Theme.Body, bold: true);
        down.Tooltip = "Slower by 5 BPM (hold to repeat)";
        down.SceneObject.AddComponent<TempoStep>().delta = -5;
        var up = Widgets.Button(panel, "TempoUp", "+", w - 16 - 120 - 6 - 36, 8, 36, 34, size: Theme.Body, bold: true);
        up.Tooltip = "Faster by 5 BPM (hold to repeat)";
        up.SceneObject.AddComponent<TempoStep>().delta = 5;
        var tap = Widgets.Button(panel, "TapTempo", "Tap tempo", w - 16 - 120, 8, 120, 34, size: Theme.Small, bold: true);
        tap.Tooltip = "Tap the beat: the tempo follows the last four taps";
        var tapper = tap.SceneObject.AddComponent<TapTempoButton>();
        tap.OnClick.AddListener(tapper.Tap);
        var keys = play.SceneObject.AddComponent<TransportKeys>();
        keys.play = play;
        keys.tap = tapper;
        keys.owner = parent;
        var metronome = Row("Metronome", "Metronome", clock.Metronome, clock.SetMetronome, "A click on every beat, the bar's first accented");
        follow.metronome = metronome;
        follow.startOn = startOn;
        var swingLoops = Row("SwingLoops", "Swing the loops too", clock.SwingLoops, clock.SetSwingLoops, "Render the loops' off-beat sixteenths with the beat's swing");
        follow.Init(swing, swingLabel, swingLoops);
        Row("MetronomeInRecordings", "Click in recordings", clock.MetronomeInRecordings, v => clock.MetronomeInRecordings = v,
            "Put the metronome's clicks into Record Mix recordings and bounces too (off: heard only)");
        Row("CountInPads", "Count-in before a pad take", clock.CountIns.Pads, v => clock.SetCountIn(TakeKind.Pads, v),
            "A bar of clicks, shown 4-3-2-1, before a pad records the microphone");
        Row("CountInMic", "Count-in before Mic Record", clock.CountIns.Mic, v => clock.SetCountIn(TakeKind.Mic, v),
            "A bar of clicks, shown 4-3-2-1, before a Mic Record starts");
        Row("CountInMix", "Count-in before Record Mix", clock.CountIns.Mix, v => clock.SetCountIn(TakeKind.Mix, v),
            "A bar of clicks, shown 4-3-2-1, before a Record Mix starts");
        Widgets.Label(panel, "LevelLabel", "Click level", 16, y, 100, rowH, Theme.Small, TextAlign.Left, Theme.Muted);
        var level = Widgets.Slider(panel, "MetronomeLevel", 120, y, w - 136, rowH, 0, 1, clock.MetronomeLevel);
        level.StartValue = 0.7f;
        level.Tooltip = "The metronome's own level";
        level.ValueChanged.AddListener(v => clock.MetronomeLevel = v);
        follow.level = level;
        return panel;
    }
}

/// <summary>
/// Space is Play/Stop everything in every window (outside a text field), T is a tap. Bound once the
/// screen is built, so they go before the windows' own bindings of the same keys.
/// </summary>
public sealed class TransportKeys : Component
{
    public Button? play;
    public TapTempoButton? tap;
    /// <summary>What the keys live with: the main screen (the panel itself is mostly hidden).</summary>
    public SceneObject? owner;

    protected override void Awake()
    {
        // Bound when the screen wakes, after every window bound its own keys, so these go first.
        var keys = EventSystem.Current.Keys;
        var o = owner ?? SceneObject;
        if (play != null) keys.Bind(ActionTable.Transport, play, o);
        if (tap != null) keys.Bind(ActionTable.TapTempo, tap.Tap, o);
    }
}

/// <summary>The swing slider, its label and the loops' swing switch follow a swing set elsewhere (a beat opened, an undo).</summary>
public sealed class SwingFollow : Component
{
    private Slider? _slider;
    private Label? _label;
    private Toggle? _loops;
    public Toggle? metronome;
    public Dropdown? startOn;
    public Slider? level;

    public void Init(Slider slider, Label label, Toggle loops)
    {
        _slider = slider;
        _label = label;
        _loops = loops;
    }

    protected override void Update()
    {
        if (_slider == null || _label == null || Transport.Instance is not { } clock) return;
        if (_loops != null && _loops.IsOn != clock.SwingLoops) _loops.SetIsOnWithoutNotify(clock.SwingLoops);
        // The settings also change from the Settings panel.
        if (metronome != null && metronome.IsOn != clock.Metronome) metronome.SetIsOnWithoutNotify(clock.Metronome);
        if (startOn != null && startOn.Value != (int)clock.StartOn) startOn.SetValueWithoutNotify((int)clock.StartOn);
        if (level != null && level.Value != clock.MetronomeLevel) level.SetValueWithoutNotify(clock.MetronomeLevel);
        if ((int)MathF.Round(_slider.Value) == clock.Swing) return;
        _slider.SetValueWithoutNotify(clock.Swing);
        _label.Text = $"Swing {clock.Swing}%";
    }
}

/// <summary>"Play" or "Stop" by whether anything plays.</summary>
public sealed class TransportCaption : Component
{
    public Label? caption;

    protected override void Update()
    {
        if (caption == null || Transport.Instance is not { } clock) return;
        string text = clock.SomethingPlays ? "Stop" : "Play";
        if (caption.Text != text) caption.Text = text;
    }
}

/// <summary>The tempo field: shows the beat's tempo while not being edited; applies a typed whole number.</summary>
public sealed class TempoField : Component, IPointerClickHandler
{
    public TextInput? field;
    private int _shown = -1;

    protected override void Update()
    {
        if (field == null || field.IsFocused || PlaybackManager.Instance is not { } pads) return;
        if (pads.Tempo == _shown && field.Text == Show(_shown)) return;
        _shown = pads.Tempo;
        field.Text = Show(_shown);
    }

    private static string Show(int bpm) => bpm.ToString(CultureInfo.InvariantCulture);

    /// <summary>The text typed: a whole number is held to 60–240 and becomes the tempo; anything else is refused.</summary>
    [SceneBinding]
    public void Apply(string text)
    {
        if (PlaybackManager.Instance is not { } pads) return;
        string t = text.Trim();
        if (int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out int bpm)
            || (long.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out long big) && (bpm = big > 0 ? int.MaxValue : int.MinValue) != 0))
        {
            pads.TempoSet(bpm);
        }
        else if (t.Length > 0)
        {
            Log.Write($"Tempo \"{Printable(t)}\" is not a whole number; it stays at {pads.Tempo} BPM");
        }
        _shown = -1;
    }

    /// <summary>A double click puts the tempo back to 112, the library's own.</summary>
    public void OnPointerClick(PointerEventData e)
    {
        if (e.ClickCount < 2 || PlaybackManager.Instance is not { } pads) return;
        pads.TempoSet(LoopTiming.StandardBpm);
        if (field != null) field.Text = Show(LoopTiming.StandardBpm);
    }

    private static string Printable(string s) => s.Length > 16 ? s[..16] + "…" : s;
}

/// <summary>A tempo step button: one step a press, repeating while held.</summary>
public sealed class TempoStep : Component, IPointerDownHandler
{
    public int delta = 5;
    private Selectable? _button;
    private float _held, _nextAt;

    protected override void Start() => _button = GetComponent<Selectable>();

    public void OnPointerDown(PointerEventData e) => Step();

    private void Step()
    {
        if (PlaybackManager.Instance is { } pads) pads.TempoSet(pads.Tempo + delta);
    }

    protected override void Update()
    {
        if (_button == null || !_button.IsHeldDown)
        {
            _held = 0;
            return;
        }
        if (_held == 0) _nextAt = HoldRepeat.Delay;
        _held += Time.DeltaTime;
        while (_held >= _nextAt)
        {
            Step();
            _nextAt += HoldRepeat.Interval;
        }
    }
}

/// <summary>The Tap button (and T): taps set the tempo.</summary>
public sealed class TapTempoButton : Component
{
    private readonly TapTempo _taps = new();

    [SceneBinding]
    public void Tap()
    {
        if (_taps.Tap(Runtime.Current.ElapsedTime) is int bpm && PlaybackManager.Instance is { } pads) pads.TempoSet(bpm);
    }
}

/// <summary>
/// Tempo from taps: the mean interval of the last four taps (three intervals); a tap more than 2 s
/// after the one before starts a new count.
/// </summary>
public sealed class TapTempo
{
    public const double Timeout = 2.0;
    public const int Taps = 4;
    private readonly double[] _times = new double[Taps];
    private int _count;

    /// <summary>Takes a tap at <paramref name="seconds"/>; the tempo once there are two taps (held to 60–240), else null.</summary>
    public int? Tap(double seconds)
    {
        if (_count > 0 && (seconds - _times[(_count - 1) % Taps] > Timeout || seconds < _times[(_count - 1) % Taps])) _count = 0;
        _times[_count % Taps] = seconds;
        _count++;
        int n = Math.Min(_count, Taps);
        if (n < 2) return null;
        double first = _times[(_count - n) % Taps];
        double mean = (seconds - first) / (n - 1);
        if (mean <= 0) return null;
        return Math.Clamp((int)Math.Round(60 / mean, MidpointRounding.AwayFromZero), LoopTiming.MinBpm, LoopTiming.MaxBpm);
    }
}
