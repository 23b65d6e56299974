using System.Globalization;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio.Loudness;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Mixer;

/// <summary>
/// The master's loudness readouts: momentary, short-term and integrated loudness and the highest
/// true peak of what leaves the app, a button that starts them again, and the clip lamp, lit while
/// the mix before the output limiter goes over full scale (its tooltip says by how much).
/// </summary>
public static class LoudnessPanel
{
    /// <summary>
    /// Builds into <paramref name="strip"/>, <paramref name="w"/> wide from <paramref name="x"/>: the
    /// reset button and the clip lamp in a row at <paramref name="controlsY"/>, the four readouts in
    /// two rows from <paramref name="readoutsY"/> (52 high).
    /// </summary>
    public static LoudnessReadout Build(SceneObject strip, float x, float controlsY, float readoutsY, float w)
    {
        var panel = new SceneObject("Loudness", strip);
        panel.Transform.Place(x, readoutsY, w, 52);
        float half = (w - 8) / 2;
        var m = Readout(panel, "LoudnessMomentary", "M", 0, 0, half);
        var s = Readout(panel, "LoudnessShortTerm", "S", half + 8, 0, half);
        var i = Readout(panel, "LoudnessIntegrated", "I", 0, 26, half);
        var tp = Readout(panel, "TruePeak", "TP", half + 8, 26, half);
        var reset = Widgets.Button(strip, "LoudnessReset", "Reset", x, controlsY, half, 26, size: Theme.Small);
        reset.Tooltip = "Start the loudness readouts, the true peak and the clip lamp again";
        Widgets.Shape(strip, "ClipLampBase", x + half + 8, controlsY, half, 26, Theme.Background, ImageShape.Rounded, 4);
        Widgets.Label(strip, "ClipLampOff", "clip", x + half + 8, controlsY, half, 26, Theme.Small, TextAlign.Center, Theme.Muted);
        var lamp = Widgets.Button(strip, "ClipLamp", "CLIP", x + half + 8, controlsY, half, 26, Theme.Danger, Theme.Small, bold: true, textColor: Theme.Text);
        lamp.SceneObject.SetActive(false);
        var readout = panel.AddComponent<LoudnessReadout>();
        readout.momentary = m;
        readout.shortTerm = s;
        readout.integrated = i;
        readout.truePeak = tp;
        readout.clipLamp = lamp;
        reset.OnClick.AddListener(readout.ResetMeter);
        return readout;
    }

    private static Label Readout(SceneObject panel, string name, string caption, float x, float y, float w)
    {
        Widgets.Label(panel, name + "Caption", caption, x, y, 28, 26, Theme.Small, TextAlign.Left, Theme.Muted, bold: true);
        return Widgets.Label(panel, name, Text(float.NegativeInfinity, name == "TruePeak" ? "dBTP" : "LUFS"), x + 30, y, w - 30, 26, Theme.Small,
            TextAlign.Right, Theme.Text);
    }

    /// <summary>Readings under this are shown as silence.</summary>
    public const float FloorDb = -99.9f;

    /// <summary>"-14.2 LUFS", "-1.3 dBTP"; "-inf LUFS" before any sound (or under <see cref="FloorDb"/>).</summary>
    public static string Text(float value, string unit) =>
        float.IsFinite(value) && value >= FloorDb ? value.ToString("0.0", CultureInfo.InvariantCulture) + " " + unit : "-inf " + unit;
}

/// <summary>
/// Shows the engine's loudness meter once a frame; a label's text is made only when its tenth of a
/// unit changes, so a steady reading costs no garbage.
/// </summary>
public sealed class LoudnessReadout : Component
{
    [SceneBinding] public Label? momentary;
    [SceneBinding] public Label? shortTerm;
    [SceneBinding] public Label? integrated;
    [SceneBinding] public Label? truePeak;
    [SceneBinding] public Button? clipLamp;

    /// <summary>How long the lamp stays lit after the last over.</summary>
    public float holdSeconds = 1f;

    private readonly int[] _shown = { int.MinValue, int.MinValue, int.MinValue, int.MinValue };
    private float _lampLeft;
    private int _tipShown = -1;

    private static LoudnessMeter Meter => Runtime.Current.Audio.Loudness;
    private LoudnessMeter? _watched;

    // The engine meters only while a readout is shown.
    protected override void OnEnable()
    {
        if (_watched != null) return;
        _watched = Meter;
        _watched.Watch();
    }

    protected override void OnDisable() => Unwatch();

    protected override void OnDestroy() => Unwatch();

    private void Unwatch()
    {
        _watched?.Unwatch();
        _watched = null;
    }

    /// <summary>Starts the readouts, the highest true peak and the clip lamp again.</summary>
    [SceneBinding]
    public void ResetMeter()
    {
        Meter.Reset();
        _lampLeft = 0;
    }

    protected override void Update()
    {
        var meter = Meter;
        Show(0, momentary, meter.Momentary, "LUFS");
        Show(1, shortTerm, meter.ShortTerm, "LUFS");
        Show(2, integrated, meter.Integrated, "LUFS");
        float tp = meter.TruePeakMax;
        Show(3, truePeak, tp > 0 ? 20f * MathF.Log10(tp) : float.NegativeInfinity, "dBTP");
        if (clipLamp == null) return;
        _lampLeft = meter.TakeOverDb() > 0 ? holdSeconds : _lampLeft - Time.DeltaTime;
        bool lit = _lampLeft > 0;
        if (clipLamp.SceneObject.ActiveSelf != lit) clipLamp.SceneObject.SetActive(lit);
        int over = (int)MathF.Round(meter.MaxOverDb * 10);
        if (over != _tipShown)
        {
            _tipShown = over;
            clipLamp.Tooltip = over > 0
                ? "Would have clipped by " + (over / 10f).ToString("0.0", CultureInfo.InvariantCulture) + " dB: the limiter caught it"
                : "Lights when the mix would have clipped without the limiter";
        }
    }

    private void Show(int k, Label? label, float value, string unit)
    {
        if (label == null) return;
        int tenth = float.IsFinite(value) ? (int)MathF.Round(value * 10) : int.MinValue + 1;
        if (tenth == _shown[k]) return;
        _shown[k] = tenth;
        label.Text = LoudnessPanel.Text(float.IsFinite(value) ? tenth / 10f : value, unit);
    }
}
