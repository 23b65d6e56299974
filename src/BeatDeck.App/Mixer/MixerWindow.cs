/*
 * Lays out the mixer window from left to right and wires its widgets to the mixer's parameters.
 * Build places one strip per section, then the master strip, and gives the width that is left to
 * the melody switch and the sound check. Most controls are wired in the same order: make the
 * widget, add its control component, hand that the mixer, listen for the user's changes, and bind
 * the parameter last, so that the binding can show the current value without setting off the
 * listeners. Controls describes the same toggles and faders without building a window, by reading
 * throwaway instances of their classes. CheckLoop computes the samples that the sound check plays
 * through the master group.
 */
using System.Globalization;
using BeatDeck.App.Layers;
using BeatDeck.App.Shell;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Mixer;

/// <summary>
/// The Mixer window: a strip per section and a master strip, each with its mutes, a tall fader with
/// its value and the group's meter; beside them the melody switch and the sound check.
/// </summary>
public static class MixerWindow
{
    private const float Top = 16, StripHeight = 804, StripWidth = 150, MasterWidth = 292, Gap = 12, Left = 24;
    /// <summary>
    /// In strip coordinates a fader runs from 236 to 706, which leaves the space above it for
    /// toggles and captions, and the space from 706 to the strip's end at 804 for the value label
    /// and, on the master, the loudness panel.
    /// </summary>
    private const float FaderTop = 236, FaderHeight = 470, FaderWidth = 44, MeterWidth = 14;
    /// <summary>
    /// The lowest volume is just above zero, so a level fader's value is always positive and its
    /// logarithm finite: 20 * log10(0.0001) is -80 dB.
    /// </summary>
    public const float VolumeMin = 0.0001f, VolumeMax = 1f, PitchMin = 0.5f, PitchMax = 2f;

    /// <summary>One of the window's mixer controls: its object's name, its parameter, a toggle (on unless the parameter is at its off value) or a fader (its range).</summary>
    public sealed record ControlInfo(string Name, string Parameter, bool Toggle, float OffValue, float Min, float Max);

    /// <summary>The controls the beat keeps, in the order the window builds them (each strip's toggles, then the faders).</summary>
    public static IReadOnlyList<ControlInfo> Controls => s_controls ??= ListControls();

    /// <summary>
    /// Filled at the first read of Controls and shared by every later reader.
    /// </summary>
    private static List<ControlInfo>? s_controls;

    /// <summary>
    /// The instances made here belong to no scene object and have no mixer set, so the Parameter
    /// and OffValue of a control class must be readable without either. The master filter is bound
    /// by name and has no control class, so it is not in the list.
    /// </summary>
    private static List<ControlInfo> ListControls()
    {
        var list = new List<ControlInfo>();
        // The type must derive from MixerToggle and have a parameterless constructor, or the cast
        // or the activation throws. A toggle's entry carries the plain range 0 to 1; its OffValue
        // is the field that counts.
        void Toggle(Type type)
        {
            var t = (MixerToggle)Activator.CreateInstance(type)!;
            list.Add(new ControlInfo(type.Name, t.Parameter, true, t.OffValue, 0, 1));
        }
        // A fader's entry carries OffValue 0, which means nothing while Toggle is false.
        void Fader(Type type, float min, float max) =>
            list.Add(new ControlInfo(type.Name, ((MixerSlider)Activator.CreateInstance(type)!).Parameter, false, 0, min, max));
        // Keep this order in step with SectionStrip: a section's layer mutes first, then the pads
        // switch in the drum kits' strip.
        foreach (var section in LoopLayers.Sections)
        {
            // MuteClass indexes its table with the section's enum value and the layer's Number -
            // 1, so the enum's order must match the table's rows and layer numbers must start at
            // 1. The drum roll is answered before the lookup and has no row.
            foreach (var layer in LoopLayers.In(section.Section)) Toggle(MuteClass(layer));
            if (section.Section == LayerSection.DrumKits) Toggle(typeof(OnAndOffMasterPAds));
        }
        Toggle(typeof(BassBooster));
        foreach (var section in LoopLayers.Sections) Fader(SliderClass(section.Section), VolumeMin, VolumeMax);
        Fader(typeof(MasterVol), VolumeMin, VolumeMax);
        Fader(typeof(PitchMaster), PitchMin, PitchMax);
        return list;
    }

    /// <summary>Where every fader stands when the window is built.</summary>
    public const float FaderStart = 1f;

    public static void Build(WindowContext context)
    {
        // The Workspace's browser fills the melody slots too, once the screen has built it.
        Build(context.Window, MixerAsset.Of(context.Roots), context.Roots.Links);
    }

    /// <summary>The window with the melody slots' Browse on <paramref name="browser"/> (none when null).</summary>
    public static SceneObject Build(SceneObject window, AudioMixer mixer, BrowserTarget? browser = null)
    {
        // The cast picks the private overload; a bare null would fit both this method's parameter
        // and that one's.
        if (browser == null) return Build(window, mixer, (WindowLinks?)null);
        // A set of links of its own, with the browser published before the melody panel is built
        // from it.
        var links = new WindowLinks();
        links.Publish(browser);
        return Build(window, mixer, links);
    }

    private static SceneObject Build(SceneObject window, AudioMixer mixer, WindowLinks? links)
    {
        var root = new SceneObject("Mixer", window);
        root.Transform.Fill();
        // x is the left edge of the next strip. Each section moves it by 150 + 12 = 162, so with
        // five sections the master strip starts at 24 + 5 * 162 = 834 and the side column at 834 +
        // 292 + 24 = 1150.
        float x = Left;
        foreach (var section in LoopLayers.Sections)
        {
            SectionStrip(root, section, mixer, x);
            x += StripWidth + Gap;
        }
        MasterStrip(root, mixer, x);
        x += MasterWidth + Gap * 2;
        var side = new SceneObject("Side", root);
        // The side column takes what is left up to a right margin equal to Left, so a further
        // section or a wider strip narrows the melody switch and the sound check.
        side.Transform.Place(x, Top, RectTransform.ReferenceWidth - Left - x, StripHeight);
        float sideW = RectTransform.ReferenceWidth - Left - x;
        MelodySwitchPanel.Build(side, mixer, sideW, links);
        SoundCheck(side, mixer, MelodySwitchPanel.Height + Gap, sideW);
        return root;
    }

    /// <summary>
    /// Returns the panel's own object, so what callers add is placed relative to the strip. The
    /// title's 14 on each side is the margin that the toggles and labels keep too.
    /// </summary>
    private static SceneObject Strip(SceneObject root, string name, string title, Color colour, float x, float w)
    {
        var strip = Widgets.Panel(root, name, x, Top, w, StripHeight).SceneObject;
        Widgets.Shape(strip, "Stripe", 12, 0, w - 24, 5, colour, ImageShape.Rounded, 2);
        Widgets.Label(strip, "Title", title, 14, 14, w - 28, 30, Theme.Body, TextAlign.Center, colour, bold: true);
        return strip;
    }

    private static void SectionStrip(SceneObject root, SectionInfo section, AudioMixer mixer, float x)
    {
        var table = MixerParameters.Of(mixer);
        var strip = Strip(root, "Strip_" + section.Group, section.Title, section.Colour, x, StripWidth);
        var layers = LoopLayers.In(section.Section).ToArray();
        // The mutes, two a row, lit while the layer is heard.
        var grid = Frame.Origin.Grid(14, 56, 2, 56, 44, 10, 10);
        for (int i = 0; i < layers.Length; i++)
        {
            // The toggle's object is named after this class, the same name that Controls lists, so
            // an entry's Name matches its object in the window.
            var type = MuteClass(layers[i]);
            string caption = layers.Length == 1 ? "On" : layers[i].Number.ToString(CultureInfo.InvariantCulture);
            // A lone toggle spans both columns of the grid: 56 + 10 + 56 = 122, which with two
            // margins of 14 fills the strip's 150.
            var toggle = LitToggle(strip, type.Name, caption, grid.CellX(i), grid.CellY(i), layers.Length == 1 ? 122 : 56, 44, section.Colour);
            // The wording takes a section with a single layer to be the drum roll; any other
            // single-layer section would get the same text.
            toggle.Tooltip = (layers.Length == 1 ? "The drum roll" : "Layer " + caption) + ": on is heard, off is muted";
            var control = (MixerToggle)toggle.SceneObject.AddComponent(type);
            // Set before the listener and the binding are added, so the control has its mixer by
            // the time it can be called.
            control.mixer = mixer;
            toggle.ValueChanged.AddListener(_ => control.OnChangeValue());
            // Sets the toggle from the parameter at once and without notifying: a parameter
            // already at OffValue turns dark a toggle that LitToggle built lit, and nothing is
            // written back. An unknown parameter name throws here.
            ParameterBinding.Switch(toggle, table, control.Parameter, control.OffValue);
        }
        if (section.Section == LayerSection.DrumKits)
        {
            // Two rows of mutes end at 56 + 44 + 10 + 44 = 154, so the switch at 172 clears them
            // and ends at 212, above the fader's top at 236.
            var pads = LitToggle(strip, nameof(OnAndOffMasterPAds), "Pads on", 14, 172, StripWidth - 28, 40, section.Colour);
            pads.Tooltip = "The drum kits and the drum pads: on is heard, off is silent";
            var control = pads.SceneObject.AddComponent<OnAndOffMasterPAds>();
            control.mixer = mixer;
            pads.ValueChanged.AddListener(_ => control.OnChangeValue());
            ParameterBinding.Switch(pads, table, control.Parameter, control.OffValue);
        }

        var slider = Fader(strip, SliderClass(section.Section).Name, 26, FaderTop, VolumeMin, VolumeMax, 1f, section.Colour);
        slider.Tooltip = section.Title + " level: drag, wheel, double-click for 100%";
        var level = (MixerSlider)slider.SceneObject.AddComponent(SliderClass(section.Section));
        // Added before the label's listener. When the user drags, the level is written first; the
        // binding hears of it, finds that the fader already shows the value and leaves it alone,
        // and the label then updates through its own listener.
        BindLevel(level, mixer, slider);
        var shown = ValueLabel(strip, slider, 14, FaderTop + FaderHeight + 12, StripWidth - 28);
        Bind(slider, table, level.Parameter, shown);
        // The mixer must have a group with the section's Group name; the exclamation mark only
        // quiets the compiler and checks nothing at run time.
        Meter(strip, "Meter", 26 + FaderWidth + 22, mixer.FindGroup(section.Group)!, section.Colour);
    }

    private static void MasterStrip(SceneObject root, AudioMixer mixer, float x)
    {
        var table = MixerParameters.Of(mixer);
        var strip = Strip(root, "Strip_Master", "Master", Theme.Text, x, MasterWidth);
        var boost = LitToggle(strip, nameof(BassBooster), "Bass boost", 14, 56, MasterWidth - 28, 44, Palette.BassDrum);
        boost.Tooltip = "Lift the low end by 8 dB";
        var booster = boost.SceneObject.AddComponent<BassBooster>();
        booster.mixer = mixer;
        // LitToggle builds every toggle on, but the boost rests at off. The binding below then
        // shows whatever the parameter holds.
        boost.SetIsOnWithoutNotify(false);
        boost.ValueChanged.AddListener(_ => booster.OnChangeValue());
        ParameterBinding.Switch(boost, table, booster.Parameter, booster.OffValue);
        FilterKnob(strip, table, 14, 108, MasterWidth - 28);

        Widgets.Label(strip, "VolumeCaption", "Volume", 14, FaderTop - 34, 110, 24, Theme.Small, TextAlign.Center, Theme.Muted);
        var volume = Fader(strip, nameof(MasterVol), 40, FaderTop, VolumeMin, VolumeMax, 1f, Theme.Text);
        volume.Tooltip = "Master level: drag, wheel, double-click for 100%";
        var master = volume.SceneObject.AddComponent<MasterVol>();
        master.masterMixer = mixer;
        volume.ValueChanged.AddListener(master.SetMasterLv);
        // ValueLabel runs as an argument, before Bind, so its listener is in place when the
        // parameter's value is first shown.
        Bind(volume, table, master.Parameter, ValueLabel(strip, volume, 14, FaderTop + FaderHeight + 12, 110));
        Meter(strip, "Meter", 40 + FaderWidth + 14, mixer.Master, Palette.Melody);
        LoudnessPanel.Build(strip, 14, 170, FaderTop + FaderHeight + 44, MasterWidth - 28);

        Widgets.Label(strip, "PitchCaption", "Pitch", 150, FaderTop - 34, 98, 24, Theme.Small, TextAlign.Center, Theme.Muted);
        // Normal speed is not in the middle of this range: 1 lies (1 - 0.5) / (2 - 0.5), or a
        // third, of the way from the lowest pitch to the highest.
        var pitch = Fader(strip, nameof(PitchMaster), 177, FaderTop, PitchMin, PitchMax, 1f, Palette.Keys);
        pitch.Tooltip = "Master pitch and tempo: 2 is an octave up; double-click for normal";
        var pitchControl = pitch.SceneObject.AddComponent<PitchMaster>();
        pitchControl.masterMixer = mixer;
        pitch.ValueChanged.AddListener(pitchControl.SetMasterPitch);
        var factor = Widgets.Label(strip, nameof(PitchMaster) + "Value", FactorText(1f), 150, FaderTop + FaderHeight + 12, 98, 28, Theme.Body, TextAlign.Center, Theme.Text, bold: true);
        // This listener redraws the label while the user drags. The same callback goes to Bind as
        // well, because a value set from code moves the fader without notifying and would leave
        // the text stale.
        pitch.ValueChanged.AddListener(v => factor.Text = FactorText(v));
        Bind(pitch, table, pitchControl.Parameter, v => factor.Text = FactorText(v));
    }

    /// <summary>Binds a fader to its parameter both ways: its press-to-release is one gesture, a value set from code moves it and <paramref name="shown"/>.</summary>
    private static void Bind(MixerFader fader, MixerParameters table, string parameter, Action<float> shown)
    {
        // Both properties are needed for undo: the fader opens its gesture on this table under
        // this name when pressed and ends it on release. The binding calls the shown callback only
        // when the fader has to move, so each label must be built with the text of the fader's
        // starting value, such as "100%" or "Off".
        fader.Parameters = table;
        fader.Parameter = parameter;
        ParameterBinding.Fader(fader, table, parameter, shown);
    }

    /// <summary>
    /// The master's filter: a bipolar slider, centre off, with a detent there so a drag back across
    /// the middle lands on off; its label names the filter and its cutoff.
    /// </summary>
    private static void FilterKnob(SceneObject strip, MixerParameters table, float x, float y, float w)
    {
        // Serves as the object's name and as the parameter's name, so renaming it means renaming
        // the mixer's parameter too; otherwise Bind throws.
        const string Name = "MasterFilter";
        const float Detent = 0.03f;
        Widgets.Label(strip, "FilterCaption", "Filter", x, y, 70, 24, Theme.Small, TextAlign.Left, Theme.Muted);
        var value = Widgets.Label(strip, Name + "Value", FilterText(0), x + 70, y, w - 70, 24, Theme.Small, TextAlign.Right, Theme.Text, bold: true);
        var o = new SceneObject(Name, strip);
        o.Transform.Place(x, y + 28, w, 32);
        // The clear image covers the full height of 32, so a press beside the thin track still
        // lands on the object that carries the fader. The track and the handle opt out of
        // raycasts.
        o.AddComponent<Image>().Color = Color.Clear;
        var track = Widgets.Image(o, "Track", 0, 13, w, 6, Theme.Raised, ImageShape.Rounded);
        track.CornerRadius = 3;
        track.RaycastTarget = false;
        // The lit stretch from the centre to the knob, so which side is in, and how far, reads at a glance.
        var amount = Widgets.Fill(track.SceneObject, "Amount", Palette.Keys.WithAlpha(0.9f), ImageShape.Rounded);
        amount.CornerRadius = 3;
        amount.Enabled = false;
        Widgets.Shape(o, "Centre", w / 2 - 1, 4, 2, 24, Theme.Outline);
        var handleObj = new SceneObject("Handle", o);
        handleObj.Transform.Center(0.5f, 0.5f, 22, 22);
        var handle = handleObj.AddComponent<Image>();
        handle.Shape = ImageShape.Circle;
        handle.Color = Theme.Text;
        handle.RaycastTarget = false;
        var knob = o.AddComponent<MixerFader>();
        knob.TargetGraphic = handle;
        knob.HandleRect = handleObj.Transform;
        knob.MinValue = -1;
        knob.MaxValue = 1;
        knob.SetValueWithoutNotify(0);
        knob.StartValue = 0;
        knob.UpdateVisuals();
        knob.Tooltip = "Filter: left a low-pass, right a high-pass, centre off; double-click for off";
        // Redraws the label and the lit stretch. t maps -1..1 onto 0..1 across the track, and the
        // stretch runs between t and the centre: v = -0.5 gives t = 0.25 and lights 0.25 to 0.5,
        // while v = 0.5 lights 0.5 to 0.75. At 0 it has no width and is switched off.
        void Show(float v)
        {
            value.Text = FilterText(v);
            float t = (v + 1) / 2;
            amount.Enabled = v != 0;
            amount.Transform.AnchorMin = new System.Numerics.Vector2(MathF.Min(t, 0.5f), 0);
            amount.Transform.AnchorMax = new System.Numerics.Vector2(MathF.Max(t, 0.5f), 1);
        }
        knob.ValueChanged.AddListener(v =>
        {
            // A value of 0.02 becomes 0 both on the knob and in v, so the label and the parameter
            // get the snapped value as well. Setting the knob without notifying keeps this
            // listener from calling itself.
            if (MathF.Abs(v) < Detent && v != 0) knob.SetValueWithoutNotify(v = 0);
            Show(v);
            // The filter has no control component, so its listener writes the parameter itself.
            table.Set(Name, v);
        });
        Bind(knob, table, Name, Show);
    }

    /// <summary>The filter's label: "Off", or the kind and its cutoff ("Low-pass 1.2 kHz").</summary>
    public static string FilterText(float position)
    {
        // A cutoff of 0 means the filter is off; otherwise the sign of the position names the
        // kind. 440.4 Hz reads "440 Hz", 1234 Hz "1.2 kHz" and 15000 Hz "15 kHz", the decimal
        // being dropped from 10 kHz up.
        double hz = OneKnobFilter.Cutoff(position);
        if (hz == 0) return "Off";
        string at = hz >= 1000 ? (hz / 1000).ToString(hz >= 10_000 ? "0" : "0.0", CultureInfo.InvariantCulture) + " kHz" : Math.Round(hz).ToString(CultureInfo.InvariantCulture) + " Hz";
        return (position < 0 ? "Low-pass " : "High-pass ") + at;
    }

    /// <summary>The pitch label: the speed factor, "×1.00".</summary>
    public static string FactorText(float factor) => "\u00D7" + factor.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>
    /// Each slider class keeps its mixer in a field of its own, so the concrete type decides which
    /// one is set; drumKitMixer is the drum roll's and drumkitMixer the drum kits'. A class without
    /// a case gets neither mixer nor listener, so a type added to SliderClass needs a case here.
    /// </summary>
    private static void BindLevel(MixerSlider level, AudioMixer mixer, Slider slider)
    {
        switch (level)
        {
            case BassDrumVol c: c.bassDrumMixer = mixer; slider.ValueChanged.AddListener(c.SetMasterLv); break;
            case DrumRollVol c: c.drumKitMixer = mixer; slider.ValueChanged.AddListener(c.SetMasterLv); break;
            case DrumkitVol c: c.drumkitMixer = mixer; slider.ValueChanged.AddListener(c.SetMasterLv); break;
            case MelodyVol c: c.melodyMixer = mixer; slider.ValueChanged.AddListener(c.SetMasterLv); break;
            case StartersVol c: c.starterMixer = mixer; slider.ValueChanged.AddListener(c.SetMasterLv); break;
        }
    }

    /// <summary>The mute toggle class of a layer (the starters' are the arpeggiators).</summary>
    public static Type MuteClass(LayerInfo layer) => layer.Section == LayerSection.DrumRoll ? typeof(DrumRoll) : MuteClasses[(int)layer.Section][layer.Number - 1];

    // By section, then layer number.
    private static readonly Type[][] MuteClasses =
    [
        [typeof(DrumKit1), typeof(DrumKit2), typeof(DrumKit3), typeof(DrumKit4)],
        [typeof(BassDrum1), typeof(BassDrum2), typeof(BassDrum3), typeof(BassDrum4)],
        [typeof(Melody1), typeof(Melody2), typeof(Melody3), typeof(Melody4)],
        [typeof(Arpeggiator1), typeof(Arpeggiator2), typeof(Arpeggiator3), typeof(Arpeggiator4)],
    ];

    /// <summary>
    /// The last arm serves the drum roll and also catches any section value not named above it.
    /// </summary>
    public static Type SliderClass(LayerSection section) => section switch
    {
        LayerSection.DrumKits => typeof(DrumkitVol),
        LayerSection.BassDrums => typeof(BassDrumVol),
        LayerSection.Melodies => typeof(MelodyVol),
        LayerSection.Starters => typeof(StartersVol),
        _ => typeof(DrumRollVol),
    };

    /// <summary>A button-like toggle, on at first, lit in <paramref name="colour"/> while on.</summary>
    internal static Toggle LitToggle(SceneObject parent, string name, string caption, float x, float y, float w, float h, Color colour)
    {
        var t = Widgets.ToggleButton(parent, name, caption, x, y, w, h, isOn: true);
        // Only a checkmark that is an Image is tinted; any other keeps the look ToggleButton gave
        // it.
        if (t.Checkmark is Image lit)
        {
            lit.Color = colour.WithAlpha(0.8f);
            lit.GlowColor = colour;
        }
        return t;
    }

    /// <summary>A tall vertical fader: a track, a fill from the bottom to the value and a cap.</summary>
    internal static MixerFader Fader(SceneObject parent, string name, float x, float y, float min, float max, float start, Color colour)
    {
        var o = new SceneObject(name, parent);
        // The cap's centre travels the whole height; the hit area is a little wider than the cap.
        o.Transform.Place(x, y, FaderWidth, FaderHeight);
        var hit = o.AddComponent<Image>();
        hit.Color = Color.Clear;
        var track = Widgets.Image(o, "Track", (FaderWidth - 8) / 2, 0, 8, FaderHeight, Theme.Raised, ImageShape.Rounded);
        track.CornerRadius = 4;
        track.RaycastTarget = false;
        var fill = Widgets.Fill(track.SceneObject, "Fill", colour.WithAlpha(0.9f), ImageShape.Rounded);
        fill.CornerRadius = 4;
        var capObj = new SceneObject("Handle", o);
        capObj.Transform.Center(0.5f, 0, FaderWidth, 22);
        var cap = capObj.AddComponent<Image>();
        cap.Shape = ImageShape.Rounded;
        cap.CornerRadius = 6;
        cap.Color = Theme.Text;
        cap.RaycastTarget = false;
        Widgets.Shape(capObj, "Line", 6, 10, FaderWidth - 12, 2, colour, ImageShape.Rounded, 1);
        var s = o.AddComponent<MixerFader>();
        s.Direction = SliderDirection.BottomToTop;
        s.TargetGraphic = cap;
        s.FillRect = fill.Transform;
        // The slider moves these two rectangles itself. The cap is anchored at the bottom centre
        // and the fill lies inside the track, so both follow the value upwards.
        s.HandleRect = capObj.Transform;
        s.MinValue = min;
        s.MaxValue = max;
        s.SetValueWithoutNotify(start);
        // The value a double-click goes back to, as the faders' tooltips promise.
        s.StartValue = start;
        s.UpdateVisuals();
        return s;
    }

    /// <summary>The percentage under a level fader.</summary>
    private static Action<float> ValueLabel(SceneObject strip, Slider slider, float x, float y, float w)
    {
        var label = Widgets.Label(strip, slider.SceneObject.Name + "Value", "100%", x, y, w, 28, Theme.Body, TextAlign.Center, Theme.Text, bold: true);
        var show = label.SceneObject.AddComponent<ShowValueScript>();
        show.percentageText = label;
        // Covers the user's drags. The same method is returned so that the binding can call it for
        // values set from code, which raise no event.
        slider.ValueChanged.AddListener(show.textUpdate);
        return show.textUpdate;
    }

    /// <summary>A vertical meter of <paramref name="group"/> beside a fader, with dB marks.</summary>
    private static GroupMeter Meter(SceneObject strip, string name, float x, AudioMixerGroup group, Color colour)
    {
        var o = new SceneObject(name, strip);
        o.Transform.Place(x, FaderTop, MeterWidth, FaderHeight);
        Widgets.Fill(o, "Track", Theme.Background, ImageShape.Rounded).CornerRadius = 3;
        var bar = Widgets.Fill(o, "Level", colour, ImageShape.Rounded);
        bar.CornerRadius = 3;
        bar.Filled = true;
        bar.FillMethod = FillMethod.Vertical;
        bar.FillAmount = 0;
        var holdObj = new SceneObject("Hold", o);
        holdObj.Transform.Center(0.5f, 0, MeterWidth, 2);
        var holdLine = holdObj.AddComponent<Image>();
        holdLine.Color = Theme.Text;
        holdLine.RaycastTarget = false;
        // The lamp sits just above the bar, from -14 to -6, and stays dark until the meter
        // component lights it.
        var clip = Widgets.Shape(o, "Clip", 0, -14, MeterWidth, 8, Theme.Danger, ImageShape.Rounded, 3);
        clip.Glow = 6;
        clip.Enabled = false;
        foreach (var db in (ReadOnlySpan<int>)[0, -12, -24, -36])
        {
            // Uses the meter's own scale, so the marks line up with the bar. A fraction of 1 gives
            // y = 0 at the top and 0.5 gives 235. The marks are children of the strip, not of the
            // meter, hence the added FaderTop; the 16 high label is raised by 8 to centre on its
            // tick.
            float y = (1 - GroupMeter.Fraction(db)) * FaderHeight;
            Widgets.Shape(strip, name + "Tick" + -db, x + MeterWidth + 2, FaderTop + y, 5, 1, Theme.Outline);
            Widgets.Label(strip, name + "Mark" + -db, db.ToString(CultureInfo.InvariantCulture), x + MeterWidth + 8, FaderTop + y - 8, 28, 16, 11f, TextAlign.Left, Theme.Muted);
        }
        var meter = o.AddComponent<GroupMeter>();
        meter.group = group;
        meter.bar = bar;
        meter.hold = holdObj.Transform;
        meter.clipLamp = clip;
        return meter;
    }

    private static void SoundCheck(SceneObject side, AudioMixer mixer, float y, float w)
    {
        var panel = Widgets.Panel(side, "SoundCheckPanel", 0, y, w, 168).SceneObject;
        Widgets.Label(panel, "Title", "Sound check", 18, 14, w - 36, 28, Theme.Body, color: Theme.Text, bold: true);
        // Two lines of room: in the smallest window small text is drawn larger and needs them.
        var hint = Widgets.Label(panel, "Hint", "A short check loop, 4 s: a low thump and a high tick.", 18, 44, w - 36, 46, Theme.Small,
            TextAlign.TopLeft, Theme.Muted);
        hint.Wrap = true;
        var toggle = LitToggle(panel, "SoundCheck", "Sound check", 18, 100, 200, 48, Palette.Effects);
        // Turned off before the listener is added, so building the window never starts the sound.
        toggle.SetIsOnWithoutNotify(false);
        toggle.Tooltip = "Play the check loop for 4 seconds";
        var loop = new SceneObject("CheckLoop", panel);
        var source = loop.AddComponent<AudioSource>();
        source.Clip = CheckLoop.Make(AudioEngine.DefaultSampleRate);
        // One bar at 112 beats a minute lasts about 2.14 s, so the clip has to repeat to fill the
        // 4 s check; the scheduled end then cuts it off.
        source.Loop = true;
        // Routed straight to the master group, so it passes through the master's controls and no
        // section's fader.
        source.OutputGroup = mixer.Master;
        Playback.Transport.Of(loop)?.Follow(source);
        var check = toggle.SceneObject.AddComponent<AutoPlayToggle>();
        check.checkSound = source;
        // Also runs when AutoPlayToggle.Update puts the toggle out at the end of the check;
        // AutoPlaySwitch does nothing while the toggle is off, so that does not start the sound
        // again.
        toggle.ValueChanged.AddListener(_ => check.AutoPlaySwitch());
    }
}

/// <summary>The sound check's loop: a bar of a low thump on each beat and a high tick between, at the layers' tempo.</summary>
public static class CheckLoop
{
    public const double Bpm = 112;

    public static AudioClip Make(int rate)
    {
        // Samples per beat, rounded to a whole number so every beat is equally long: at 48000 Hz,
        // 48000 * 60 / 112 = 25714.3 becomes 25714.
        int beat = (int)Math.Round(rate * 60 / Bpm);
        // Four beats of interleaved stereo: frame n holds its left sample at 2n and its right one
        // at 2n + 1. At 48000 Hz that is 25714 * 8 = 205712 floats.
        var data = new float[beat * 4 * 2];
        for (int b = 0; b < 4; b++)
        {
            int start = b * beat;
            // A 60 Hz thump, falling away over a third of a beat.
            for (int i = 0; i < beat / 3; i++)
            {
                double t = i / (double)rate;
                // A sine of peak 0.5 under an exponential decay. The ramp over the first 48
                // samples, 1 ms at 48000 Hz, lets the thump start from silence without a click.
                float v = (float)(0.5 * Math.Sin(2 * Math.PI * 60 * t) * Math.Exp(-t * 9) * Math.Min(1, i / 48.0));
                data[2 * (start + i)] += v;
                data[2 * (start + i) + 1] += v;
            }
            // A 5 kHz tick on the off-beat.
            int tick = start + beat / 2;
            // Lasts a fortieth of a second, 1200 samples at 48000 Hz. It starts half a beat in,
            // after the thump has ended at a third, and is over well before the next beat, so the
            // two never overlap and the last tick stays inside the array.
            for (int i = 0; i < rate / 40; i++)
            {
                double t = i / (double)rate;
                // Quieter than the thump and far quicker to die away: after 25 ms the decay is
                // e^-4, about 0.02, so the cut at the end is hardly heard.
                float v = (float)(0.2 * Math.Sin(2 * Math.PI * 5000 * t) * Math.Exp(-t * 160) * Math.Min(1, i / 24.0));
                data[2 * (tick + i)] += v;
                data[2 * (tick + i) + 1] += v;
            }
        }
        return new AudioClip("Sound check", data, 2, rate);
    }
}
