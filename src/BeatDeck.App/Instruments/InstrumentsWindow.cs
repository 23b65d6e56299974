using BeatDeck.App.Mixer;
using BeatDeck.App.Shell;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Instruments;

/// <summary>
/// The Instruments window: the Keys | Effects switch; under Keys the three instruments, the two-octave
/// keyboard and, behind the "Drum pads" toggle, eight drum pads; under Effects the two effect pads
/// with their lists of effects.
/// </summary>
public static partial class InstrumentsWindow
{
    public const float Width = 1600f;
    public const float Height = 836f;

    // The keyboard's panel, and the drum pads' panel in the same place.
    private const float BoardX = 64, BoardY = 164, BoardW = 1472, BoardH = 560;

    /// <summary>The keys in the order of the keyboard, C5 to B6.</summary>
    public static readonly IReadOnlyList<string> Chromatic =
    [
        "C5", "CSharp5", "D5", "DSharp5", "E5", "F5", "FSharp5", "G5", "GSharp5", "A5", "ASharp5", "B5",
        "C6", "CSharp6", "D6", "DSharp6", "E6", "F6", "FSharp6", "G6", "GSharp6", "A6", "ASharp6", "B6",
    ];

    /// <summary>The computer key of each key in <see cref="Chromatic"/> order, tracker layout: bottom row C5..B5, top row C6..B6.</summary>
    public static readonly IReadOnlyList<KeyPosition> TrackerKeys = [.. ActionTable.KeyboardNote.Keys.Select(k => k.Position)];

    /// <summary>The main screen's Instruments window; it plays into the screen's mixer.</summary>
    public static void Build(WindowContext context) => Build(context.Window, MixerAsset.Of(context.Roots));

    /// <summary>Fills <paramref name="window"/> (1600 × 836 under the top bar); the instruments play into <paramref name="mixer"/>.</summary>
    public static void Build(SceneObject window, AudioMixer mixer)
    {
        var keysPanel = new SceneObject("KeysPanel", window);
        keysPanel.Transform.Fill();
        var effectsPanel = new SceneObject("EffectsPanel", window);
        effectsPanel.Transform.Fill();

        var board = window.AddComponent<Instr_Switch>();
        board.instr = keysPanel;
        board.efx = effectsPanel;
        BuildSwitch(window, board);

        BuildKeys(keysPanel, InstrumentsRouting.Keys(mixer));
        var pads = InstrumentsRouting.Pads(mixer);
        var drumPads = DrumPadsPanel.Build(keysPanel, BoardX, BoardY, BoardW, BoardH, pads);
        drumPads.SetActive(false);
        var swap = BuildDrumPadsToggle(keysPanel);
        swap.lowerWindow = keysPanel.FindChild("Keyboard");
        swap.otherWindow = drumPads;

        BuildEffects(effectsPanel, pads);
        effectsPanel.SetActive(false);
    }

    private static void BuildSwitch(SceneObject window, Instr_Switch board)
    {
        var row = new SceneObject("Switch", window);
        row.Transform.Place(620, 20, 360, 48);
        var group = row.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = false;
        var keys = Widgets.ToggleButton(row, "SwitchKeys", "Keys", 0, 0, 176, 48, isOn: true);
        var effects = Widgets.ToggleButton(row, "SwitchEffects", "Effects", 184, 0, 176, 48);
        keys.Group = effects.Group = group;
        keys.ValueChanged.AddListener(on => { if (on) board.Switch_To_Instr(); });
        effects.ValueChanged.AddListener(on => { if (on) board.Switch_To_FX(); });
    }

    private static void BuildKeys(SceneObject panel, AudioMixerGroup group)
    {
        var keyboard = Widgets.Panel(panel, "Keyboard", BoardX, BoardY, BoardW, BoardH).SceneObject;
        var loader = keyboard.AddComponent<PianoInstrumentLoader>();

        const float inset = 24;
        float whiteW = (BoardW - 2 * inset) / 14f, whiteH = BoardH - 2 * inset;
        float blackW = whiteW * 0.6f, blackH = whiteH * 0.6f;
        var blacks = new List<(string Field, float X, int Index)>();
        int white = 0;
        for (int i = 0; i < Chromatic.Count; i++)
        {
            string field = Chromatic[i];
            if (field.Contains("Sharp", StringComparison.Ordinal))
            {
                blacks.Add((field, inset + white * whiteW - blackW / 2, i));
                continue;
            }
            var src = BuildKey(keyboard, field, TrackerKeys[i], inset + white * whiteW + 2, inset, whiteW - 4, whiteH, Palette.WhiteKey, Theme.Background, group);
            loader.Key(field) = src;
            white++;
        }
        // Black keys after the white ones: they draw over them and take the hits there.
        foreach (var (field, x, i) in blacks)
        {
            loader.Key(field) = BuildKey(keyboard, field, TrackerKeys[i], x, inset, blackW, blackH, Palette.BlackKey, Theme.Text, group);
            // A black key lies over two white ones by design.
            loader.Key(field)!.SceneObject.AddComponent<Overlay>();
        }

        // Under the keyboard, and hidden with it.
        var hint = Widgets.Label(keyboard, "KeysHint",
            "Hold a key with the mouse and slide across, or play the computer keys: Z S X D C V G B H N J M are C5–B5, Q 2 W 3 E R 5 T 6 Y 7 U are C6–B6.",
            0, BoardH + 16, BoardW, 28, Theme.Small, TextAlign.Center, Theme.Muted);
        hint.RaycastTarget = false;

        BuildInstrumentButtons(panel, loader);
    }

    private static AudioSource BuildKey(SceneObject keyboard, string field, KeyPosition computerKey, float x, float y, float w, float h, Color fill, Color text, AudioMixerGroup group)
    {
        var face = Widgets.Image(keyboard, "Key_" + field, x, y, w, h, fill, ImageShape.Rounded);
        face.CornerRadius = 8;
        var o = face.SceneObject;
        var lit = Widgets.Fill(o, "Lit", Palette.Keys.WithAlpha(0.9f), ImageShape.Rounded);
        lit.CornerRadius = 8;
        lit.Glow = 10;
        lit.Enabled = false;
        string note = field.Replace("Sharp", "#", StringComparison.Ordinal);
        Widgets.Label(o, "Note", note, 0, h - 44, w, 28, Theme.Small, TextAlign.Center, text, bold: true);
        Widgets.Label(o, "ComputerKey", KeyCaption(computerKey), 0, h - 76, w, 24, Theme.Small, TextAlign.Center, text.WithAlpha(0.55f));

        o.AddComponent<Selectable>().TargetGraphic = face;
        var source = o.AddComponent<AudioSource>();
        source.OutputGroup = group;
        var effect = o.AddComponent<PianoHoverEffect>();
        effect.sound = source;
        var light = o.AddComponent<SoundingLight>();
        light.sound = source;
        light.lit = lit;
        // By position, held while it sounds; live only while the keyboard shows.
        EventSystem.Current.Keys.BindHold(ActionTable.KeyboardNote, Array.IndexOf(ActionTable.KeyboardNote.Keys, (KeyTrigger)computerKey),
            effect.KeyDown, effect.KeyUp, keyboard);
        return source;
    }

    private static string KeyCaption(KeyPosition key) => KeyNames.Of(key);

    private static void BuildInstrumentButtons(SceneObject panel, PianoInstrumentLoader loader)
    {
        var row = new SceneObject("InstrumentButtons", panel);
        row.Transform.Place(BoardX, 92, 660, 48);
        var group = row.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = false;
        (string Name, string Caption, Action Choose)[] instruments =
        [
            ("InstrumentElectricPiano", "Electric piano", loader.Rhodes),
            ("InstrumentGrandPiano", "Grand piano", loader.GRand_Piano),
            ("InstrumentLogDrum", "Log drum", loader.Log_Drum),
        ];
        for (int i = 0; i < instruments.Length; i++)
        {
            var choose = instruments[i].Choose;
            var t = Widgets.ToggleButton(row, instruments[i].Name, instruments[i].Caption, i * 222, 0, 210, 48, isOn: i == 0);
            if (t.Checkmark is Image lit) lit.Color = Palette.Keys.WithAlpha(0.85f);
            t.Group = group;
            t.ValueChanged.AddListener(on => { if (on) choose(); });
        }
        // The window opens on the electric piano.
        loader.Rhodes();
    }

    private static PianoPanelOnAndOff BuildDrumPadsToggle(SceneObject panel)
    {
        var toggle = Widgets.ToggleButton(panel, "DrumPadsToggle", "Drum pads", BoardX + BoardW - 210, 92, 210, 48);
        if (toggle.Checkmark is Image lit) lit.Color = Palette.DrumKit.WithAlpha(0.85f);
        var swap = toggle.SceneObject.AddComponent<PianoPanelOnAndOff>();
        toggle.ValueChanged.AddListener(_ => swap.OnChangeValue());
        return swap;
    }
}
