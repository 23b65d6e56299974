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
    private readonly Dictionary<string, (AudioEffect Effect, int Setting)> _exposed = new(StringComparer.Ordinal);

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
        ThreadChecks.MainThread("Adding a mixer group");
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
        if (group.Mixer != this) throw new ArgumentException("The group belongs to another mixer.", nameof(group));
        Expose(name, kind switch
        {
            MixerValue.LowShelfGain => group.Shelf,
            MixerValue.Pitch => group.PitchEffect,
            _ => group.Gain,
        }, 0);
    }

    /// <summary>Exposes setting <paramref name="setting"/> of an effect slot of one of this mixer's groups under <paramref name="name"/>.</summary>
    public void Expose(string name, AudioEffect effect, int setting)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (effect.Group?.Mixer != this) throw new ArgumentException("The effect is not in a group of this mixer.", nameof(effect));
        if ((uint)setting >= (uint)effect.Settings.Count) throw new ArgumentOutOfRangeException(nameof(setting));
        _exposed[name] = (effect, setting);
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
        float old = p.Effect.Get(p.Setting);
        p.Effect.Set(p.Setting, value);
        float now = p.Effect.Get(p.Setting);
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
        value = p.Effect.Get(p.Setting);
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
/// One group of a mixer: a chain of effect slots (a pitch, a low shelf, any added, a level in dB)
/// applied to everything routed into it and to its child groups.
/// </summary>
public sealed class AudioMixerGroup
{
    public const float SilentDb = -80f;
    public const float MaxDb = 20f;
    public const float MaxShelfDb = 24f;
    public const float MinPitchFactor = 0.01f;
    public const float MaxPitchFactor = 10f;

    private readonly List<AudioEffect> _effects;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
        PitchEffect = new PitchEffect();
        Shelf = new LowShelfEffect();
        Gain = new GainEffect();
        _effects = [PitchEffect, Shelf, Gain];
        foreach (var e in _effects) e.Group = this;
        Dsp = new MixGroup(AudioEngine.DefaultBlockFrames, Chain(), Gain);
    }

    public AudioMixer Mixer { get; }

    public string Name { get; }

    public AudioMixerGroup? Parent { get; }

    internal MixGroup Dsp { get; private set; }

    internal GainEffect Gain { get; }
    internal LowShelfEffect Shelf { get; }
    internal PitchEffect PitchEffect { get; }

    /// <summary>The group's effect slots in signal order: "Pitch", "LowShelf", any added, "Gain" last.</summary>
    public IReadOnlyList<AudioEffect> Effects => _effects;

    /// <summary>The slot of that name, or null.</summary>
    public AudioEffect? FindEffect(string name) => _effects.Find(e => e.Name == name);

    /// <summary>
    /// Adds <paramref name="effect"/> to the chain, after the slots there and before the gain; it
    /// hears the group's sum from the next block. A slot goes into one group once.
    /// </summary>
    public void AddEffect(AudioEffect effect)
    {
        ThreadChecks.MainThread("Adding an effect");
        ArgumentNullException.ThrowIfNull(effect);
        if (effect.Group != null) throw new ArgumentException("The effect is already in a group.", nameof(effect));
        if (FindEffect(effect.Name) != null) throw new ArgumentException("The group has a " + effect.Name + " already.", nameof(effect));
        effect.Group = this;
        _effects.Insert(_effects.Count - 1, effect);
        Dsp.OfferChain(Chain());
        if (Mixer.Engine is { } engine)
        {
            effect.PostAll();
            engine.Send(CommandKind.SetChain, null, Dsp);
        }
    }

    // The audio thread's chain: every slot but the gain, which the mix into the parent applies.
    private AudioEffect[] Chain() => _effects.GetRange(0, _effects.Count - 1).ToArray();

    /// <summary>Level in dB, −80 (silent) to +20. Changes are ramped over one block.</summary>
    public float Volume
    {
        get => Gain.Get(0);
        set => Gain.Set(0, value);
    }

    /// <summary>Gain of the low shelf in dB, −24 to +24; 0 leaves the sound untouched.</summary>
    public float LowShelfGain
    {
        get => Shelf.Get(0);
        set => Shelf.Set(0, value);
    }

    /// <summary>Corner of the low shelf in Hz (where it gives half its gain).</summary>
    public float LowShelfFrequency
    {
        get => Shelf.Get(1);
        set
        {
            if (!float.IsFinite(value) || value <= 0) return;
            Shelf.Set(1, value);
        }
    }

    /// <summary>Pitch value p: every source under the group plays 10^(p/1000) times as fast; 0 is normal.</summary>
    public float Pitch
    {
        get => PitchEffect.Get(0);
        set => PitchEffect.Set(0, value);
    }

    /// <summary>The playback-rate factor of <see cref="Pitch"/> (this group only, not its parents).</summary>
    public float PitchFactor => PitchEffect.Factor(Pitch);

    /// <summary>Peak of the group's output in the last rendered block.</summary>
    public float PeakLevel => Dsp.PublishedPeak;

    /// <summary>
    /// The highest peak of the group's output over the blocks rendered since the last call, then
    /// starts over (a meter reads it once a frame and misses no block between frames).
    /// </summary>
    public float TakePeak() => Dsp.TakePeak();

    internal void EnsureBlockSize(int frames)
    {
        if (Dsp.Bus.Length != frames * 2) Dsp = new MixGroup(frames, Chain(), Gain);
    }

    /// <summary>Every slot's settings to the audio thread: when the group starts rendering on an engine.</summary>
    internal void PostEffects()
    {
        foreach (var e in _effects) e.PostAll();
    }

    public override string ToString() => $"{Mixer.Name}/{Name}";
}
