using BeatDeck.App.Shell;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;

namespace BeatDeck.App.Instruments;

/// <summary>
/// Puts one instrument's notes into the 24 key sources of the keyboard (C5 to B6). It keeps no
/// record of the instrument: the clips in the key sources (and the level each key sounds at, the
/// instrument's) are the only state. It writes no text and plays nothing; a key that is sounding
/// goes on with the new clip.
/// </summary>
public sealed class PianoInstrumentLoader : Component
{
    public const string RhodesFolder = "ZOR Instr/Piano/Rhodes";
    public const string GrandPianoFolder = "ZOR Instr/Piano/Grand Piano";
    public const string LogDrumFolder = "ZOR Instr/Piano/Log Drum";

    /// <summary>The key fields in declaration order; a field's name is its note (letter, "Sharp", octave).</summary>
    public static readonly IReadOnlyList<string> KeyFields =
    [
        "ASharp5", "A5", "ASharp6", "A6", "B5", "B6", "CSharp5", "C5", "CSharp6", "C6", "DSharp5", "D5",
        "DSharp6", "D6", "E5", "E6", "FSharp5", "F5", "FSharp6", "F6", "GSharp5", "G5", "GSharp6", "G6",
    ];

    [SceneBinding] public AudioSource? ASharp5;
    [SceneBinding] public AudioSource? A5;
    [SceneBinding] public AudioSource? ASharp6;
    [SceneBinding] public AudioSource? A6;
    [SceneBinding] public AudioSource? B5;
    [SceneBinding] public AudioSource? B6;
    [SceneBinding] public AudioSource? CSharp5;
    [SceneBinding] public AudioSource? C5;
    [SceneBinding] public AudioSource? CSharp6;
    [SceneBinding] public AudioSource? C6;
    [SceneBinding] public AudioSource? DSharp5;
    [SceneBinding] public AudioSource? D5;
    [SceneBinding] public AudioSource? DSharp6;
    [SceneBinding] public AudioSource? D6;
    [SceneBinding] public AudioSource? E5;
    [SceneBinding] public AudioSource? E6;
    [SceneBinding] public AudioSource? FSharp5;
    [SceneBinding] public AudioSource? F5;
    [SceneBinding] public AudioSource? FSharp6;
    [SceneBinding] public AudioSource? F6;
    [SceneBinding] public AudioSource? GSharp5;
    [SceneBinding] public AudioSource? G5;
    [SceneBinding] public AudioSource? GSharp6;
    [SceneBinding] public AudioSource? G6;

    /// <summary>The electric piano, each key its own note.</summary>
    [SceneBinding]
    public void Rhodes() => Load(RhodesFolder, 0);

    /// <summary>The grand piano, each key its own note.</summary>
    [SceneBinding]
    public void GRand_Piano() => Load(GrandPianoFolder, 0);

    /// <summary>The log drum, every key one octave lower.</summary>
    [SceneBinding]
    public void Log_Drum() => Load(LogDrumFolder, -1);

    /// <summary>The item a key takes from a folder, shifted by whole octaves: "C5", "C5#", ….</summary>
    public static string ItemName(string field, int octaveShift)
    {
        bool sharp = field.Contains("Sharp", StringComparison.Ordinal);
        int octave = field[^1] - '0' + octaveShift;
        string name = $"{field[0]}{octave}{(sharp ? "#" : "")}";
        // The log drum's D#4 is named with a trailing apostrophe.
        return octaveShift == -1 && name == "D4#" ? "D4#'" : name;
    }

    /// <summary>The source a key field refers to, by the field's name.</summary>
    public ref AudioSource? Key(string field)
    {
        switch (field)
        {
            case nameof(ASharp5): return ref ASharp5;
            case nameof(A5): return ref A5;
            case nameof(ASharp6): return ref ASharp6;
            case nameof(A6): return ref A6;
            case nameof(B5): return ref B5;
            case nameof(B6): return ref B6;
            case nameof(CSharp5): return ref CSharp5;
            case nameof(C5): return ref C5;
            case nameof(CSharp6): return ref CSharp6;
            case nameof(C6): return ref C6;
            case nameof(DSharp5): return ref DSharp5;
            case nameof(D5): return ref D5;
            case nameof(DSharp6): return ref DSharp6;
            case nameof(D6): return ref D6;
            case nameof(E5): return ref E5;
            case nameof(E6): return ref E6;
            case nameof(FSharp5): return ref FSharp5;
            case nameof(F5): return ref F5;
            case nameof(FSharp6): return ref FSharp6;
            case nameof(F6): return ref F6;
            case nameof(GSharp5): return ref GSharp5;
            case nameof(G5): return ref G5;
            case nameof(GSharp6): return ref GSharp6;
            case nameof(G6): return ref G6;
            default: throw new ArgumentException("no key field " + field, nameof(field));
        }
    }

    // The instrument a hidden keyboard is to hold once it shows.
    private (string Folder, int OctaveShift)? _waiting;

    private void Load(string folder, int octaveShift)
    {
        // A keyboard nobody can see or play yet takes its notes when it shows: 24 renders of the
        // library are not spent on a start whose first window is another.
        if (SceneObject.Scene is not { IsLoaded: true } || !SceneObject.ActiveInHierarchy)
        {
            _waiting = (folder, octaveShift);
            return;
        }
        _waiting = null;
        LoadNow(folder, octaveShift);
    }

    protected override void OnEnable()
    {
        if (_waiting is not var (folder, shift)) return;
        _waiting = null;
        LoadNow(folder, shift);
    }

    private void LoadNow(string folder, int octaveShift)
    {
        foreach (var field in KeyFields)
        {
            var source = Key(field);
            if (source == null)
            {
                Unset.Report(this, field);
                return;
            }
            // A note that resolves to nothing leaves this key without a clip; the others load all the same.
            source.Clip = Resources.Load(folder + "/" + ItemName(field, octaveShift));
            if (source.GetComponent<PianoHoverEffect>() is { } key) key.level = InstrumentsRouting.KeyGain(folder);
        }
    }
}
