using BeatDeck.Engine.Audio;

namespace BeatDeck.Sounds.Synthesis;

/// <summary>
/// Renders a library item from its recipe. The same recipe gives the same samples on every run and
/// machine: all randomness comes from the item's path, all math is IEEE-reproducible, and a render
/// runs on one thread. Drum material is mono; melodic material and effects are stereo.
/// </summary>
public static class Synthesizer
{
    public static AudioClip Render(SoundRecipe r)
    {
        ArgumentNullException.ThrowIfNull(r);
        // Loops are placed in the bar of the recipe's timing; one-shots sound the same at any tempo.
        using var meter = Meter.Use(IsLoop(r.Kind) ? r.Timing : Engine.Content.LoopTiming.Standard);
        var c = new Ctx(r);
        Track t = r.Kind switch
        {
            SoundKind.BassDrumLoop => Grooves.BassDrumLoop(c),
            SoundKind.DrumSetLoop => Grooves.DrumSetLoop(c),
            SoundKind.DrumRoll => Grooves.DrumRoll(c),
            SoundKind.KickDrum => Grooves.KickDrum(c),
            SoundKind.Snare => Grooves.Snare(c),
            SoundKind.Percussion => Grooves.Percussion(c),
            SoundKind.Melody => Phrases.Melody(c),
            SoundKind.Starter => Phrases.Starter(c),
            SoundKind.Effect => Effects.Render(c),
            SoundKind.ElectricPiano or SoundKind.GrandPiano or SoundKind.LogDrum => Notes.Keyboard(c),
            _ => Notes.Channel(c),
        };
        return Master.Finish(t, NameOf(r.Path), TargetDb(r.Kind), CeilingOf(r.Kind));
    }

    /// <summary>
    /// Loudness per category, dBFS RMS: loops over the whole loop, one-shots over their active part
    /// (10 ms blocks within 30 dB of the loudest). Sparse single-drum loops sit lower so their hits
    /// keep their punch under the ceiling.
    /// </summary>
    public static double TargetDb(SoundKind kind) => kind switch
    {
        SoundKind.BassDrumLoop => -14,
        SoundKind.DrumSetLoop => -14,
        SoundKind.DrumRoll => -15,
        SoundKind.KickDrum => -15,
        SoundKind.Snare => -19,
        SoundKind.Percussion => -19,
        SoundKind.Melody => -15,
        SoundKind.Starter => -16,
        SoundKind.Effect => -15,
        SoundKind.ElectricPiano or SoundKind.GrandPiano or SoundKind.LogDrum => -16,
        // The pad sequencer's kit, mixed as a kit: every step starts its hits on the same sample, so
        // a kick, a snare and a hat together must stay clear of the output limiter. The kick leads.
        SoundKind.ChannelKick => -17,
        SoundKind.ChannelSnare or SoundKind.ChannelClap => -23,
        SoundKind.ChannelTom => -20,
        SoundKind.ChannelRim => -24,
        SoundKind.ChannelClosedHat => -26,
        SoundKind.ChannelOpenHat or SoundKind.ChannelShaker => -27,
        _ => -13,
    };

    /// <summary>
    /// The highest sample of an item: just under −1 dBFS, but −11 dBFS for the pad sequencer's kit,
    /// whose hits start together on a step and add up; the limiter takes the kit's sharpest attacks
    /// down to it, so its hits keep their loudness under the output limiter's knee.
    /// </summary>
    public static double CeilingOf(SoundKind kind) => IsKit(kind) ? KitCeiling : Master.Ceiling;

    public const double KitCeiling = 0.27;

    /// <summary>The pad sequencer's default channel sounds.</summary>
    public static bool IsKit(SoundKind kind) => kind is >= SoundKind.ChannelKick and <= SoundKind.ChannelRim;

    /// <summary>True for kinds rendered as whole-bar loops.</summary>
    public static bool IsLoop(SoundKind kind) => kind is SoundKind.BassDrumLoop or SoundKind.DrumSetLoop or SoundKind.DrumRoll
        or SoundKind.KickDrum or SoundKind.Snare or SoundKind.Percussion or SoundKind.Melody or SoundKind.Starter;

    private static string NameOf(string path)
    {
        int i = path.LastIndexOf('/');
        return i < 0 ? path : path[(i + 1)..];
    }
}
