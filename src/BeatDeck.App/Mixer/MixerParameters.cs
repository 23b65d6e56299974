using System.Runtime.CompilerServices;
using BeatDeck.Engine.Audio;

namespace BeatDeck.App.Mixer;

/// <summary>How a control's value becomes a parameter's value and back.</summary>
public enum ParameterMapping
{
    /// <summary>The control's value is the parameter's.</summary>
    Linear,
    /// <summary>A level fader: 20 × log10 of its value, in dB (1 is 0 dB, 0.0001 is −80 dB).</summary>
    Decibels,
    /// <summary>A pitch fader: its value is the speed factor, written as 1000 × log10.</summary>
    PitchFactor,
}

/// <summary>
/// One row of the mixer's table: the parameter's name, the group it acts on, which of the group's
/// effect slots (by its name) and which setting of it, its range and default (in the mixer's own
/// units: dB, the pitch value, the knob's position) and how a control's value maps onto it.
/// </summary>
public sealed record MixerParameter(string Name, string Group, string Effect, float Min, float Max, float Default, ParameterMapping Mapping, int Setting = 0)
{
    /// <summary>The parameter's value for control value <paramref name="x"/> (single precision, unclamped: the controls' own mapping).</summary>
    public float FromControl(float x) => Mapping switch
    {
        ParameterMapping.Decibels => 20f * MathF.Log10(x),
        ParameterMapping.PitchFactor => 1000f * MathF.Log10(x),
        _ => x,
    };

    /// <summary>The control value that shows <paramref name="value"/>.</summary>
    public float ToControl(float value) => Mapping switch
    {
        ParameterMapping.Decibels => MathF.Pow(10f, value / 20f),
        ParameterMapping.PitchFactor => MathF.Pow(10f, value / 1000f),
        _ => value,
    };

    /// <summary><paramref name="value"/> held to the row's range.</summary>
    public float Clamp(float value) => Math.Clamp(value, Min, Max);
}

/// <summary>
/// The mixer's parameters as one observable table: every row of <see cref="MixerAsset.Parameters"/>
/// read and set by name, a <see cref="Changed"/> event for every move (whoever made it: a control,
/// a loaded beat, an undo), and gestures, so that a fader drag of many moves is one edit. Main
/// thread only. One per mixer: <see cref="Of"/>.
/// </summary>
public sealed class MixerParameters
{
    private static readonly ConditionalWeakTable<AudioMixer, MixerParameters> Made = new();
    private readonly Dictionary<string, MixerParameter> _byName = new(StringComparer.Ordinal);
    private readonly HashSet<string> _inGesture = new(StringComparer.Ordinal);

    private MixerParameters(AudioMixer mixer)
    {
        Mixer = mixer;
        foreach (var p in MixerAsset.Parameters) _byName[p.Name] = p;
        mixer.ParameterChanged += c =>
        {
            if (_byName.TryGetValue(c.Name, out var p)) Changed?.Invoke(p, c.Old, c.New);
        };
    }

    /// <summary>The table of <paramref name="mixer"/> (made with the mixer's groups and parameters when it lacks them).</summary>
    public static MixerParameters Of(AudioMixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        if (Made.TryGetValue(mixer, out var made)) return made;
        MixerAsset.Build(mixer);
        return Made.GetValue(mixer, m => new MixerParameters(m));
    }

    public AudioMixer Mixer { get; }

    /// <summary>Every row, in the table's order.</summary>
    public IReadOnlyList<MixerParameter> All => MixerAsset.Parameters;

    /// <summary>The row of that name, or null.</summary>
    public MixerParameter? Find(string name) => name != null && _byName.TryGetValue(name, out var p) ? p : null;

    /// <summary>The parameter's value now; NaN for a name not in the table.</summary>
    public float Get(string name) => Find(name) != null && Mixer.GetFloat(name, out float v) ? v : float.NaN;

    /// <summary>
    /// Sets a parameter, held to its row's range; its controls and lamps follow. False, with nothing
    /// changed, for a name not in the table or a value that is not a number.
    /// </summary>
    public bool Set(string name, float value)
    {
        if (Find(name) is not { } p || float.IsNaN(value)) return false;
        return Mixer.SetFloat(name, p.Clamp(value));
    }

    /// <summary>Every parameter back to its default.</summary>
    public void Reset()
    {
        foreach (var p in All) Set(p.Name, p.Default);
    }

    /// <summary>
    /// (row, value before, value now) after every move of a parameter, from a control, from
    /// <see cref="Set"/> or from a write to the mixer itself.
    /// </summary>
    public event Action<MixerParameter, float, float>? Changed;

    /// <summary>A control began one edit of its parameter (a fader was pressed): the moves until <see cref="GestureEnded"/> belong together.</summary>
    public event Action<MixerParameter>? GestureBegan;

    /// <summary>The edit <see cref="GestureBegan"/> announced is over (the fader was let go).</summary>
    public event Action<MixerParameter>? GestureEnded;

    /// <summary>True between a gesture's begin and end.</summary>
    public bool InGesture(string name) => _inGesture.Contains(name);

    /// <summary>Starts one edit of <paramref name="name"/>; a second begin while one is open changes nothing.</summary>
    public void BeginGesture(string name)
    {
        if (Find(name) is not { } p || !_inGesture.Add(name)) return;
        GestureBegan?.Invoke(p);
    }

    /// <summary>Ends the open edit of <paramref name="name"/>, if there is one.</summary>
    public void EndGesture(string name)
    {
        if (Find(name) is not { } p || !_inGesture.Remove(name)) return;
        GestureEnded?.Invoke(p);
    }
}
