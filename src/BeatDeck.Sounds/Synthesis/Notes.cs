/*
 * Renders single sounds as mono one-shot tracks: a pitched keyboard note or one hit of a sequencer
 * channel. Both paths pick a voice from the recipe's kind, render it into the context's scratch
 * buffer and add that buffer at frame 0 with unity gain. The length is settled before the scratch
 * buffer is asked for, because the voice writes into it directly.
 */
namespace BeatDeck.Sounds.Synthesis;

/// <summary>Keyboard notes and the pad sequencer's default channel sounds: one-shots.</summary>
internal static class Notes
{
    public const double NoteSeconds = 2.0;

    public static Track Keyboard(Ctx c)
    {
        int frames = (int)(NoteSeconds * Synth.Rate);
        var t = new Track(frames, false, false);
        // A note without a pitch plays middle C rather than failing.
        int midi = c.Recipe.MidiNote is >= 0 and <= 127 ? c.Recipe.MidiNote : 60;
        double hz = DMath.MidiToHz(midi);
        // One instrument per folder: the voice is seeded by the collection and kind, not by the note.
        var r = Rng.ForPath(c.Recipe.Kind.ToString(), c.Recipe.Collection);
        Instrument ins = c.Recipe.Kind switch
        {
            SoundKind.ElectricPiano => new ElectricPiano { Bark = 1.5, Bell = 0.3, Decay = 2.2 },
            SoundKind.GrandPiano => new Piano { Brightness = 1.0, DecayScale = 1.0 },
            _ => new LogDrum { Drop = r.Range(0.5, 0.8), DropTau = 0.014, Decay = 0.5, Drive = 2.0, Knock = 0.35 },
        };
        // The key is let go 0.3 s before the track ends: 88200 frames less 13230 gives a gate of
        // 74970, leaving room for the release.
        int gate = frames - (int)(0.3 * Synth.Rate);
        int len = Math.Min(frames, ins.Length(hz, gate));
        var buf = c.Scratch(len);
        var noise = new Noise(r.NoiseSeed());
        ins.Render(buf, len, hz, gate, 0.85, 0, ref noise);
        t.Add(buf, len, 0, 1);
        return t;
    }

    public static Track Channel(Ctx c)
    {
        var r = c.Rng;
        DrumVoice v = c.Recipe.Kind switch
        {
            SoundKind.ChannelKick => Punchy(ref r, c.Key),
            SoundKind.ChannelSnare => Kit.Snare(ref r),
            SoundKind.ChannelClap => Kit.Clap(ref r),
            SoundKind.ChannelClosedHat => Kit.Hat(ref r, false),
            SoundKind.ChannelOpenHat => Kit.Hat(ref r, true),
            SoundKind.ChannelShaker => Kit.Shaker(ref r),
            SoundKind.ChannelTom => Kit.Tom(ref r, DMath.MidiToHz(c.Key.TonicFrom(43))),
            _ => Kit.Rim(ref r),
        };
        int len = Math.Min(v.Length, (int)(0.9 * Synth.Rate));
        var t = new Track(len, false, false);
        var buf = c.Scratch(len);
        // NewNoise draws from c.Rng, which still stands where r was copied, so the noise seed does
        // not depend on how many draws the voice took. Storing r back below replaces that advance.
        var noise = c.NewNoise();
        v.Render(buf, len, 0, 1, ref noise);
        t.Add(buf, len, 0, 1);
        c.Rng = r;
        return t;
    }

    private static Kick Punchy(ref Rng r, MusicKey key)
    {
        var k = Kit.Kick(ref r, Kit.PunchHz(key), false);
        k.Decay = 0.12;
        k.Click = 0.5;
        k.Drive = 2.2;
        return k;
    }
}
