using System.Globalization;
using BeatDeck.App.Shell;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Mixer;

/// <summary>
/// A toggle that writes one mixer parameter: its on-value when on, its off-value when off. It keeps
/// nothing but the mixer; the toggle on its own object is the state.
/// </summary>
public abstract class MixerToggle : Component
{
    [SceneBinding]
    public AudioMixer? mixer;

    /// <summary>The exposed parameter this toggle writes.</summary>
    public abstract string Parameter { get; }

    /// <summary>What the toggle writes when on.</summary>
    public virtual float OnValue => 0f;

    /// <summary>What the toggle writes when off; any other value shows it on.</summary>
    public virtual float OffValue => AudioMixerGroup.SilentDb;

    /// <summary>Reads the toggle on this object now and writes the matching value.</summary>
    [SceneBinding]
    public void OnChangeValue()
    {
        if (Unset.OwnToggle(this) is not { } toggle) return;
        if (toggle.IsOn) SetLevelHunned();
        else SetLevelZero();
    }

    [SceneBinding]
    public void SetLevelHunned() => Write(OnValue);

    [SceneBinding]
    public void SetLevelZero() => Write(OffValue);

    private void Write(float value)
    {
        if (mixer == null)
        {
            Unset.Report(this, nameof(mixer));
            return;
        }
        // A name the mixer does not expose changes nothing; the result is not ours to act on.
        mixer.SetFloat(Parameter, value);
    }
}

// The seventeen layer mutes. The arpeggiators are the starter layers.
public sealed class Arpeggiator1 : MixerToggle { public override string Parameter => "StarterMute1"; }
public sealed class Arpeggiator2 : MixerToggle { public override string Parameter => "StarterMute2"; }
public sealed class Arpeggiator3 : MixerToggle { public override string Parameter => "StarterMute3"; }
public sealed class Arpeggiator4 : MixerToggle { public override string Parameter => "StarterMute4"; }
public sealed class BassDrum1 : MixerToggle { public override string Parameter => "BassdrumMute1"; }
public sealed class BassDrum2 : MixerToggle { public override string Parameter => "BassdrumMute2"; }
public sealed class BassDrum3 : MixerToggle { public override string Parameter => "BassdrumMute3"; }
public sealed class BassDrum4 : MixerToggle { public override string Parameter => "BassdrumMute4"; }
public sealed class DrumKit1 : MixerToggle { public override string Parameter => "DrumKitMute1"; }
public sealed class DrumKit2 : MixerToggle { public override string Parameter => "DrumKitMute2"; }
public sealed class DrumKit3 : MixerToggle { public override string Parameter => "DrumKitMute3"; }
public sealed class DrumKit4 : MixerToggle { public override string Parameter => "DrumKitMute4"; }
public sealed class Melody1 : MixerToggle { public override string Parameter => "MelodyMute1"; }
public sealed class Melody2 : MixerToggle { public override string Parameter => "MelodyMute2"; }
public sealed class Melody3 : MixerToggle { public override string Parameter => "MelodyMute3"; }
public sealed class Melody4 : MixerToggle { public override string Parameter => "MelodyMute4"; }
public sealed class DrumRoll : MixerToggle { public override string Parameter => "DrumRollMute"; }

/// <summary>The master's bass boost: 8 on, 0 off.</summary>
public sealed class BassBooster : MixerToggle
{
    public override string Parameter => "BassBoost";
    public override float OnValue => 8f;
    public override float OffValue => 0f;
}

/// <summary>"Pads on": the drum-kit group, pads included, at full level or silent. The drum-kit slider writes the same parameter; the last write wins.</summary>
public sealed class OnAndOffMasterPAds : MixerToggle { public override string Parameter => "DrumKitVol"; }

/// <summary>
/// A slider that writes one mixer parameter as <see cref="Scale"/> × log10 of its value, in single
/// precision, with no clamping, smoothing or rounding (the slider's range keeps the value above 0).
/// </summary>
public abstract class MixerSlider : Component
{
    public abstract string Parameter { get; }

    /// <summary>20 for levels in dB.</summary>
    protected virtual float Scale => 20f;

    /// <summary>The mixer field of the class, and its name for the log.</summary>
    protected abstract (AudioMixer? Mixer, string Field) Target { get; }

    /// <summary>The value the mixer receives for slider value <paramref name="x"/>.</summary>
    public float Map(float x) => Scale * MathF.Log10(x);

    protected void Write(float x)
    {
        var (mixer, field) = Target;
        if (mixer == null)
        {
            Unset.Report(this, field);
            return;
        }
        mixer.SetFloat(Parameter, Map(x));
    }
}

public sealed class BassDrumVol : MixerSlider
{
    [SceneBinding]
    public AudioMixer? bassDrumMixer;
    public override string Parameter => "BassDrumVol";
    protected override (AudioMixer?, string) Target => (bassDrumMixer, nameof(bassDrumMixer));
    [SceneBinding]
    public void SetMasterLv(float bassDrum) => Write(bassDrum);
}

/// <summary>The drum roll's level; its mixer field is called drumKitMixer.</summary>
public sealed class DrumRollVol : MixerSlider
{
    [SceneBinding]
    public AudioMixer? drumKitMixer;
    public override string Parameter => "DrumRollVol";
    protected override (AudioMixer?, string) Target => (drumKitMixer, nameof(drumKitMixer));
    [SceneBinding]
    public void SetMasterLv(float drumKitVol) => Write(drumKitVol);
}

public sealed class DrumkitVol : MixerSlider
{
    [SceneBinding]
    public AudioMixer? drumkitMixer;
    public override string Parameter => "DrumKitVol";
    protected override (AudioMixer?, string) Target => (drumkitMixer, nameof(drumkitMixer));
    [SceneBinding]
    public void SetMasterLv(float drumKit) => Write(drumKit);
}

public sealed class MelodyVol : MixerSlider
{
    [SceneBinding]
    public AudioMixer? melodyMixer;
    public override string Parameter => "MelodyVol";
    protected override (AudioMixer?, string) Target => (melodyMixer, nameof(melodyMixer));
    [SceneBinding]
    public void SetMasterLv(float melodyVol) => Write(melodyVol);
}

/// <summary>The starters' level, written to "StarterVol".</summary>
public sealed class StartersVol : MixerSlider
{
    [SceneBinding]
    public AudioMixer? starterMixer;
    public override string Parameter => "StarterVol";
    protected override (AudioMixer?, string) Target => (starterMixer, nameof(starterMixer));
    [SceneBinding]
    public void SetMasterLv(float starterVol) => Write(starterVol);
}

public sealed class MasterVol : MixerSlider
{
    [SceneBinding]
    public AudioMixer? masterMixer;
    public override string Parameter => "MasterVol";
    protected override (AudioMixer?, string) Target => (masterMixer, nameof(masterMixer));
    [SceneBinding]
    public void SetMasterLv(float masterLvl) => Write(masterLvl);
}

/// <summary>The master pitch: the slider's value is the playback-speed factor (2 = an octave up), written as 1000 × log10.</summary>
public sealed class PitchMaster : MixerSlider
{
    [SceneBinding]
    public AudioMixer? masterMixer;
    public override string Parameter => "Pitch";
    protected override float Scale => 1000f;
    protected override (AudioMixer?, string) Target => (masterMixer, nameof(masterMixer));
    [SceneBinding]
    public void SetMasterPitch(float masterPitch) => Write(masterPitch);
}

/// <summary>A slider's value as a whole percentage on the label of its own object.</summary>
public sealed class ShowValueScript : Component
{
    public Label? percentageText;

    protected override void Start() => percentageText = GetComponent<Label>();

    /// <summary>value × 100, to the nearest integer (halves to even), then "%".</summary>
    [SceneBinding]
    public void textUpdate(float value) => Show(value * 100f);

    /// <summary>value × 4000 the same way.</summary>
    [SceneBinding]
    public void Lowpass(float value) => Show(value * 4000f);

    /// <summary>The text for <paramref name="percent"/>: the nearest integer, halves to the even one, "%" after it.</summary>
    public static string Format(float percent)
    {
        float r = MathF.Round(percent, MidpointRounding.ToEven);
        // Whole numbers of any size print in plain digits; -0 prints as 0.
        return (r == 0 ? "0" : r.ToString("F0", CultureInfo.InvariantCulture)) + "%";
    }

    private void Show(float percent)
    {
        percentageText ??= GetComponent<Label>();
        if (percentageText == null)
        {
            Unset.Report(this, nameof(percentageText));
            return;
        }
        percentageText.Text = Format(percent);
    }
}

/// <summary>The lamp pair of a channel button: <see cref="switchOn"/> while its toggle is on, <see cref="switchOff"/> while off.</summary>
public sealed class ChannelOnAndOff : Component
{
    [SceneBinding]
    public SceneObject? switchOn;
    [SceneBinding]
    public SceneObject? switchOff;

    [SceneBinding]
    public void OnChangeValue()
    {
        if (Unset.OwnToggle(this) is not { } toggle) return;
        Lamps(toggle.IsOn);
    }

    /// <summary>The browser closed: the off lamp, whatever the toggle says.</summary>
    [SceneBinding]
    public void BrowserClosed() => Lamps(false);

    private void Lamps(bool on)
    {
        // Both or neither: a pair with one lamp missing shows nothing half-changed.
        if (switchOn == null || switchOff == null)
        {
            Unset.Report(this, switchOn == null ? nameof(switchOn) : nameof(switchOff));
            return;
        }
        switchOn.SetActive(on);
        switchOff.SetActive(!on);
    }
}
