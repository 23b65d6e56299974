using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Sequencer;

/// <summary>Keeps the window's labels and highlights in step with the sequencer: sound names, the shown panel, the mode.</summary>
public sealed class PadsLook : Component
{
    private static readonly Dictionary<string, string> SoundNames = new(StringComparer.Ordinal)
    {
        ["drums/1001"] = "Kick",
        ["drums/1222"] = "Snare",
        ["drums/1012"] = "Clap",
        ["drums/1003"] = "Closed hat",
        ["drums/1307"] = "Open hat",
        ["drums/1308"] = "Shaker",
        ["drums/1038"] = "Tom",
        ["drums/1078"] = "Rim",
    };

    private static readonly string[] Keys = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    [SceneBinding] public SceneObject? samplesPanel;
    [SceneBinding] public SceneObject? mixPanel;

    /// <summary>How long a hit's flash takes to fade (seconds).</summary>
    public const float FlashSeconds = 0.15f;
    private const float FlashAlpha = 0.55f;
    private static readonly Color PressedShade = Color.Black.WithAlpha(0.32f);
    private static readonly Color HoverShade = Color.White.WithAlpha(0.1f);

    private readonly List<Label> _padNames = new();
    private readonly List<PadFaces> _pads = new();
    private readonly List<Label> _rowNames = new();
    private Image? _buttonSample, _buttonMix, _buttonPlayMode, _buttonRecordMode;

    protected override void Start()
    {
        for (int i = 0; i < PadsWindow.Channels; i++)
        {
            if (SceneObject.FindChild("SampleButton" + i)?.FindPath("SoundName")?.GetComponent<Label>() is { } l) _padNames.Add(l);
            if (SceneObject.FindChild("RowName" + i)?.GetComponent<Label>() is { } r) _rowNames.Add(r);
            if (SceneObject.FindChild("SampleButton" + i) is { } pad) _pads.Add(new PadFaces(pad));
        }
        _buttonSample = SceneObject.FindChild("ButtonSample")?.GetComponent<Image>();
        _buttonMix = SceneObject.FindChild("ButtonMix")?.GetComponent<Image>();
        _buttonPlayMode = SceneObject.FindChild("ButtonSamplePlay")?.GetComponent<Image>();
        _buttonRecordMode = SceneObject.FindChild("ButtonSampleRecord")?.GetComponent<Image>();
        LateUpdate();
    }

    /// <summary>What a channel's pad is called: its drum, the name of a file dropped on it, or "Mic" while it plays a take.</summary>
    public static string SoundName(int channel)
    {
        var samples = SampleManager.Instance;
        if (samples == null || channel < 0) return "";
        string path = channel < samples.defaultSoundAssetnames.Length ? samples.defaultSoundAssetnames[channel] : "";
        string name = SoundNames.TryGetValue(path, out var known) ? known : path;
        // A recording whose file did not load leaves the channel on its drum, and the pad says so.
        var clip = channel < samples.soundSources.Length ? samples.soundSources[channel].Clip : null;
        bool playsDefault = clip != null && path.Length > 0 && clip.Name.AsSpan().SequenceEqual(path.AsSpan(path.LastIndexOf('/') + 1));
        if (!playsDefault && channel < Keys.Length && samples.localState.TryGetValue(Keys[channel], out var r)
            && r is Dictionary<string, object?> record && record.TryGetValue("type", out var t) && t as string == "mic")
        {
            // A dropped file keeps its own name; a take is named by the channel's file and shows as "Mic".
            var own = record.TryGetValue("name", out var n) ? n as string : null;
            return string.IsNullOrEmpty(own) || (record.TryGetValue("src", out var src) && src as string == own) ? "Mic" : Printable.Escape(own);
        }
        return name;
    }

    protected override void LateUpdate()
    {
        for (int i = 0; i < _padNames.Count; i++) Set(_padNames[i], SoundName(i));
        for (int i = 0; i < _rowNames.Count; i++) Set(_rowNames[i], SoundName(i));
        ShowPads();
        bool mix = DisplayManager.Instance?.CurrentPanel == DisplayManager.PanelType.Mix;
        Highlight(_buttonSample, !mix, Theme.Accent);
        Highlight(_buttonMix, mix, Theme.Accent);
        bool record = SampleManager.Instance?.editMode ?? false;
        Highlight(_buttonPlayMode, !record, Theme.Accent);
        Highlight(_buttonRecordMode, record, Theme.Danger);
    }

    /// <summary>Each pad's pressed or hovered shade, the flash of its latest hit and, on the recording pad, the input level.</summary>
    private void ShowPads()
    {
        var samples = SampleManager.Instance;
        double now = Engine.Audio.AudioSettings.DspTime;
        for (int i = 0; i < _pads.Count; i++)
        {
            var p = _pads[i];
            if (p.Shade != null && p.Button != null)
            {
                p.Shade.Color = p.Button.State switch
                {
                    SelectionState.Pressed => PressedShade,
                    SelectionState.Highlighted => HoverShade,
                    _ => Color.Clear,
                };
            }
            if (p.Flash != null) p.Flash.Color = Color.White.WithAlpha(FlashAlpha * Flash(now - (samples?.PlayedAt(i) ?? double.NegativeInfinity)));
            if (p.Meter != null)
            {
                float level = samples != null && samples.channelInRecord == i ? samples.InputLevel : 0f;
                var anchor = new System.Numerics.Vector2(level, 1);
                if (p.Meter.Transform.AnchorMax != anchor) p.Meter.Transform.AnchorMax = anchor;
            }
        }
    }

    /// <summary>The flash's strength (1 to 0) this long after a hit; 0 before it and once faded.</summary>
    public static float Flash(double sinceHit) => sinceHit is >= 0 and < FlashSeconds ? 1f - (float)(sinceHit / FlashSeconds) : 0f;

    private sealed class PadFaces(SceneObject pad)
    {
        public readonly Selectable? Button = pad.GetComponent<Selectable>();
        public readonly Image? Shade = pad.FindPath("PressShade")?.GetComponent<Image>();
        public readonly Image? Flash = pad.FindPath("HitFlash")?.GetComponent<Image>();
        public readonly SceneObject? Meter = pad.FindPath("InputMeterTrack/InputMeter");
    }

    private static void Set(Label l, string text)
    {
        if (l.Text != text) l.Text = text;
    }

    /// <summary>
    /// The chosen segment is lit in a colour of its own with dark bold words, so it never reads as
    /// merely hovered (hover only lightens the grey of the others).
    /// </summary>
    private static void Highlight(Image? button, bool on, Color lit)
    {
        if (button == null) return;
        button.Color = on ? lit : Theme.Raised;
        if (Widgets.LabelOf(button) is { } caption)
        {
            caption.Color = on ? Theme.Background : Theme.Text;
            caption.Bold = on;
        }
    }
}

/// <summary>Colours a grid cell by its channel, with every fourth column a shade lighter.</summary>
public sealed class TileLook : Component
{
    protected override void Start()
    {
        var tile = GetComponent<Tile>();
        if (tile == null) return;
        var colors = Palette.Channels;
        var lit = SceneObject.FindPath("Lit")?.GetComponent<Image>();
        if (lit != null) lit.Color = colors[((tile.channel % colors.Count) + colors.Count) % colors.Count];
        if (tile.slot % 4 == 0)
        {
            var cell = GetComponent<Image>();
            if (cell != null) cell.Color = Palette.BeatCell;
            var border = SceneObject.FindPath("Border")?.GetComponent<Image>();
            if (border != null) border.Color = Palette.BeatOutline;
        }
    }
}
