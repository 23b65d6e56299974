using System.Globalization;
using BeatDeck.App.Layers;
using BeatDeck.App.Mixer;
using BeatDeck.Engine;
using BeatDeck.Engine.Storage;

namespace BeatDeck.App.Beats;

/// <summary>
/// A channel's sound as the pads' record names it ("default" with its content path, "mic" with the
/// name of its take file, or a record of a kind this version does not know, kept as read), and for a
/// take its WAV bytes, so an undone or opened beat can put the take back.
/// </summary>
public sealed record ChannelSound(string Type, string Src, string Name, object? Record, byte[]? Take)
{
    public static ChannelSound Default(string path) => new("default", path, path, null, null);

    public bool IsTake => Type == "mic";

    /// <summary>The pads' record of this sound: the one read when it was kept, else a new one.</summary>
    public object ToRecord() => Record ?? new Dictionary<string, object?>(StringComparer.Ordinal)
    {
        ["name"] = Name,
        ["type"] = Type,
        ["src"] = Src,
    };
}

/// <summary>
/// One beat: everything a user sets. Playing or stopped, the window shown and the recordings of the
/// Record window are not part of it. Values are plain (paths, names, numbers), so a beat can be
/// written, read, compared and applied to any freshly built main screen.
/// </summary>
/// <remarks>
/// To add a field: give it a default here (what a beat written before it meant), write it in
/// <see cref="ToJson"/> and read it in <see cref="FromJson"/> with that default when absent. Raise
/// <see cref="Version"/> only when an older BeatDeck would get the beat wrong by ignoring the field.
/// </remarks>
public sealed class Beat
{
    public const string Format = "beatdeck";
    /// <summary>The version this build writes and the newest it reads.</summary>
    public const int Version = 1;
    public const string DefaultName = "New beat";
    public const int Channels = 8, Slots = 16, MelodySlots = 5, DrumPads = 8, EffectPads = 2;
    public const int TempoMin = 60, TempoMax = 240, DefaultTempo = 112;
    public const int SwingMin = 50, SwingMax = 75, DefaultSwing = 50;

    public static readonly string[] DefaultChannelSounds =
    [
        "drums/1001", "drums/1222", "drums/1012", "drums/1003",
        "drums/1307", "drums/1308", "drums/1038", "drums/1078",
    ];

    public static readonly string[] Instruments = ["electricPiano", "grandPiano", "logDrum"];

    public string Name { get; set; } = DefaultName;
    public int Tempo { get; set; } = DefaultTempo;
    /// <summary>
    /// Swing of the pattern's off-beat eighths, 50 (straight) to 75. Absent in beats written before
    /// it, which played straight: 50. Version stays 1: an older build ignoring it plays the beat straight.
    /// </summary>
    public int Swing { get; set; } = DefaultSwing;
    /// <summary>The loops' off-beat sixteenths take the swing too. Absent before: false (loops straight), version 1 as for swing.</summary>
    public bool SwingLoops { get; set; }
    /// <summary>A text of "0" and "1" per channel, slot 0 first.</summary>
    public string[] Pattern { get; set; } = Enumerable.Repeat(new string('0', Slots), Channels).ToArray();
    public ChannelSound[] Sounds { get; set; } = DefaultChannelSounds.Select(ChannelSound.Default).ToArray();
    /// <summary>Each loop layer's item path (by <see cref="LoopLayers.All"/>), null when empty.</summary>
    public string?[] Layers { get; set; } = new string?[LoopLayers.All.Length];
    /// <summary>The mixer's exposed parameters as the mix gets them.</summary>
    public Dictionary<string, float> Mixer { get; set; } = DefaultMixer();
    /// <summary>Where the mixer's controls stand (toggles 0 or 1, faders their value), so they come back as they were.</summary>
    public Dictionary<string, float> Controls { get; set; } = new(StringComparer.Ordinal);
    public string?[] Melody { get; set; } = new string?[MelodySlots];
    public int MelodySelected { get; set; } = 1;
    public string Instrument { get; set; } = Instruments[0];
    public string?[] Pads { get; set; } = new string?[DrumPads];
    /// <summary>The effect each effect pad plays, 1 to 25.</summary>
    public int[] Effects { get; set; } = [1, 2];

    public static Dictionary<string, float> DefaultMixer()
    {
        var d = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var p in MixerAsset.Parameters) d[p.Name] = p.Default;
        return d;
    }

    public Beat Clone() => new()
    {
        Name = Name,
        Tempo = Tempo,
        Swing = Swing,
        SwingLoops = SwingLoops,
        Pattern = (string[])Pattern.Clone(),
        Sounds = (ChannelSound[])Sounds.Clone(),
        Layers = (string?[])Layers.Clone(),
        Mixer = new Dictionary<string, float>(Mixer, StringComparer.Ordinal),
        Controls = new Dictionary<string, float>(Controls, StringComparer.Ordinal),
        Melody = (string?[])Melody.Clone(),
        MelodySelected = MelodySelected,
        Instrument = Instrument,
        Pads = (string?[])Pads.Clone(),
        Effects = (int[])Effects.Clone(),
    };

    /// <summary>
    /// The beat as JSON members in a fixed order. <paramref name="takeEntry"/> names the file entry of
    /// a channel's take (null: takes are named by their record only, as in the data folder).
    /// </summary>
    public Dictionary<string, object?> ToJson(Func<int, string?>? takeEntry = null)
    {
        var sounds = new List<object?>();
        for (int i = 0; i < Sounds.Length; i++)
        {
            var s = Sounds[i];
            var d = new Dictionary<string, object?>(StringComparer.Ordinal) { ["type"] = s.Type, ["src"] = s.Src, ["name"] = s.Name };
            if (s.Record != null && s.Type != "default" && s.Type != "mic") d["record"] = s.Record;
            if (s.IsTake && takeEntry?.Invoke(i) is { } entry) d["take"] = entry;
            sounds.Add(d);
        }
        var layers = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var l in LoopLayers.All) layers[l.Name] = Layers[l.Index];
        return new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["format"] = Format,
            ["version"] = Version,
            ["name"] = Name,
            ["tempo"] = Tempo,
            ["swing"] = Swing,
            ["swingLoops"] = SwingLoops,
            ["pattern"] = Pattern.ToList(),
            ["channels"] = sounds,
            ["layers"] = layers,
            ["mixer"] = Mixer.ToDictionary(kv => kv.Key, kv => (object?)kv.Value, StringComparer.Ordinal),
            ["controls"] = Controls.ToDictionary(kv => kv.Key, kv => (object?)kv.Value, StringComparer.Ordinal),
            ["melody"] = new Dictionary<string, object?>(StringComparer.Ordinal) { ["slots"] = Melody.ToList(), ["selected"] = MelodySelected },
            ["instrument"] = Instrument,
            ["pads"] = Pads.ToList(),
            ["effects"] = Effects.Select(e => (object?)e).ToList(),
        };
    }

    /// <summary>A short text that is the same for two beats exactly when they are the same beat (takes compared by their bytes).</summary>
    public string Fingerprint() =>
        Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(FingerprintText())))[..32];

    private string FingerprintText()
    {
        // Members added since the first files leave a beat at their default printed as it was, so a
        // beat kept or saved by an earlier version is not taken for an unsaved one.
        var json = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (key, value) in ToJson())
            if (!(key == "swing" && Swing == DefaultSwing) && !(key == "swingLoops" && !SwingLoops)) json[key] = value;
        var takes = new List<object?>();
        foreach (var s in Sounds) takes.Add(s.Take == null ? null : Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(s.Take)));
        json["takes"] = takes;
        return Json.Serialize(json);
    }

    /// <summary>
    /// Reads a beat's JSON. Throws <see cref="BeatFormatException"/> with a message for the user when
    /// it is not a beat or was made by a newer version. Members it lacks keep their defaults; values
    /// out of range are held to it. Takes are not read here (the caller gives the bytes).
    /// </summary>
    public static Beat FromJson(object? parsed)
    {
        if (parsed is not Dictionary<string, object?> d) throw new BeatFormatException("beat.json is not a beat (not a JSON object)");
        if (d.TryGetValue("format", out var f) && f as string != Format) throw new BeatFormatException("beat.json is not a beat (format is not \"beatdeck\")");
        if (!d.TryGetValue("version", out var v) || Whole(v) is not int version) throw new BeatFormatException("beat.json has no version");
        if (version > Version) throw new BeatFormatException($"made by a newer BeatDeck (format {version})");
        if (version < 1) throw new BeatFormatException($"beat.json has an unknown version ({version})");
        var b = new Beat();
        if (d.GetValueOrDefault("name") is string name && name.Trim().Length > 0) b.Name = Printable.Escape(name.Trim());
        if (Whole(d.GetValueOrDefault("tempo")) is int tempo) b.Tempo = Math.Clamp(tempo, TempoMin, TempoMax);
        if (Whole(d.GetValueOrDefault("swing")) is int swing) b.Swing = Math.Clamp(swing, SwingMin, SwingMax);
        if (d.GetValueOrDefault("swingLoops") is bool swingLoops) b.SwingLoops = swingLoops;
        if (d.GetValueOrDefault("pattern") is List<object?> rows)
        {
            for (int c = 0; c < Channels; c++)
            {
                string row = c < rows.Count ? rows[c] as string ?? "" : "";
                var chars = new char[Slots];
                for (int s = 0; s < Slots; s++) chars[s] = s < row.Length && row[s] == '1' ? '1' : '0';
                b.Pattern[c] = new string(chars);
            }
        }
        if (d.GetValueOrDefault("channels") is List<object?> channels)
        {
            for (int c = 0; c < Channels && c < channels.Count; c++)
            {
                if (channels[c] is not Dictionary<string, object?> ch) continue;
                string type = ch.GetValueOrDefault("type") as string ?? "default";
                string src = ch.GetValueOrDefault("src") as string ?? "";
                string shown = ch.GetValueOrDefault("name") as string ?? src;
                b.Sounds[c] = type switch
                {
                    "default" => ChannelSound.Default(DefaultChannelSounds[c]),
                    "mic" => new ChannelSound("mic", TakeName(c), TakeName(c), null, null),
                    _ => new ChannelSound(type, src, shown, ch.GetValueOrDefault("record"), null),
                };
            }
        }
        if (d.GetValueOrDefault("layers") is Dictionary<string, object?> layers)
        {
            foreach (var l in LoopLayers.All) b.Layers[l.Index] = layers.GetValueOrDefault(l.Name) as string;
        }
        if (d.GetValueOrDefault("mixer") is Dictionary<string, object?> mixer)
        {
            foreach (var key in b.Mixer.Keys.ToList())
                if (Real(mixer.GetValueOrDefault(key)) is float x) b.Mixer[key] = x;
        }
        if (d.GetValueOrDefault("controls") is Dictionary<string, object?> controls)
        {
            foreach (var (key, value) in controls)
                if (Real(value) is float x) b.Controls[key] = x;
        }
        if (d.GetValueOrDefault("melody") is Dictionary<string, object?> melody)
        {
            if (melody.GetValueOrDefault("slots") is List<object?> slots)
                for (int i = 0; i < MelodySlots && i < slots.Count; i++) b.Melody[i] = slots[i] as string;
            if (Whole(melody.GetValueOrDefault("selected")) is int sel && sel is >= 1 and <= MelodySlots) b.MelodySelected = sel;
        }
        if (d.GetValueOrDefault("instrument") is string instrument && Instruments.Contains(instrument)) b.Instrument = instrument;
        if (d.GetValueOrDefault("pads") is List<object?> pads)
            for (int i = 0; i < DrumPads && i < pads.Count; i++) b.Pads[i] = pads[i] as string;
        if (d.GetValueOrDefault("effects") is List<object?> effects)
            for (int i = 0; i < EffectPads && i < effects.Count; i++)
                if (Whole(effects[i]) is int e && e is >= 1 and <= 25) b.Effects[i] = e;
        return b;
    }

    /// <summary>The take file of a channel in the data folder, without ".wav": "s3".</summary>
    public static string TakeName(int channel) => "s" + channel.ToString(CultureInfo.InvariantCulture);

    internal static int? Whole(object? value) => value switch
    {
        long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
        double x when double.IsFinite(x) && Math.Abs(x) < int.MaxValue => (int)Math.Truncate(x),
        _ => null,
    };

    private static float? Real(object? value) => value switch
    {
        long l => l,
        double x when double.IsFinite(x) => (float)x,
        _ => null,
    };
}

/// <summary>A beat file or record that cannot be used; the message is for the user.</summary>
public sealed class BeatFormatException(string message) : Exception(message);
