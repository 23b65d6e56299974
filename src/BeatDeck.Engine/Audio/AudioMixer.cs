namespace BeatDeck.Engine.Audio;

/// <summary>What an exposed mixer parameter controls on its group.</summary>
public enum MixerValue
{
    /// <summary>The group's level in dB (0 unchanged, −80 silent).</summary>
    Volume,
    /// <summary>The gain of the group's low shelf in dB (0 flat).</summary>
    LowShelfGain,
    /// <summary>The group's pitch: a value p plays every source under it 10^(p/1000) times as fast (0 normal).</summary>
    Pitch,
}

/// <summary>One exposed parameter's move: its name, the value before and the value now.</summary>
public readonly record struct MixerChange(string Name, float Old, float New);

/// <summary>
/// A tree of groups ending at <see cref="Master"/>, with named parameters exposed for the app to
/// write. Defined in code; its groups render on the engine of the first source routed to it.
/// </summary>
public sealed class AudioMixer
{
    private readonly List<AudioMixerGroup> _groups = new();
    private readonly Dictionary<string, (AudioMixerGroup Group, MixerValue Kind)> _exposed = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null);
        _groups.Add(Master);
    }

    public string Name { get; }

    public AudioMixerGroup Master { get; }

    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>The engine the groups render on, once a source was routed here.</summary>
    public AudioEngine? Engine { get; private set; }

    internal IEnumerable<AudioMixerGroup> GroupsParentFirst => _groups;

    /// <summary>Adds a group under <paramref name="parent"/> (the master when null).</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        parent ??= Master;
        if (parent.Mixer != this) throw new ArgumentException("The parent group belongs to another mixer.", nameof(parent));
        var g = new AudioMixerGroup(this, name, parent);
        _groups.Add(g);
        if (Engine != null)
        {
            g.EnsureBlockSize(Engine.BlockFrames);
            Engine.GroupAdded(g);
        }
        return g;
    }

    /// <summary>The first group of that name, or null.</summary>
    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var g in _groups)
        {
            if (g.Name == name) return g;
        }
        return null;
    }

    /// <summary>Exposes one value of <paramref name="group"/> under <paramref name="name"/> (replacing an earlier one of that name).</summary>
    public void Expose(string name, AudioMixerGroup group, MixerValue kind)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (group.Mixer != this) throw new ArgumentException("The group belongs to another mixer.", nameof(group));
        _exposed[name] = (group, kind);
    }

    public IReadOnlyCollection<string> ExposedParameters => _exposed.Keys;

    /// <summary>
    /// An exposed parameter took a new value through <see cref="SetFloat"/> (main thread, after the
    /// value is stored; a write that leaves the value as it was raises nothing).
    /// </summary>
    public event Action<MixerChange>? ParameterChanged;

    /// <summary>Sets an exposed parameter. False, with nothing changed, for a name not exposed or a value that is not a number.</summary>
    public bool SetFloat(string name, float value)
    {
        if (name == null || !_exposed.TryGetValue(name, out var p)) return false;
        if (float.IsNaN(value)) return false;
        GetFloat(name, out float old);
        switch (p.Kind)
        {
            case MixerValue.Volume: p.Group.Volume = value; break;
            case MixerValue.LowShelfGain: p.Group.LowShelfGain = value; break;
            case MixerValue.Pitch: p.Group.Pitch = value; break;
        }
        GetFloat(name, out float now);
        if (now != old) ParameterChanged?.Invoke(new MixerChange(name, old, now));
        return true;
    }

    /// <summary>Reads an exposed parameter; false (and 0) for a name not exposed.</summary>
    public bool GetFloat(string name, out float value)
    {
        if (name == null || !_exposed.TryGetValue(name, out var p))
        {
            value = 0f;
            return false;
        }
        value = p.Kind switch
        {
            MixerValue.Volume => p.Group.Volume,
            MixerValue.LowShelfGain => p.Group.LowShelfGain,
            _ => p.Group.Pitch,
        };
        return true;
    }

    internal void BindTo(AudioEngine engine)
    {
        if (Engine != null) return;
        foreach (var g in _groups) g.EnsureBlockSize(engine.BlockFrames);
        Engine = engine;
        engine.Attach(this);
    }

    public override string ToString() => Name;
}

/// <summary>
/// One group of a mixer: a level in dB, a low shelf and a pitch, applied to everything routed into it
/// and to its child groups.
/// </summary>
public sealed class AudioMixerGroup
{
    public const float SilentDb = -80f;
    public const float MaxDb = 20f;
    public const float MaxShelfDb = 24f;
    public const float MinPitchFactor = 0.01f;
    public const float MaxPitchFactor = 10f;

    private float _volume;
    private float _shelfGain;
    private float _shelfFrequency = 150f;
    private float _pitch;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
        Dsp = new MixGroup(AudioEngine.DefaultBlockFrames);
    }

    public AudioMixer Mixer { get; }

    public string Name { get; }

    public AudioMixerGroup? Parent { get; }

    internal MixGroup Dsp { get; private set; }

    /// <summary>Level in dB, −80 (silent) to +20. Changes are ramped over one block.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            if (float.IsNaN(value)) return;
            _volume = Math.Clamp(value, SilentDb, MaxDb);
            Mixer.Engine?.Send(CommandKind.GroupVolume, null, Dsp, f: _volume);
        }
    }

    /// <summary>Gain of the low shelf in dB, −24 to +24; 0 leaves the sound untouched.</summary>
    public float LowShelfGain
    {
        get => _shelfGain;
        set
        {
            if (float.IsNaN(value)) return;
            _shelfGain = Math.Clamp(value, -MaxShelfDb, MaxShelfDb);
            SendShelf();
        }
    }

    /// <summary>Corner of the low shelf in Hz (where it gives half its gain).</summary>
    public float LowShelfFrequency
    {
        get => _shelfFrequency;
        set
        {
            if (!float.IsFinite(value) || value <= 0) return;
            _shelfFrequency = value;
            SendShelf();
        }
    }

    /// <summary>Pitch value p: every source under the group plays 10^(p/1000) times as fast; 0 is normal.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            if (float.IsNaN(value)) return;
            _pitch = Math.Clamp(value, 1000f * MathF.Log10(MinPitchFactor), 1000f * MathF.Log10(MaxPitchFactor));
            Mixer.Engine?.Send(CommandKind.GroupPitch, null, Dsp, f: PitchFactor);
        }
    }

    /// <summary>The playback-rate factor of <see cref="Pitch"/> (this group only, not its parents).</summary>
    public float PitchFactor => MathF.Pow(10f, _pitch / 1000f);

    /// <summary>Peak of the group's output in the last rendered block.</summary>
    public float PeakLevel => Dsp.PublishedPeak;

    /// <summary>
    /// The highest peak of the group's output over the blocks rendered since the last call, then
    /// starts over (a meter reads it once a frame and misses no block between frames).
    /// </summary>
    public float TakePeak() => Dsp.TakePeak();

    internal void EnsureBlockSize(int frames)
    {
        if (Dsp.Bus.Length != frames * 2) Dsp = new MixGroup(frames);
    }

    private void SendShelf() => Mixer.Engine?.Send(CommandKind.GroupShelf, null, Dsp, f: _shelfGain, d: _shelfFrequency);

    public override string ToString() => $"{Mixer.Name}/{Name}";
}
