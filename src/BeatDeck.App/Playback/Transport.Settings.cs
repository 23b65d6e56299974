using BeatDeck.Engine;
using BeatDeck.Engine.Storage;

namespace BeatDeck.App.Playback;

// The transport's own settings, the user's rather than the beat's: kept in the preferences between runs.
public sealed partial class Transport
{
    /// <summary>The preference holding where starts come in, the metronome, its level, clicks in recordings and the count-ins.</summary>
    public const string SettingsKey = "transport";

    /// <summary>A slider drag writes once it rests this long, not at every step.</summary>
    private const double SettleSeconds = 0.5;

    private bool _settingsLoaded, _loadingSettings;
    private double _changedAt = double.NaN;

    protected override void Awake()
    {
        LoadSettings();
        Runtime.Current.Closing += SaveSettings;
    }

    /// <summary>Reads the kept settings once; a record that is missing or does not parse leaves the defaults, a value out of range is ignored.</summary>
    public void LoadSettings()
    {
        if (_settingsLoaded) return;
        _settingsLoaded = true;
        var prefs = Runtime.Current.Preferences;
        if (prefs.GetString(SettingsKey, "") is not { Length: > 0 } text) return;
        if (Json.Parse(text) is not Dictionary<string, object?> d)
        {
            Log.Write($"The kept transport settings could not be read; they start as built");
            return;
        }
        _loadingSettings = true;
        try
        {
            if (d.GetValueOrDefault("startOn") is string on && ParseStartOn(on) is { } point) StartOn = point;
            if (d.GetValueOrDefault("metronome") is bool m) SetMetronome(m);
            if (d.GetValueOrDefault("metronomeLevel") switch { double x => (float?)x, long l => l, _ => null } is float level && level is >= 0 and <= 1)
                MetronomeLevel = level;
            if (d.GetValueOrDefault("clickInRecordings") is bool rec) MetronomeInRecordings = rec;
            if (d.GetValueOrDefault("countInPads") is bool pads) CountIns.Pads = pads;
            if (d.GetValueOrDefault("countInMic") is bool mic) CountIns.Mic = mic;
            if (d.GetValueOrDefault("countInMix") is bool mix) CountIns.Mix = mix;
        }
        finally
        {
            _loadingSettings = false;
        }
    }

    /// <summary>Switches the count-in of one kind of take.</summary>
    public void SetCountIn(TakeKind kind, bool on)
    {
        if (CountIns.For(kind) == on) return;
        switch (kind)
        {
            case TakeKind.Pads: CountIns.Pads = on; break;
            case TakeKind.Mic: CountIns.Mic = on; break;
            default: CountIns.Mix = on; break;
        }
        SettingsChanged();
    }

    private static StartPoint? ParseStartOn(string s) => s switch
    {
        "bar" => StartPoint.Bar,
        "beat" => StartPoint.Beat,
        "atOnce" => StartPoint.AtOnce,
        _ => null,
    };

    private static string StartOnText(StartPoint p) => p switch
    {
        StartPoint.Beat => "beat",
        StartPoint.AtOnce => "atOnce",
        _ => "bar",
    };

    private void SettingsChanged()
    {
        if (_loadingSettings) return;
        _changedAt = Runtime.Current.ElapsedTime;
    }

    private void UpdateSettings()
    {
        if (double.IsNaN(_changedAt) || Runtime.Current.ElapsedTime - _changedAt < SettleSeconds) return;
        SaveSettings();
    }

    /// <summary>Writes the settings now when they changed since the last write.</summary>
    public void SaveSettings()
    {
        if (double.IsNaN(_changedAt)) return;
        _changedAt = double.NaN;
        Runtime.Current.Preferences.SetString(SettingsKey, Json.Serialize(new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["startOn"] = StartOnText(StartOn),
            ["metronome"] = Metronome,
            ["metronomeLevel"] = Math.Round((double)MetronomeLevel, 3),
            ["clickInRecordings"] = MetronomeInRecordings,
            ["countInPads"] = CountIns.Pads,
            ["countInMic"] = CountIns.Mic,
            ["countInMix"] = CountIns.Mix,
        }));
    }

    protected override void OnDestroy()
    {
        Runtime.Current.Closing -= SaveSettings;
        SaveSettings();
    }
}
