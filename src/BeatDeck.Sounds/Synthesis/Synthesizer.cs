using BeatDeck.Engine.Audio;

namespace BeatDeck.Sounds.Synthesis;

/// <summary>
/// Renders a library item from its recipe. The same recipe gives the same samples on every run and
/// machine: all randomness comes from the item's path, all math is IEEE-reproducible, and a render
/// runs on one thread. Drum material is mono; melodic material and effects are stereo.
/// </summary>
public static class Synthesizer
{
    public static AudioClip Render(SoundRecipe r) => Render(r, lean: false);

    /// <summary>The item as the library holds it: 16-bit samples, the floats they come from never kept.</summary>
    public static AudioClip RenderLean(SoundRecipe r) => Render(r, lean: true);

    private static AudioClip Render(SoundRecipe r, bool lean)
    {
        ArgumentNullException.ThrowIfNull(r);
        using var pooled = Pool.Use();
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
        double lufs = LoudnessTarget(r.Kind);
        return double.IsNaN(lufs)
            ? Master.Finish(t, NameOf(r.Path), TargetDb(r.Kind), CeilingOf(r.Kind), lean: lean)
            : Master.Finish(t, NameOf(r.Path), lufs, CeilingOf(r.Kind), loudness: true, lean: lean);
    }

    /// <summary>The category's loudness in LUFS from the library table; NaN for the pad kit, levelled by <see cref="TargetDb"/>.</summary>
    public static double LoudnessTarget(SoundKind kind)
    {
        foreach (var row in LibraryTable.Loudness)
            if (row.Category == kind) return row.Lufs;
        return double.NaN;
    }

    /// <summary>
    /// The pad kit's level, dBFS RMS over its active part (10 ms blocks within 30 dB of the
    /// loudest): its hits are too short for a loudness measure's 400 ms blocks.
    /// </summary>
    public static double TargetDb(SoundKind kind) => kind switch
    {
        // The pad sequencer's kit, mixed as a kit: every step starts its hits on the same sample, so
        // a kick, a snare and a hat together must stay clear of the output limiter, and all eight
        // channels busy on every step still leave a full set of loops room. The kick leads.
        SoundKind.ChannelKick => -22.5,
        SoundKind.ChannelSnare or SoundKind.ChannelClap => -28.5,
        SoundKind.ChannelTom => -26,
        SoundKind.ChannelRim => -29,
        SoundKind.ChannelClosedHat => -30,
        SoundKind.ChannelOpenHat or SoundKind.ChannelShaker => -30,
        _ => -13,
    };

    /// <summary>
    /// The highest true peak of an item: under −1 dBTP, but −14 dBFS for the pad sequencer's kit,
    /// whose hits start together on a step and add up; the limiter takes the kit's sharpest attacks
    /// down to it, so its hits keep their loudness under the output limiter's knee.
    /// </summary>
    public static double CeilingOf(SoundKind kind) => IsKit(kind) ? KitCeiling : Master.Ceiling;

    public const double KitCeiling = 0.19;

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
