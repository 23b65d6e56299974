using BeatDeck.App.Layers;
using BeatDeck.App.Shell;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Instruments;

/// <summary>
/// Eight drum pads whose sounds come from the packs' kick drums, snares and percussion. Each pad is an
/// audio source with a pad player and the player loaders of those folders; its "Choose" button opens
/// the picker on it, and a pick loads the item through the pad's own loader.
/// </summary>
public static class DrumPadsPanel
{
    public const int Pads = 8;

    public static readonly IReadOnlyList<string> Packs =
        ["Standard", "Commercial", "Exclusive I", "Exclusive II", "Corner Tales", "Private School"];

    /// <summary>The pads' sets and, per set, the player loader of each pack in <see cref="Packs"/> order.</summary>
    public static readonly IReadOnlyList<(string Set, string[] Loaders)> Sets =
    [
        ("Kicks", ["DrumSetForPlayerLoad", "DrumSetForPlayerLoad_CP", "DrumSetForPlayerLoad_EP", "DrumSetForPlayerLoad_EP2", "DrumSetForPlayerLoad_CTL", "DrumSetForPlayerLoad_PS"]),
        ("Snares", ["Snare_PlayerLoader", "Snare_PlayerLoader_CP", "Snare_PlayerLoader_EP", "Snare_PlayerLoader_EP2", "Snare_PlayerLoader_CTL", "Snare_PlayerLoader_PS"]),
        ("Percussion", ["PercForPlayerLoad", "PercForPlayerLoad_CP", "PercForPlayerLoad_EP", "PercForPlayerLoad_EP2", "PercForPlayerLoad_CTL", "PercForPlayerLoad_PS"]),
    ];

    // What each pad starts with: set, pack, item.
    private static readonly (int Set, int Pack, int Item)[] Starting =
        [(0, 0, 1), (1, 0, 1), (2, 0, 1), (2, 0, 2), (0, 1, 1), (1, 1, 1), (2, 1, 1), (2, 1, 2)];

    public static SceneObject Build(SceneObject parent, float x, float y, float w, float h, AudioMixerGroup group)
    {
        var panel = Widgets.Panel(parent, "DrumPads", x, y, w, h).SceneObject;
        const float inset = 24, gap = 24;
        float padW = (w - 2 * inset - 3 * gap) / 4, padH = (h - 2 * inset - gap) / 2;
        var pads = new SceneObject[Pads];
        for (int i = 0; i < Pads; i++)
        {
            float px = inset + (i % 4) * (padW + gap), py = inset + (i / 4) * (padH + gap);
            pads[i] = Pad(panel, i + 1, px, py, padW, padH, group);
            // Keys 1–8 strike the pads while they show, as they play the Pads window's.
            EventSystem.Current.Keys.BindPointer(ActionTable.DrumPadKey, i, pads[i], owner: panel);
        }

        var picker = BuildPicker(panel, w, h);
        Resources.Prepare(StartingSounds);
        for (int i = 0; i < Pads; i++)
        {
            var pad = pads[i];
            var choose = Widgets.Button(panel, "DrumPadPick" + (i + 1), "Choose…", inset + (i % 4) * (padW + gap) + padW - 132,
                inset + (i / 4) * (padH + gap) + padH - 52, 120, 40);
            choose.Tooltip = "Choose this pad's sound";
            choose.OnClick.AddListener(() => picker.Open(pad));
            var (set, pack, item) = Starting[i];
            LoaderBindings.Operation(Loader(pad, set, pack)!, item)?.Invoke();
        }
        // The picker sits over the pads.
        picker.SceneObject.SetAsLastSibling();
        return panel;
    }

    /// <summary>The content paths the eight pads start with.</summary>
    public static string[] StartingSounds => Starting.Select(s => StartingPath(s.Set, s.Pack, s.Item)).OfType<string>().ToArray();

    // The content path a pad starts with: item k (from 1) of the folder its player loader plays.
    private static string? StartingPath(int set, int pack, int item) =>
        LoaderBindings.Folders.FirstOrDefault(f => f.PlayerLoader == Sets[set].Loaders[pack]) is { } folder && item >= 1 && item <= folder.Items.Length
            ? folder.Path + "/" + folder.Items[item - 1]
            : null;

    /// <summary>The pad's player loader of a set and pack.</summary>
    public static Component? Loader(SceneObject pad, int set, int pack)
    {
        var type = LoaderBindings.Type(Sets[set].Loaders[pack]);
        foreach (var c in pad.Components)
        {
            if (c.GetType() == type) return c;
        }
        return null;
    }

    private static SceneObject Pad(SceneObject panel, int n, float x, float y, float w, float h, AudioMixerGroup group)
    {
        var (o, lit) = InstrumentsWindow.PadFace(panel, "DrumPad" + n, x, y, w, h, Palette.DrumKit);
        Widgets.Label(o, "Title", "Pad " + n, 16, 12, w - 32, 30, Theme.Header, TextAlign.Left, bold: true);
        var name = Widgets.Label(o, "Sound", "", 16, h / 2 - 30, w - 32, 60, Theme.Body, TextAlign.Center);
        name.Wrap = true;

        var source = o.AddComponent<AudioSource>();
        source.OutputGroup = group;
        source.Volume = InstrumentsRouting.DrumPadGain;
        foreach (var (_, loaders) in Sets)
        {
            foreach (var className in loaders)
            {
                if (LoaderBindings.Type(className) is { } type) o.AddComponent(type);
                else Log.Write($"DrumPads: no loader {className} in this build");
            }
        }
        InstrumentsWindow.Strike(o, source, lit, name);
        return o;
    }

    private static DrumPadPicker BuildPicker(SceneObject panel, float w, float h)
    {
        var bg = Widgets.Panel(panel, "DrumPadPicker", 0, 0, w, h, raised: true);
        // The picker is drawn over the pads while it is open.
        bg.SceneObject.AddComponent<Overlay>();
        var o = bg.SceneObject;
        var picker = o.AddComponent<DrumPadPicker>();
        picker.title = Widgets.Label(o, "PickerTitle", "", 24, 16, 600, 36, Theme.Header, bold: true);
        var close = Widgets.Button(o, "PickerClose", "Done", w - 24 - 140, 16, 140, 44);
        close.OnClick.AddListener(picker.Close);
        // Escape closes the picker, as it closes any popup.
        EventSystem.Current.Keys.Bind(ActionTable.CloseList, picker.Close, o);

        var sets = new SceneObject("PickerSets", o);
        sets.Transform.Place(24, 68, 3 * 178, 44);
        var setGroup = sets.AddComponent<ToggleGroup>();
        setGroup.AllowSwitchOff = false;
        for (int s = 0; s < Sets.Count; s++)
        {
            int set = s;
            var t = Widgets.ToggleButton(sets, "Picker" + Sets[s].Set, Sets[s].Set, s * 178, 0, 170, 44, isOn: s == 0);
            t.Group = setGroup;
            t.ValueChanged.AddListener(on => { if (on) picker.ShowSet(set); });
            picker.setTabs.Add(t);
        }

        var packs = new SceneObject("PickerPacks", o);
        packs.Transform.Place(24, 124, 6 * 228, 40);
        var packGroup = packs.AddComponent<ToggleGroup>();
        packGroup.AllowSwitchOff = false;
        for (int p = 0; p < Packs.Count; p++)
        {
            int pack = p;
            var t = Widgets.ToggleButton(packs, "PickerPack" + (p + 1), Packs[p], p * 228, 0, 220, 40, isOn: p == 0);
            t.Group = packGroup;
            t.ValueChanged.AddListener(on => { if (on) picker.ShowPack(pack); });
            picker.packTabs.Add(t);
        }

        // Room for the largest folder: five columns of five.
        const int columns = 5;
        float entryW = (w - 48 - (columns - 1) * 10) / columns;
        for (int k = 1; k <= 25; k++)
        {
            int item = k;
            int row = (k - 1) / columns, col = (k - 1) % columns;
            var entry = Widgets.ToggleButton(o, "PickerEntry" + k, "", 24 + col * (entryW + 10), 180 + row * 70, entryW, 60);
            if (entry.Checkmark is Image lit) lit.Color = Palette.DrumKit.WithAlpha(0.8f);
            // Long names ("… - Commercial Pack") take two lines where small text is drawn larger.
            if (Widgets.LabelOf(entry) is { } caption)
            {
                caption.FontSize = Theme.Small;
                caption.Wrap = true;
            }
            // Any tap picks (again) and plays; the lit entry follows the pad's sound.
            entry.ValueChanged.AddListener(_ => picker.Pick(item));
            picker.entries.Add(entry);
        }
        o.SetActive(false);
        return picker;
    }
}

/// <summary>
/// The drum pads' sound picker: opened on one pad, it lists one set of one pack (entry k is the
/// loader's operation k, named as the item), lights the pad's current sound, and a pick loads the
/// item into the pad and plays it.
/// </summary>
public sealed class DrumPadPicker : Component
{
    public Label? title;
    public readonly List<Toggle> setTabs = new();
    public readonly List<Toggle> packTabs = new();
    public readonly List<Toggle> entries = new();

    private SceneObject? _pad;
    private int _set, _pack;

    public SceneObject? Pad => _pad;

    /// <summary>Opens on a pad, showing the folder its sound is from.</summary>
    public void Open(SceneObject pad)
    {
        _pad = pad;
        if (title != null) title.Text = "Sound for " + (pad.FindPath("Title")?.GetComponent<Label>()?.Text ?? pad.Name);
        if (Holding(pad) is var (set, pack))
        {
            _set = set;
            _pack = pack;
        }
        if (_set < setTabs.Count) setTabs[_set].SetIsOnWithoutNotify(true);
        if (_pack < packTabs.Count) packTabs[_pack].SetIsOnWithoutNotify(true);
        SceneObject.SetActive(true);
        Refresh();
    }

    // The set and pack whose folder holds the pad's clip.
    private static (int Set, int Pack)? Holding(SceneObject pad)
    {
        string? current = pad.GetComponent<AudioSource>()?.Clip?.Name;
        if (current == null) return null;
        for (int s = 0; s < DrumPadsPanel.Sets.Count; s++)
        {
            for (int p = 0; p < DrumPadsPanel.Packs.Count; p++)
            {
                if (DrumPadsPanel.Loader(pad, s, p) is not { } loader) continue;
                for (int k = 1; LoaderBindings.ItemName(loader, k) is { } name; k++)
                {
                    if (name == current) return (s, p);
                }
            }
        }
        return null;
    }

    [SceneBinding]
    public void Close() => SceneObject.SetActive(false);

    public void ShowSet(int set)
    {
        _set = set;
        Refresh();
    }

    public void ShowPack(int pack)
    {
        _pack = pack;
        Refresh();
    }

    public void Pick(int k)
    {
        if (_pad == null || DrumPadsPanel.Loader(_pad, _set, _pack) is not { } loader) return;
        var choose = LoaderBindings.Operation(loader, k);
        if (choose == null) return;
        choose();
        _pad.GetComponent<DrumKit_Player>()?.PlayAudio();
        Refresh();
    }

    // Entries name the items of the shown folder; the pad's current sound is lit.
    private void Refresh()
    {
        var loader = _pad == null ? null : DrumPadsPanel.Loader(_pad, _set, _pack);
        string? current = _pad?.GetComponent<AudioSource>()?.Clip?.Name;
        for (int i = 0; i < entries.Count; i++)
        {
            string? name = loader == null ? null : LoaderBindings.ItemName(loader, i + 1);
            var entry = entries[i];
            entry.SceneObject.SetActive(name != null);
            if (name == null) continue;
            if (Widgets.LabelOf(entry) is { } caption) caption.Text = name;
            entry.SetIsOnWithoutNotify(name == current);
        }
    }
}
