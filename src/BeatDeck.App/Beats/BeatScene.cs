using System.Globalization;
using BeatDeck.App.Instruments;
using BeatDeck.App.Layers;
using BeatDeck.App.Mixer;
using BeatDeck.App.Playback;
using BeatDeck.App.Sequencer;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Storage;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Beats;

/// <summary>
/// Where a beat lives on the main screen: reads it from the components (<see cref="Capture"/>) and
/// puts one back (<see cref="Apply"/>) through the same operations a user's taps run, so cards,
/// lamps, labels and sounds follow. Works on any freshly built main screen.
/// </summary>
public sealed class BeatScene
{
    public const string InstrumentsPrefix = "Instrument";
    private static readonly string[] InstrumentObjects = ["InstrumentElectricPiano", "InstrumentGrandPiano", "InstrumentLogDrum"];

    private readonly TileManager _tiles;
    private readonly PlaybackManager _clock;
    private readonly SampleManager _samples;
    private readonly LayerRack _rack;
    private readonly AudioMixer _mixer;
    private readonly Scene _scene;
    private readonly Label?[] _cardLabels = new Label?[LoopLayers.All.Length];
    private readonly List<(string Name, Toggle? Toggle, Slider? Slider)> _controls = new();
    private ParentMusicChanger? _melody;
    private readonly SceneObject?[] _melodyRows = new SceneObject?[Beat.MelodySlots];
    private readonly Toggle?[] _instruments = new Toggle?[InstrumentObjects.Length];
    private readonly SceneObject?[] _pads = new SceneObject?[Beat.DrumPads];
    private readonly Toggle?[,] _effects = new Toggle?[Beat.EffectPads, 25];
    private readonly string[] _mixerNames;
    // The Instruments window's part of the beat while that window is not built yet: what it starts
    // with, or what a beat put there since; it goes onto the window when the window is built.
    private bool _instrumentsBuilt;
    // The Mixer window's part likewise: its toggles show the parameters, so they are read from them;
    // each fader keeps the spot it was put at while that still gives its parameter, as its binding does.
    // Its melody slots stay empty: a beat that fills one builds the window first.
    private bool _mixerBuilt;
    private readonly Dictionary<string, float> _faderAt = new(StringComparer.Ordinal);
    private readonly MixerWindow.ControlInfo[] _mixerControls = [.. MixerWindow.Controls];
    private int _melodySelected;
    private string _instrument = Beat.Instruments[0];
    private readonly string?[] _padPaths = new string?[Beat.DrumPads];
    private readonly int[] _effectsOn = new int[Beat.EffectPads];
    // A take's bytes by channel and sound version, so an unchanged take is not read again.
    private readonly (int Version, byte[]? Bytes)[] _takes = new (int, byte[]?)[Beat.Channels];

    private BeatScene(TileManager tiles, PlaybackManager clock, SampleManager samples, LayerRack rack, Scene scene)
    {
        _tiles = tiles;
        _clock = clock;
        _samples = samples;
        _rack = rack;
        _mixer = rack.Mixer;
        _scene = scene;
        _mixerNames = MixerAsset.Parameters.Select(p => p.Name).ToArray();
        var starting = DrumPadsPanel.StartingSounds;
        for (int i = 0; i < Beat.DrumPads; i++) _padPaths[i] = i < starting.Length ? starting[i] : null;
        for (int e = 0; e < Beat.EffectPads; e++) _effectsOn[e] = e + 1;
        foreach (var c in _mixerControls) if (!c.Toggle) _faderAt[c.Name] = MixerWindow.FaderStart;
        MixerParameters.Of(_mixer).Changed += ParameterChanged;
        Refind();
    }

    private void ParameterChanged(MixerParameter row, float old, float now)
    {
        if (_mixerBuilt) return;
        foreach (var c in _mixerControls)
        {
            if (c.Toggle || c.Parameter != row.Name) continue;
            if (row.FromControl(_faderAt[c.Name]) != now) _faderAt[c.Name] = Math.Clamp(row.ToControl(now), c.Min, c.Max);
        }
    }

    private float Parameter(string name) => _mixer.GetFloat(name, out var v) ? v : 0f;

    private float UnbuiltControl(MixerWindow.ControlInfo c) => c.Toggle ? (Parameter(c.Parameter) != c.OffValue ? 1f : 0f) : _faderAt[c.Name];

    // The beat's part that waited for the Mixer window, put on it as a beat's Apply would.
    private void ApplyMixer()
    {
        var table = MixerParameters.Of(_mixer);
        foreach (var (n, _, s) in _controls)
        {
            if (s == null || !_faderAt.TryGetValue(n, out var at) || s.Value == at) continue;
            var c = _mixerControls.First(x => x.Name == n);
            if (table.Find(c.Parameter) is { } row && row.FromControl(at) == Parameter(c.Parameter)) s.Value = at;
        }
        if (_melodySelected >= 1) _melody?.SelectSlot(_melodySelected);
    }

    // A beat with a melody slot filled needs the slots themselves: they play.
    private void BuildMixer()
    {
        _scene.FindAny("Main/Windows/WindowMixer")?.Build();
        WindowBuilt();
    }

    /// <summary>
    /// Finds the windows' parts again, after a window of the main screen was built on its first show;
    /// the beat's part that waited for the Instruments window goes onto it then.
    /// </summary>
    public void WindowBuilt()
    {
        bool had = _instrumentsBuilt, hadMixer = _mixerBuilt;
        Refind();
        if (!had && _instrumentsBuilt) ApplyInstruments(_instrument, _padPaths, _effectsOn);
        if (!hadMixer && _mixerBuilt) ApplyMixer();
    }

    private void Refind()
    {
        // One walk of the scene, the first object of each name as FindAny would give it: some ninety
        // look-ups each walking the whole scene cost the start a tenth of its frame.
        var named = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var o in _scene.AllObjects()) named.TryAdd(o.Name, o);
        SceneObject? FindAny(string name) => named.GetValueOrDefault(name);
        for (int i = 0; i < LoopLayers.All.Length; i++)
            _cardLabels[i] = FindAny("Card_" + LoopLayers.All[i].Name)?.FindPath("Sound")?.GetComponent<Label>() ?? _rack.SoundName(LoopLayers.All[i]);
        _controls.Clear();
        if (FindAny("WindowMixer") is { } mixerWindow)
        {
            foreach (var t in mixerWindow.GetComponentsInChildren<Toggle>(true))
                if (t.GetComponent<MixerToggle>() != null) _controls.Add((t.SceneObject.Name, t, null));
            foreach (var s in mixerWindow.GetComponentsInChildren<Slider>(true))
                if (s.GetComponent<MixerSlider>() != null) _controls.Add((s.SceneObject.Name, null, s));
        }
        _melody = FindAny("MelodySwitch")?.GetComponent<ParentMusicChanger>();
        for (int k = 0; k < Beat.MelodySlots; k++) _melodyRows[k] = _melody?.SceneObject.FindChild(MelodySwitchPanel.SlotName + (k + 1).ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i < InstrumentObjects.Length; i++) _instruments[i] = FindAny(InstrumentObjects[i])?.GetComponent<Toggle>();
        for (int i = 0; i < Beat.DrumPads; i++) _pads[i] = FindAny("DrumPad" + (i + 1).ToString(CultureInfo.InvariantCulture));
        for (int p = 0; p < Beat.EffectPads; p++)
            for (int k = 0; k < 25; k++)
                _effects[p, k] = FindAny($"Fx{p + 1}_{k + 1}")?.GetComponent<Toggle>();
        _instrumentsBuilt = _instruments.Any(t => t != null) || _pads.Any(p => p != null);
        _mixerBuilt = _controls.Count > 0 || _melody != null;
    }

    /// <summary>The main screen's beat, or null when the scene is not one (a scene of the pads alone).</summary>
    public static BeatScene? Find(Scene scene)
    {
        if (TileManager.Instance is not { } tiles || PlaybackManager.Instance is not { } clock || SampleManager.Instance is not { } samples) return null;
        if (scene.FindAny(LoopLayers.RootName)?.GetComponent<LayerRack>() is not { } rack) return null;
        return new BeatScene(tiles, clock, samples, rack, scene);
    }

    /// <summary>True while a take is being recorded: the beat changes when it ends.</summary>
    public bool Busy => _samples.inRecord;

    // ---- reading ----

    public Beat Capture(string name)
    {
        var b = new Beat { Name = name, Tempo = _clock.bpmCurr };
        if (Transport.Instance is { } transport)
        {
            b.Swing = transport.Swing;
            b.SwingLoops = transport.SwingLoops;
        }
        var rows = _tiles.GetStateList();
        for (int c = 0; c < Beat.Channels; c++) b.Pattern[c] = c < rows.Count ? Fit(rows[c]) : new string('0', Beat.Slots);
        for (int c = 0; c < Beat.Channels; c++) b.Sounds[c] = CaptureSound(c);
        foreach (var l in LoopLayers.All) b.Layers[l.Index] = Resources.PathOf(_rack.Sources[l.Index].Clip);
        foreach (var n in _mixerNames) b.Mixer[n] = _mixer.GetFloat(n, out var v) ? v : 0f;
        if (_mixerBuilt)
        {
            foreach (var (n, t, s) in _controls) b.Controls[n] = t != null ? (t.IsOn ? 1f : 0f) : s!.Value;
            for (int k = 0; k < Beat.MelodySlots; k++) b.Melody[k] = Resources.PathOf(_melodyRows[k]?.GetComponent<AudioSource>()?.Clip);
            if (_melody != null && _melody.Selected >= 1) b.MelodySelected = _melody.Selected;
        }
        else
        {
            foreach (var c in _mixerControls) b.Controls[c.Name] = UnbuiltControl(c);
            if (_melodySelected >= 1) b.MelodySelected = _melodySelected;
        }
        if (!_instrumentsBuilt)
        {
            b.Instrument = _instrument;
            _padPaths.CopyTo(b.Pads, 0);
            _effectsOn.CopyTo(b.Effects, 0);
            return b;
        }
        for (int i = 0; i < _instruments.Length; i++)
            if (_instruments[i]?.IsOn == true) b.Instrument = Beat.Instruments[i];
        for (int i = 0; i < Beat.DrumPads; i++) b.Pads[i] = Resources.PathOf(_pads[i]?.GetComponent<AudioSource>()?.Clip);
        for (int p = 0; p < Beat.EffectPads; p++)
            for (int k = 0; k < 25; k++)
                if (_effects[p, k]?.IsOn == true) b.Effects[p] = k + 1;
        return b;
    }

    private static string Fit(string row) => row.Length == Beat.Slots ? row : row.PadRight(Beat.Slots, '0')[..Beat.Slots];

    private ChannelSound CaptureSound(int c)
    {
        string key = c.ToString(CultureInfo.InvariantCulture);
        var record = _samples.localState.GetValueOrDefault(key);
        var r = record as Dictionary<string, object?>;
        string type = r?.GetValueOrDefault("type") as string ?? "default";
        string src = r?.GetValueOrDefault("src") as string ?? "";
        string name = r?.GetValueOrDefault("name") as string ?? src;
        if (record == null || type == "default") return ChannelSound.Default(Beat.DefaultChannelSounds[c]);
        if (type != "mic") return new ChannelSound(type, src, name, record, null);
        return new ChannelSound("mic", src, name, record, TakeBytes(c, src));
    }

    private byte[]? TakeBytes(int c, string src)
    {
        int version = _samples.SoundVersion(c);
        if (_takes[c].Version == version && _takes[c].Bytes != null) return _takes[c].Bytes;
        byte[]? bytes = null;
        if (PlainName.PathIn(Application.PersistentDataPath, src, ".wav") is { } path)
        {
            try
            {
                if (File.Exists(path) && new FileInfo(path).Length <= BeatFile.MaxTakeBytes) bytes = File.ReadAllBytes(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Write($"Could not read the take of channel {c + 1}: {ex.Message}");
            }
        }
        _takes[c] = (version, bytes);
        return bytes;
    }

    // ---- probing for changes without allocating ----

    /// <summary>What changes when the beat changes, in arrays a frame can fill and compare without allocating.</summary>
    public sealed class Probe
    {
        internal readonly object?[] Refs = new object?[64];
        internal readonly float[] Values = new float[128];
        internal readonly bool[] Cells = new bool[Beat.Channels * Beat.Slots];
        internal int RefCount, ValueCount;

        public bool SameAs(Probe o)
        {
            if (RefCount != o.RefCount || ValueCount != o.ValueCount) return false;
            for (int i = 0; i < RefCount; i++) if (!ReferenceEquals(Refs[i], o.Refs[i])) return false;
            for (int i = 0; i < ValueCount; i++) if (Values[i] != o.Values[i] && !(float.IsNaN(Values[i]) && float.IsNaN(o.Values[i]))) return false;
            return Cells.AsSpan().SequenceEqual(o.Cells);
        }

        internal void Ref(object? o) { if (RefCount < Refs.Length) Refs[RefCount++] = o; }
        internal void Value(float v) { if (ValueCount < Values.Length) Values[ValueCount++] = v; }
    }

    public void Fill(Probe p)
    {
        p.RefCount = p.ValueCount = 0;
        var states = _tiles.tileStates;
        for (int c = 0; c < Beat.Channels; c++)
            for (int s = 0; s < Beat.Slots; s++)
                p.Cells[c * Beat.Slots + s] = c < states.GetLength(0) && s < states.GetLength(1) && states[c, s];
        p.Value(_clock.bpmCurr);
        p.Value(Transport.Instance?.Swing ?? Beat.DefaultSwing);
        p.Value(Transport.Instance?.SwingLoops == true ? 1 : 0);
        for (int c = 0; c < Beat.Channels; c++)
        {
            p.Ref(_samples.localState.GetValueOrDefault(Keys[c]));
            p.Value(_samples.SoundVersion(c));
        }
        foreach (var s in _rack.Sources) p.Ref(s.Clip);
        foreach (var n in _mixerNames) p.Value(_mixer.GetFloat(n, out var v) ? v : 0f);
        if (_mixerBuilt)
        {
            foreach (var (_, t, s) in _controls) p.Value(t != null ? (t.IsOn ? 1f : 0f) : s!.Value);
            foreach (var row in _melodyRows) p.Ref(row?.GetComponent<AudioSource>()?.Clip);
            p.Value(_melody?.Selected ?? 0);
        }
        else
        {
            foreach (var c in _mixerControls) p.Value(UnbuiltControl(c));
            // Its melody slots are empty: a beat that fills one builds the window.
            for (int k = 0; k < Beat.MelodySlots; k++) p.Ref(null);
            p.Value(_melodySelected);
        }
        if (!_instrumentsBuilt)
        {
            p.Value(Array.IndexOf(Beat.Instruments, _instrument));
            foreach (var path in _padPaths) p.Ref(path);
            foreach (var on in _effectsOn) p.Value(on);
            return;
        }
        foreach (var t in _instruments) p.Value(t?.IsOn == true ? 1 : 0);
        foreach (var pad in _pads) p.Ref(pad?.GetComponent<AudioSource>()?.Clip);
        for (int e = 0; e < Beat.EffectPads; e++)
        {
            int on = 0;
            for (int k = 0; k < 25; k++) if (_effects[e, k]?.IsOn == true) on = k + 1;
            p.Value(on);
        }
    }

    private static readonly string[] Keys = Enumerable.Range(0, Beat.Channels).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    // ---- writing ----

    /// <summary>
    /// Puts <paramref name="beat"/> on the screen. Takes are written to the channel's file in the data
    /// folder first (a write that fails leaves that channel on its default, with a log line); nothing
    /// starts playing.
    /// </summary>
    public void Apply(Beat beat, bool pads = true)
    {
        if (pads)
        {
            _tiles.SetGridStateFromListObject(beat.Pattern.ToList(), false);
            _clock.TempoSet(beat.Tempo);
            for (int c = 0; c < Beat.Channels; c++) ApplySound(c, beat.Sounds[c]);
        }
        // Swing is kept with the rest of the beat (the pads' records predate it).
        if (Transport.Instance is { } transport)
        {
            transport.SetSwing(beat.Swing);
            transport.SetSwingLoops(beat.SwingLoops);
        }
        foreach (var l in LoopLayers.All) Load(_rack.Objects[l.Index], _rack.Sources[l.Index], beat.Layers[l.Index], _cardLabels[l.Index]);
        if (!_mixerBuilt && beat.Melody.Any(m => m != null)) BuildMixer();
        // Controls first, so lamps and labels follow; then the parameters as the mix had them.
        foreach (var (n, t, s) in _controls)
        {
            if (!beat.Controls.TryGetValue(n, out var v)) continue;
            if (t != null) t.IsOn = v >= 0.5f;
            else s!.Value = v;
        }
        if (!_mixerBuilt)
        {
            foreach (var c in _mixerControls)
                if (!c.Toggle && beat.Controls.TryGetValue(c.Name, out var v) && !float.IsNaN(v)) _faderAt[c.Name] = Math.Clamp(v, c.Min, c.Max);
        }
        var table = MixerParameters.Of(_mixer);
        foreach (var (n, v) in beat.Mixer) table.Set(n, v);
        if (_mixerBuilt)
        {
            for (int k = 0; k < Beat.MelodySlots; k++)
                if (_melodyRows[k] is { } row) Load(row, row.GetComponent<AudioSource>(), beat.Melody[k], row.FindChild("Sound")?.GetComponent<Label>());
            _melody?.SelectSlot(beat.MelodySelected);
        }
        else
        {
            if (beat.MelodySelected is >= 1 and <= Beat.MelodySlots) _melodySelected = beat.MelodySelected;
        }
        if (_instrumentsBuilt)
        {
            ApplyInstruments(beat.Instrument, beat.Pads, beat.Effects);
            return;
        }
        // Kept as the window would keep it, until the window is built.
        if (Beat.Instruments.Contains(beat.Instrument)) _instrument = beat.Instrument;
        for (int i = 0; i < Beat.DrumPads; i++) _padPaths[i] = i < beat.Pads.Length ? beat.Pads[i] : null;
        for (int e = 0; e < Beat.EffectPads && e < beat.Effects.Length; e++)
            if (beat.Effects[e] is >= 1 and <= 25) _effectsOn[e] = beat.Effects[e];
    }

    private void ApplyInstruments(string chosen, string?[] pads, int[] effects)
    {
        int instrument = Array.IndexOf(Beat.Instruments, chosen);
        if (instrument >= 0 && _instruments[instrument] is { } it) it.IsOn = true;
        for (int i = 0; i < Beat.DrumPads && i < pads.Length; i++)
            if (_pads[i] is { } pad) Load(pad, pad.GetComponent<AudioSource>(), pads[i], null);
        for (int e = 0; e < Beat.EffectPads && e < effects.Length; e++)
            if (effects[e] is >= 1 and <= 25 && _effects[e, effects[e] - 1] is { } fx) fx.IsOn = true;
    }

    private void ApplySound(int c, ChannelSound sound)
    {
        string key = Keys[c];
        if (sound.Type == "default")
        {
            _samples.SetSlotFromDefault(c);
            return;
        }
        if (!sound.IsTake)
        {
            // A kind this version does not know: the record stays as it was, the channel keeps its sound.
            _samples.localState[key] = sound.ToRecord();
            return;
        }
        string file = Beat.TakeName(c);
        if (sound.Take != null && !TakeOnDisk(c, file, sound.Take))
        {
            try
            {
                BeatFile.WriteAtomically(Path.Join(Application.PersistentDataPath, file + ".wav"), sound.Take);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Write($"Could not write the take of channel {c + 1}: {ex.Message}; it plays its default sound");
                _samples.SetSlotFromDefault(c);
                return;
            }
        }
        _samples.SetSlotFromTake(c, file);
        _takes[c] = (_samples.SoundVersion(c), sound.Take);
    }

    private static bool TakeOnDisk(int c, string file, byte[] take)
    {
        try
        {
            var path = Path.Join(Application.PersistentDataPath, file + ".wav");
            return File.Exists(path) && new FileInfo(path).Length == take.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(take);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _ = c;
            return false;
        }
    }

    /// <summary>Loads an item into an object's source through its loader, as a tap on its entry would; null empties it.</summary>
    private static void Load(SceneObject owner, AudioSource? source, string? path, Label? label)
    {
        if (source == null) return;
        if (path == null)
        {
            if (source.Clip == null) return;
            source.Stop();
            source.Clip = null;
            if (label != null) label.Text = "Empty";
            return;
        }
        if (Resources.PathOf(source.Clip) == path) return;
        if (!LoaderPaths.Run(owner, path)) Log.Write($"No loader on {owner.Name} takes {Printable.Escape(path)}");
    }
}

/// <summary>Finds the loader operation that loads a content path on an object.</summary>
public static class LoaderPaths
{
    /// <summary>The folder and item number of a path; null when the library has no such item.</summary>
    public static (LoaderFolder Folder, int Item)? Find(string path)
    {
        int slash = path.LastIndexOf('/');
        if (slash <= 0) return null;
        var folderPath = path[..slash];
        var item = path[(slash + 1)..];
        foreach (var f in LoaderBindings.Folders)
        {
            if (f.Path != folderPath) continue;
            int k = Array.IndexOf(f.Items, item);
            if (k >= 0) return (f, k + 1);
        }
        return null;
    }

    public static bool Run(SceneObject owner, string path)
    {
        if (Find(path) is not var (folder, k)) return false;
        foreach (var c in owner.Components)
        {
            var name = c.GetType().Name;
            if (name != folder.KitLoader && name != folder.PlayerLoader) continue;
            if (LoaderBindings.Operation(c, k) is { } op)
            {
                op();
                return true;
            }
        }
        return false;
    }
}
