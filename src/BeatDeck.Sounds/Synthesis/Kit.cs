/*
 * Turns random draws into parameter sets for synthesised drums: a method fills in a Kick, Modal or
 * NoiseHit, or layers two voices, and returns it. The class keeps no state; what carries over from
 * call to call is the caller's generator, passed by ref so that draws move it on. A kit therefore
 * repeats from the same random state only if the methods run in the same order and make the same
 * draws, and initialisers draw from top to bottom. SubHz and PunchHz draw nothing and turn a key
 * into a frequency that can serve as Kick's tunedHz.
 */
namespace BeatDeck.Sounds.Synthesis;

/// <summary>Builds drum voices with parameters drawn from the item's random stream, so every item has its own kit.</summary>
internal static class Kit
{
    /// <summary>A kick; <paramref name="deep"/> gives the long tuned sub of a bass-drum loop.</summary>
    public static Kick Kick(ref Rng r, double tunedHz, bool deep)
    {
        // Both settings of deep take the same number of draws, so switching it leaves later voices
        // on the same random numbers. The sweep starts at a multiple of the tuned pitch: 50 Hz
        // starts between 130 and 275 Hz.
        var k = new Kick
        {
            EndHz = tunedHz,
            StartHz = tunedHz * r.Range(2.6, 5.5),
            SweepTau = r.Range(0.012, 0.04),
            Hold = r.Range(0.005, 0.05),
            Decay = deep ? r.Range(0.18, 0.45) : r.Range(0.07, 0.16),
            Click = r.Range(0.15, 0.6),
            ClickHz = r.Range(1800, 4500),
            Drive = r.Range(1.0, deep ? 2.2 : 3.0),
            Glide = r.Range(0.0, 0.08),
            GlideTau = r.Range(0.06, 0.2),
            ChokeGroup = 0,
        };
        return k;
    }

    /// <summary>A kick tuned to the key's root in the sub octave (about 37–69 Hz).</summary>
    public static double SubHz(MusicKey key, int offsetSemis = 0) => DMath.MidiToHz(key.TonicFrom(26) + offsetSemis);

    /// <summary>A punchy kick's body: the key's tonic or fifth, whichever lands in 44–65 Hz.</summary>
    public static double PunchHz(MusicKey key)
    {
        int t = key.TonicFrom(29);
        // Folds the fifth, seven semitones above the tonic, into MIDI notes 29 to 40.
        int f = MusicKey.Mod(key.Tonic + 7 - 29, 12) + 29;
        // A tonic above 36 would pass 65 Hz, and its fifth then lies five semitones below it. In
        // D, t is 38, so the fifth at 33 is used, which is 55 Hz.
        return DMath.MidiToHz(t <= 36 ? t : f);
    }

    /// <summary>A snare: tuned body and noise wires; <paramref name="wires"/> scales the wires, which carry its crack.</summary>
    public static DrumVoice Snare(ref Rng r, double wires = 1)
    {
        double hz = r.Range(150, 260);
        var body = new Modal
        {
            Hz = hz,
            Ratios = new[] { 1.0, 1.58, 2.31 },
            Amps = new[] { 1.0, 0.5, 0.25 },
            Decays = new[] { r.Range(0.04, 0.09), r.Range(0.025, 0.05), 0.02 },
            Drop = r.Range(0.1, 0.5),
            DropTau = 0.012,
            Drive = r.Range(1, 2),
        };
        var wireHit = new NoiseHit
        {
            HpHz = r.Range(900, 2500),
            BpHz = r.Range(3000, 6500),
            BpQ = 0.9,
            BpMix = r.Range(0.1, 0.5),
            Decay = r.Range(0.06, 0.16),
            LpHz = r.Range(9000, 15000),
        };
        // One draw trades body against wires: 0.45 gives weights of 0.73 and 0.63, 0.8 gives 0.52
        // and 1.12. The wires argument scales only the second weight, so the body keeps its level.
        double mix = r.Range(0.45, 0.8);
        return new Layered(new DrumVoice[] { body, wireHit }, new[] { 1 - mix * 0.6, mix * 1.4 * wires });
    }

    public static DrumVoice Clap(ref Rng r) => new NoiseHit
    {
        HpHz = r.Range(500, 900),
        BpHz = r.Range(1000, 1800),
        BpQ = r.Range(1.2, 2.5),
        BpMix = 0.8,
        Bursts = r.Next(3, 5),
        BurstGap = r.Range(0.007, 0.012),
        BurstDecay = 0.004,
        Decay = r.Range(0.08, 0.2),
        LpHz = 9000,
    };

    /// <summary>
    /// Hz is not the lowest partial here: the 0.31 ratio puts one well below it, at 620 Hz when Hz
    /// is 2000.
    /// </summary>
    public static DrumVoice Rim(ref Rng r) => new Modal
    {
        Hz = r.Range(1500, 2100),
        Ratios = new[] { 1.0, 0.31, 2.7 },
        Amps = new[] { 1.0, 0.6, 0.2 },
        Decays = new[] { r.Range(0.012, 0.03), 0.02, 0.008 },
        NoiseAmt = 0.8,
        NoiseDecay = 0.004,
        NoiseHz = 3500,
        NoiseQ = 1.5,
    };

    private static double[] MetalSet(ref Rng r)
    {
        // The base itself is not among the partials, which start at twice its value: 300 gives
        // 600, 900, 1248, 1629, 2037 and 2463 Hz.
        double b = r.Range(280, 420);
        return new[] { b * 2.0, b * 3.0, b * 4.16, b * 5.43, b * 6.79, b * 8.21 };
    }

    // A hat's noise is shelved off above 12.5 kHz: brighter reads as hiss, not metal.
    public static NoiseHit Hat(ref Rng r, bool open) => new()
    {
        HpHz = r.Range(6500, 9500) * 0.6,
        LpHz = 12500,
        BpHz = r.Range(9000, 12000),
        BpQ = 1.2,
        BpMix = 0.3,
        Decay = open ? r.Range(0.12, 0.3) : r.Range(0.018, 0.045),
        Metal = MetalSet(ref r),
        MetalMix = r.Range(0.2, 0.6),
        ChokeGroup = 1,
    };

    /// <summary>
    /// Sets no ChokeGroup, whereas open and closed hats both join group 1.
    /// </summary>
    public static NoiseHit Crash(ref Rng r) => new()
    {
        HpHz = r.Range(3500, 5500),
        BpHz = r.Range(6000, 9000),
        BpQ = 0.8,
        BpMix = 0.3,
        Attack = 0.001,
        Decay = r.Range(0.25, 0.4),
        Metal = MetalSet(ref r),
        MetalMix = r.Range(0.3, 0.5),
        LpHz = r.Range(12000, 16000),
    };

    public static NoiseHit Shaker(ref Rng r) => new()
    {
        HpHz = r.Range(3500, 6000),
        BpHz = r.Range(6000, 9000),
        BpQ = 1.5,
        BpMix = 0.6,
        Attack = r.Range(0.004, 0.014),
        Decay = r.Range(0.025, 0.06),
    };

    /// <summary>
    /// The caller picks the pitch, but decay and drop are drawn afresh on each call, so toms built
    /// in a row differ in more than tuning.
    /// </summary>
    public static Modal Tom(ref Rng r, double hz) => new()
    {
        Hz = hz,
        Ratios = new[] { 1.0, 1.5, 2.44 },
        Amps = new[] { 1.0, 0.25, 0.08 },
        Decays = new[] { r.Range(0.15, 0.32), 0.09, 0.05 },
        Drop = r.Range(0.2, 0.6),
        DropTau = r.Range(0.03, 0.08),
        NoiseAmt = 0.3,
        NoiseDecay = 0.01,
        NoiseHz = 1500,
        Drive = 1.6,
    };

    public enum PercType { Conga, Bongo, Cowbell, Clave, Woodblock, Tambourine, Triangle, Shaker, Agogo, Timbale, Cabasa, Snap }

    /// <summary>
    /// Must equal the number of names in PercType; nothing ties the two together, so change both at
    /// once.
    /// </summary>
    public const int PercTypes = 12;

    /// <summary>
    /// Only Cowbell, Triangle and Agogo use the key. Types take different numbers of draws (Conga
    /// three, Clave two), so changing a type also changes the voices drawn after it.
    /// </summary>
    public static DrumVoice Perc(ref Rng r, PercType type, MusicKey key)
    {
        switch (type)
        {
            case PercType.Conga:
                return new Modal { Hz = r.Range(180, 330), Ratios = new[] { 1.0, 1.52, 2.3 }, Amps = new[] { 1.0, 0.35, 0.12 }, Decays = new[] { r.Range(0.12, 0.25), 0.06, 0.03 }, Drop = r.Range(0.05, 0.25), DropTau = 0.015, NoiseAmt = 0.4, NoiseDecay = 0.006, NoiseHz = 1800, Drive = 1.3 };
            case PercType.Bongo:
                return new Modal { Hz = r.Range(380, 560), Ratios = new[] { 1.0, 1.63 }, Amps = new[] { 1.0, 0.3 }, Decays = new[] { r.Range(0.06, 0.13), 0.04 }, Drop = r.Range(0.05, 0.2), DropTau = 0.01, NoiseAmt = 0.5, NoiseDecay = 0.004, NoiseHz = 3000, Drive = 1.2 };
            case PercType.Cowbell:
                {
                    double f = DMath.MidiToHz(key.Note(r.Next(0, 7), 76));
                    return new Modal { Hz = f, Ratios = new[] { 1.0, 1.48, 2.0, 2.96 }, Amps = new[] { 1.0, 0.8, 0.3, 0.25 }, Decays = new[] { r.Range(0.08, 0.2), 0.1, 0.05, 0.05 }, Drive = 2.2, NoiseAmt = 0.2, NoiseDecay = 0.003, NoiseHz = 4000 };
                }
            case PercType.Clave:
                return new Modal { Hz = r.Range(2200, 2800), Ratios = new[] { 1.0, 2.6 }, Amps = new[] { 1.0, 0.15 }, Decays = new[] { r.Range(0.025, 0.05), 0.01 } };
            case PercType.Woodblock:
                return new Modal { Hz = r.Range(700, 1300), Ratios = new[] { 1.0, 2.76, 5.4 }, Amps = new[] { 1.0, 0.4, 0.1 }, Decays = new[] { r.Range(0.03, 0.07), 0.02, 0.01 }, NoiseAmt = 0.5, NoiseDecay = 0.003, NoiseHz = 2500, NoiseQ = 2 };
            case PercType.Tambourine:
                // The metal partials are fixed frequencies, not a MetalSet draw, so only the band
                // and the decay vary.
                return new NoiseHit { HpHz = 5000, BpHz = r.Range(7000, 10000), BpQ = 3, BpMix = 0.5, Attack = 0.002, Decay = r.Range(0.06, 0.14), Metal = new[] { 5100.0, 6730, 7620, 8830 }, MetalMix = 0.35 };
            case PercType.Triangle:
                {
                    // Doubling the draw keeps to even scale steps: 0, 1 and 2 become 0, 2 and 4,
                    // the root, third and fifth of a seven-note scale.
                    double f = DMath.MidiToHz(key.Note(r.Next(0, 3) * 2, 96));
                    return new Modal { Hz = f, Ratios = new[] { 1.0, 2.76, 5.4 }, Amps = new[] { 1.0, 0.5, 0.3 }, Decays = new[] { r.Range(0.3, 0.7), 0.25, 0.15 }, MaxSeconds = 1.5 };
                }
            case PercType.Shaker:
                return Shaker(ref r);
            case PercType.Agogo:
                {
                    double f = DMath.MidiToHz(key.Note(r.Next(0, 5), 81));
                    return new Modal { Hz = f, Ratios = new[] { 1.0, 2.32, 4.25 }, Amps = new[] { 1.0, 0.4, 0.15 }, Decays = new[] { r.Range(0.15, 0.3), 0.1, 0.05 }, Drive = 1.4 };
                }
            case PercType.Timbale:
                return new Modal { Hz = r.Range(380, 600), Ratios = new[] { 1.0, 1.48, 2.18, 2.9 }, Amps = new[] { 1.0, 0.6, 0.4, 0.2 }, Decays = new[] { r.Range(0.15, 0.3), 0.15, 0.1, 0.08 }, NoiseAmt = 0.5, NoiseDecay = 0.02, NoiseHz = 4000, Drive = 1.5 };
            case PercType.Cabasa:
                return new NoiseHit { HpHz = 6000, BpHz = 9000, BpQ = 2, BpMix = 0.5, Attack = r.Range(0.01, 0.03), Decay = r.Range(0.02, 0.05) };
            // Snap lands here, as does a value with no case of its own, so a type added to the
            // enum sounds as a snap until it gets one.
            default:
                return new NoiseHit { HpHz = r.Range(1500, 2500), BpHz = r.Range(2200, 3200), BpQ = 2.5, BpMix = 0.8, Bursts = 2, BurstGap = 0.006, Decay = r.Range(0.03, 0.07) };
        }
    }
}
