// The one table of the shipped library: roots, folders, item-name rules, counts and the loader
// families. This file is compiled into BeatDeck.Sounds and, unchanged, into the source generator
// that writes the loader classes, so it sticks to C# that builds for netstandard2.0 as well.

namespace BeatDeck.Sounds;

/// <summary>What kind of sound an item is; decides the recipe that renders it.</summary>
public enum SoundKind
{
    /// <summary>
    /// The first twelve kinds each have a row in LibraryTable.Loudness. The eight Channel kinds
    /// have none, so a search of that array by kind finds nothing for them. A new kind that needs a
    /// set loudness has to get its own row there.
    /// </summary>
    BassDrumLoop,
    DrumSetLoop,
    DrumRoll,
    /// <summary>
    /// Kick drums, snares and percussion enter the library only through PackCategoryKinds, as no
    /// CoreRow carries these kinds. The reverse holds for DrumSetLoop: the core folder DrumSets
    /// uses it and no pack category maps to it.
    /// </summary>
    KickDrum,
    Snare,
    Percussion,
    Melody,
    Starter,
    Effect,
    ElectricPiano,
    GrandPiano,
    LogDrum,
    /// <summary>
    /// The Channel kinds stay apart from KickDrum, Snare and the other pack kinds even where the
    /// instrument is the same. LibraryTable.Channels uses each of them once, in the order given
    /// here.
    /// </summary>
    ChannelKick,
    ChannelSnare,
    ChannelClap,
    ChannelClosedHat,
    ChannelOpenHat,
    ChannelShaker,
    ChannelTom,
    ChannelRim,
}

/// <summary>The seven categories every sample pack has, in the pack rows' column order.</summary>
public enum PackCategory
{
    /// <summary>
    /// The numeric value is an array index: PackCategoryLabels, PackCategoryKinds and the two
    /// arrays inside PackRow are laid out in this order. A member inserted or moved here without
    /// the same change in all four gives the categories after it the label, kind, folder and count
    /// of a neighbour. BassDrum is 0, hence also the value of default(PackCategory), which
    /// KitRow.OfCore passes as a filler.
    /// </summary>
    BassDrum,
    Melodies,
    Starters,
    KickDrums,
    DrumRolls,
    Percussion,
    Snares,
}

/// <summary>
/// The tables refer to each other by plain strings that the compiler does not check: KitLoaders
/// names folders of Core and Packs, PlayerLoaders names classes of KitLoaders, and
/// KeyboardInstruments names folders of Notes. Renaming a folder or class means changing each row
/// that quotes it. The arrays are readonly only as references, so code that reads them must not
/// write to their elements.
/// </summary>
public static class LibraryTable
{
    /// <summary>
    /// A public constant is copied into the assemblies that use it when they are compiled, so they
    /// must be rebuilt after any of these four roots changes.
    /// </summary>
    public const string CoreRoot = "ZOR Sounds";
    /// <summary>
    /// The instrument folders lie one level further down, under "Piano". Irregular spells out the
    /// whole path "ZOR Instr/Piano/Log Drum" instead of building it from this constant, so the two
    /// have to change together.
    /// </summary>
    public const string InstrRoot = "ZOR Instr";
    /// <summary>
    /// Irregular also repeats this text at the start of its pack paths. If only the constant
    /// changed, those rows would no longer match the folders they are meant for.
    /// </summary>
    public const string PacksRoot = "Packs";
    public const string ChannelRoot = "drums";

    /// <summary>Core library: folder, item word (item 1 may differ), count, title words.</summary>
    internal static readonly CoreRow[] Core =
    {
        new CoreRow("BassDrums", SoundKind.BassDrumLoop, "BassDrum", null, 50, Words.BassDrums),
        new CoreRow("DrumSets", SoundKind.DrumSetLoop, "Drumset", "DrumSet", 47, Words.DrumSets),
        new CoreRow("DrumRolls", SoundKind.DrumRoll, "DrumRoll", null, 33, Words.DrumRolls),
        new CoreRow("Melodies", SoundKind.Melody, "Melody", null, 50, Words.Melodies),
        new CoreRow("Starter", SoundKind.Starter, "Starter", null, 40, Words.Starters),
    };

    /// <summary>Effects: "FX 001" … with three digits up to <see cref="EffectRow.ThreeDigitsUpTo"/>, then two.</summary>
    internal static readonly EffectRow Effects = new EffectRow("FX's", "FX", 25, 20);

    /// <summary>Keyboard instruments: folder under "ZOR Instr/Piano", lowest octave, two octaves each.</summary>
    internal static readonly NoteRow[] Notes =
    {
        new NoteRow("Rhodes", SoundKind.ElectricPiano, 5),
        new NoteRow("Grand Piano", SoundKind.GrandPiano, 5),
        new NoteRow("Log Drum", SoundKind.LogDrum, 4),
    };

    /// <summary>Category labels inside pack item names, by <see cref="PackCategory"/>.</summary>
    internal static readonly string[] PackCategoryLabels =
        { "BassDrum", "Melodies", "Staters", "Kick Drums", "DrumRoll", "Percussions", "Snares" };

    /// <summary>
    /// Read by (int)PackCategory. A cast between the two enums cannot replace the array, because
    /// their orders differ: PackCategory.DrumRolls is 4 and finds SoundKind.DrumRoll here, whose
    /// own value is 2.
    /// </summary>
    internal static readonly SoundKind[] PackCategoryKinds =
    {
        SoundKind.BassDrumLoop, SoundKind.Melody, SoundKind.Starter, SoundKind.KickDrum,
        SoundKind.DrumRoll, SoundKind.Percussion, SoundKind.Snare,
    };

    /// <summary>
    /// Sample packs: folder, label (and the label of kick drums and percussion where it differs),
    /// then folder and count of each <see cref="PackCategory"/> in order.
    /// </summary>
    internal static readonly PackRow[] Packs =
    {
        new PackRow("Standard Package", "Standard Pack", null,
            "BassDrum", 14, "Melodies", 20, "Starters", 21,
            "DrumSet/Kick Drums", 11, "DrumSet/DrumRolls", 14, "DrumSet/Perccussions", 9, "DrumSet/Snares", 9),
        new PackRow("Commercial Package", "Commercial Pack", null,
            "Drum Bass", 18, "Melodies", 25, "Starters", 18,
            "DrumSet/Kick Drums", 13, "DrumSet/DrumRolls", 10, "DrumSet/Percussions", 22, "DrumSet/Snares", 7),
        new PackRow("Exclusive Pack I", "Exclusive Pack", null,
            "Bass Drum", 9, "Melodies", 22, "Starter", 19,
            "DrumSet/Kick Drums", 8, "DrumSet/DrumRolls", 8, "DrumSet/Percussions", 20, "DrumSet/Snares", 6),
        new PackRow("Exclusive Pack II", "Exclusive Pack 2", null,
            "BassDrums", 20, "Melodies", 26, "Staters", 37,
            "DrumSet/KickDrum", 10, "DrumSet/DrumRolls", 13, "DrumSet/Perccussions", 24, "DrumSet/Snares", 4),
        new PackRow("Corner Tales", "CornerTales", null,
            "BassDrum", 21, "Melodies", 25, "Starters", 41,
            "DrumKit/Kick Drum", 16, "DrumKit/DrumRolls", 9, "DrumKit/Perccussions", 18, "DrumKit/Snares", 10),
        new PackRow("Private School Piano Package", "Private Piano", "Private School",
            "BassDrums", 27, "Melodies", 38, "Starters", 38,
            "DrumKit/Kick Drum", 14, "DrumKit/DrumRolls", 20, "DrumKit/Perccussions", 25, "DrumKit/Snares", 6),
    };

    /// <summary>Items named outside the rule of their folder: folder path, position, name as shipped.</summary>
    internal static readonly IrregularRow[] Irregular =
    {
        new IrregularRow("Packs/Standard Package/DrumSet/Perccussions", 6, "006 Perccussions - Standard Pack"),
        new IrregularRow("Packs/Standard Package/Melodies", 20, "020 Melodies - Commercial Pack"),
        new IrregularRow("ZOR Instr/Piano/Log Drum", 4, "D4#'"),
    };

    /// <summary>
    /// Loudness of every catalogue category, LUFS (BS.1770 integrated, as the item plays: a loop
    /// looped, a mono item on both speakers), balanced as a pack is: the drums carry the beat, the
    /// bass sits just under them, melodies and starters sit with the single drums, percussion under
    /// them; a keyboard note or an effect played alone sounds as loud as a drum loop.
    /// </summary>
    internal static readonly LoudnessRow[] Loudness =
    {
        new LoudnessRow(SoundKind.DrumSetLoop, -13),
        new LoudnessRow(SoundKind.DrumRoll, -14),
        new LoudnessRow(SoundKind.BassDrumLoop, -15),
        new LoudnessRow(SoundKind.KickDrum, -15),
        new LoudnessRow(SoundKind.Snare, -15),
        new LoudnessRow(SoundKind.Percussion, -16),
        new LoudnessRow(SoundKind.Melody, -15),
        new LoudnessRow(SoundKind.Starter, -15),
        new LoudnessRow(SoundKind.Effect, -14),
        new LoudnessRow(SoundKind.ElectricPiano, -14),
        new LoudnessRow(SoundKind.GrandPiano, -14),
        new LoudnessRow(SoundKind.LogDrum, -14),
    };

    /// <summary>The pad sequencer's default channel sounds, in channel order.</summary>
    internal static readonly ChannelRow[] Channels =
    {
        new ChannelRow("1001", SoundKind.ChannelKick),
        new ChannelRow("1222", SoundKind.ChannelSnare),
        new ChannelRow("1012", SoundKind.ChannelClap),
        new ChannelRow("1003", SoundKind.ChannelClosedHat),
        new ChannelRow("1307", SoundKind.ChannelOpenHat),
        new ChannelRow("1308", SoundKind.ChannelShaker),
        new ChannelRow("1038", SoundKind.ChannelTom),
        new ChannelRow("1078", SoundKind.ChannelRim),
    };

    // Kit loaders: class, folder (core folder name, or pack + category), label-field stem,
    // source field, and whether the tenth operation is spelt "Sample010".
    internal static readonly KitRow[] KitLoaders =
    {
        KitRow.OfCore("BassLoader", "BassDrums", "bassKit", "bassKit"),
        KitRow.OfPack("SP_BassDrum", "Standard Package", PackCategory.BassDrum, "bass", "bass"),
        KitRow.OfPack("CP_BassDrum", "Commercial Package", PackCategory.BassDrum, "bass", "bass"),
        KitRow.OfPack("EP_BassDrum", "Exclusive Pack I", PackCategory.BassDrum, "bass", "bass"),
        KitRow.OfPack("EP2_BassDrum", "Exclusive Pack II", PackCategory.BassDrum, "bass", "bass"),
        KitRow.OfPack("CTL_BassDrum", "Corner Tales", PackCategory.BassDrum, "bass", "bass"),
        KitRow.OfPack("PS_BassDrum", "Private School Piano Package", PackCategory.BassDrum, "bass", "bass"),
        KitRow.OfCore("DrumkitLoader", "DrumSets", "drumKit", "drumKit"),
        KitRow.OfCore("DrumRollerLoader", "DrumRolls", "drumRollKit", "drumRollKit"),
        KitRow.OfPack("DrumRoll_Loader", "Standard Package", PackCategory.DrumRolls, "drumRoll", "drumRoll"),
        KitRow.OfPack("DrumRoll_Loader_CF", "Commercial Package", PackCategory.DrumRolls, "drumRoll", "drumRoll"),
        KitRow.OfPack("DrumRoll_Loader_EP", "Exclusive Pack I", PackCategory.DrumRolls, "drumRoll", "drumRoll"),
        KitRow.OfPack("DrumRoll_Loader_EP2", "Exclusive Pack II", PackCategory.DrumRolls, "drumRoll", "drumRoll"),
        KitRow.OfPack("DrumRoll_Loader_CornerTales", "Corner Tales", PackCategory.DrumRolls, "drumRoll", "drumRoll"),
        KitRow.OfPack("DrumRoll_Loader_PS", "Private School Piano Package", PackCategory.DrumRolls, "drumRoll", "drumRoll"),
        KitRow.OfPack("DrumKick_Loader", "Standard Package", PackCategory.KickDrums, "drumKick", "drumKick"),
        KitRow.OfPack("DrumKick_Loader_CF", "Commercial Package", PackCategory.KickDrums, "drumKick", "drumKick"),
        KitRow.OfPack("DrumKick_Loader_EP", "Exclusive Pack I", PackCategory.KickDrums, "drumKick", "drumKick"),
        KitRow.OfPack("DrumKick_Loader_EP2", "Exclusive Pack II", PackCategory.KickDrums, "drumKick", "drumKick"),
        KitRow.OfPack("DrumKick_Loader_CornerTales", "Corner Tales", PackCategory.KickDrums, "drumKick", "drumKick"),
        KitRow.OfPack("DrumKick_Loader_PS", "Private School Piano Package", PackCategory.KickDrums, "drumKick", "drumKick"),
        KitRow.OfPack("Perc_Loader", "Standard Package", PackCategory.Percussion, "perc", "percKit"),
        KitRow.OfPack("Perc_Loader_CF", "Commercial Package", PackCategory.Percussion, "perc", "percKit", sample010: true),
        KitRow.OfPack("Perc_Loader_EP", "Exclusive Pack I", PackCategory.Percussion, "perc", "percKit"),
        KitRow.OfPack("Perc_Loader_EP2", "Exclusive Pack II", PackCategory.Percussion, "perc", "percKit"),
        KitRow.OfPack("Perc_Loader_CornerTales", "Corner Tales", PackCategory.Percussion, "perc", "percKit"),
        KitRow.OfPack("Perc_Loader_PS", "Private School Piano Package", PackCategory.Percussion, "drumKick", "drumKick"),
        KitRow.OfPack("Snare_Loader", "Standard Package", PackCategory.Snares, "snare", "snareKit"),
        KitRow.OfPack("Snare_Loader_CF", "Commercial Package", PackCategory.Snares, "snare", "snareKit"),
        KitRow.OfPack("Snare_Loader_EP", "Exclusive Pack I", PackCategory.Snares, "snare", "snareKit"),
        KitRow.OfPack("Snare_Loader_EP2", "Exclusive Pack II", PackCategory.Snares, "snare", "snareKit"),
        KitRow.OfPack("Snare_Loader_CornerTales", "Corner Tales", PackCategory.Snares, "snare", "snareKit"),
        KitRow.OfPack("Snare_Loader_PS", "Private School Piano Package", PackCategory.Snares, "drumKick", "drumKick"),
        KitRow.OfCore("MelodiesLoader", "Melodies", "melodyKit", "melodyKit"),
        KitRow.OfPack("Melody_SP", "Standard Package", PackCategory.Melodies, "drumKick", "drumKick"),
        KitRow.OfPack("Melody_Comm", "Commercial Package", PackCategory.Melodies, "drumKick", "drumKick"),
        KitRow.OfPack("Melody_Exclusive", "Exclusive Pack I", PackCategory.Melodies, "melody", "melody", sample010: true),
        KitRow.OfPack("Melody_ExclusiveII", "Exclusive Pack II", PackCategory.Melodies, "melody", "melody"),
        KitRow.OfPack("Melody_CTL", "Corner Tales", PackCategory.Melodies, "melody", "melody"),
        KitRow.OfPack("Melody_PS", "Private School Piano Package", PackCategory.Melodies, "melody", "melody"),
        KitRow.OfCore("StartersLoader", "Starter", "starterKit", "starterKit"),
        KitRow.OfPack("Starters_SP", "Standard Package", PackCategory.Starters, "melody", "melody"),
        KitRow.OfPack("Starters_CP", "Commercial Package", PackCategory.Starters, "melody", "melody"),
        KitRow.OfPack("Staters_EP", "Exclusive Pack I", PackCategory.Starters, "melody", "melody"),
        KitRow.OfPack("Starters_EP2", "Exclusive Pack II", PackCategory.Starters, "melody", "melody"),
        KitRow.OfPack("Starters_CTL", "Corner Tales", PackCategory.Starters, "melody", "melody"),
        KitRow.OfPack("Starters_PS", "Private School Piano Package", PackCategory.Starters, "melody", "melody"),
    };

    // Player loaders: class and its kit-loader twin; folder, operations and source field are the twin's.
    internal static readonly PlayerRow[] PlayerLoaders =
    {
        new PlayerRow("BassDrumForPlayerLoad", "BassLoader"),
        new PlayerRow("SP_BassForPlayer", "SP_BassDrum"),
        new PlayerRow("CP_BassForPlayer", "CP_BassDrum"),
        new PlayerRow("EP_BassForPlayer", "EP_BassDrum"),
        new PlayerRow("EP2_BassForPlayer", "EP2_BassDrum"),
        new PlayerRow("CTL_BassForPlayer", "CTL_BassDrum"),
        new PlayerRow("PS_BassForPlayer", "PS_BassDrum"),
        new PlayerRow("DrumRollForPlayerLoad", "DrumRoll_Loader"),
        new PlayerRow("DrumRollForPlayerLoad_CP", "DrumRoll_Loader_CF"),
        new PlayerRow("DrumRollForPlayerLoad_EP", "DrumRoll_Loader_EP"),
        new PlayerRow("DrumRollForPlayerLoad_EP2", "DrumRoll_Loader_EP2"),
        new PlayerRow("DrumRollForPlayerLoad_CTL", "DrumRoll_Loader_CornerTales"),
        new PlayerRow("DrumRollForPlayerLoad_PS", "DrumRoll_Loader_PS"),
        new PlayerRow("DrumSetForPlayerLoad", "DrumKick_Loader"),
        new PlayerRow("DrumSetForPlayerLoad_CP", "DrumKick_Loader_CF"),
        new PlayerRow("DrumSetForPlayerLoad_EP", "DrumKick_Loader_EP"),
        new PlayerRow("DrumSetForPlayerLoad_EP2", "DrumKick_Loader_EP2"),
        new PlayerRow("DrumSetForPlayerLoad_CTL", "DrumKick_Loader_CornerTales"),
        new PlayerRow("DrumSetForPlayerLoad_PS", "DrumKick_Loader_PS"),
        new PlayerRow("PercForPlayerLoad", "Perc_Loader"),
        new PlayerRow("PercForPlayerLoad_CP", "Perc_Loader_CF"),
        new PlayerRow("PercForPlayerLoad_EP", "Perc_Loader_EP"),
        new PlayerRow("PercForPlayerLoad_EP2", "Perc_Loader_EP2"),
        new PlayerRow("PercForPlayerLoad_CTL", "Perc_Loader_CornerTales"),
        new PlayerRow("PercForPlayerLoad_PS", "Perc_Loader_PS"),
        new PlayerRow("Snare_PlayerLoader", "Snare_Loader"),
        new PlayerRow("Snare_PlayerLoader_CP", "Snare_Loader_CF"),
        new PlayerRow("Snare_PlayerLoader_EP", "Snare_Loader_EP"),
        new PlayerRow("Snare_PlayerLoader_EP2", "Snare_Loader_EP2"),
        new PlayerRow("Snare_PlayerLoader_CTL", "Snare_Loader_CornerTales"),
        new PlayerRow("Snare_PlayerLoader_PS", "Snare_Loader_PS"),
        new PlayerRow("MelodieForPlayerLoad", "MelodiesLoader"),
        new PlayerRow("SP_Melody", "Melody_SP"),
        new PlayerRow("CP_Melody", "Melody_Comm"),
        new PlayerRow("EP_Melody", "Melody_Exclusive"),
        new PlayerRow("EP2_Melody", "Melody_ExclusiveII"),
        new PlayerRow("CTL_Melody", "Melody_CTL"),
        new PlayerRow("PS_Melody", "Melody_PS"),
        new PlayerRow("StarterForPlayerLoad", "StartersLoader"),
        new PlayerRow("SP_StarterForPlayer", "Starters_SP"),
        new PlayerRow("CP_StarterForPlayer", "Starters_CP"),
        new PlayerRow("EP_StarterForPlayer", "Staters_EP"),
        new PlayerRow("EP2_StarterForPlayer", "Starters_EP2"),
        new PlayerRow("CTL_StaterForPlayer", "Starters_CTL"),
        new PlayerRow("PS_StarterForPlayer", "Starters_PS"),
    };

    /// <summary>The two effect pads: same operations ("SFX1" …) and source field over the effects folder.</summary>
    internal static readonly string[] EffectPadLoaders = { "SFX1_Loader", "SFX2_Loader" };
    /// <summary>
    /// Joined with a number to give an operation name. This is not the word used in the item names,
    /// which is "FX" in the Effects row.
    /// </summary>
    internal const string EffectPadOperationPrefix = "SFX";
    /// <summary>
    /// Has the same text as the operation prefix but is a value of its own, so a change to the
    /// operation names leaves the source field alone, and the other way round.
    /// </summary>
    internal const string EffectPadSourceField = "SFX";

    /// <summary>The keyboard loader: key fields in declaration order, and one operation per instrument.</summary>
    internal const string KeyboardLoader = "PianoInstrumentLoader";
    /// <summary>
    /// Twenty-four names split by single spaces: twelve notes in each of octaves 5 and 6. The order
    /// is not that of pitch, since each sharp stands before its natural and octave 5 before octave
    /// 6 of the same letter. A note's position in this text therefore says nothing about its place
    /// on the keyboard.
    /// </summary>
    internal const string KeyboardFields =
        "ASharp5 A5 ASharp6 A6 B5 B6 CSharp5 C5 CSharp6 C6 DSharp5 D5 DSharp6 D6 E5 E6 FSharp5 F5 FSharp6 F6 GSharp5 G5 GSharp6 G6";
    /// <summary>
    /// The folder must equal a NoteRow folder, while the operation name has its own spelling and
    /// cannot be derived from it. The shift bridges the octaves: the key fields cover 5 and 6, but
    /// Log Drum starts at octave 4 in Notes, so C5 less 12 semitones is C4, the lowest note it has.
    /// </summary>
    internal static readonly KeyboardRow[] KeyboardInstruments =
    {
        new KeyboardRow("Rhodes", "Rhodes", 0),
        new KeyboardRow("GRand_Piano", "Grand Piano", 0),
        new KeyboardRow("Log_Drum", "Log Drum", -12),
    };

    /// <summary>Title words of the core library; a title is one word of each list, picked by a stable hash.</summary>
    internal static class Words
    {
        /// <summary>
        /// 24 adjectives and 16 nouns give 384 possible titles for 50 items. Because the hash picks
        /// words out of these lists, adding, removing or moving a word can change the titles of
        /// items that already exist.
        /// </summary>
        public static readonly TitleWords BassDrums = new TitleWords(
            "Deep Heavy Low Round Warm Dusty Punchy Rolling Steady Solid Dark Boomy Tight Thick Muffled Broad Velvet Iron Midnight Rubber Stone Thunder Hollow Molten",
            "Thump|Pulse|Stomp|Boom|Knock|Drive|Pound|Heartbeat|Footsteps|Engine|Floor|Low End|Rumble|Step|March|Bedrock");
        /// <summary>
        /// 24 by 16 words, or 384 titles for 47 items. "Two Step" and "Head Nod" are single nouns,
        /// which is why nouns are parted by a bar and not by a space.
        /// </summary>
        public static readonly TitleWords DrumSets = new TitleWords(
            "Loose Lazy Crisp Funky Dusty Swung Steady Brisk Smoky Jazzy Gritty Shuffled Bright Snappy Easy Vintage Urban Sunday Backyard Street Basement Velvet Nimble Breezy",
            "Groove|Shuffle|Break|Swing|Bounce|Strut|Pocket|Backbeat|Ride|Stroll|Jam|Walk|Rhythm|Boogie|Two Step|Head Nod");
        /// <summary>
        /// The shortest pair of lists, 16 by 12: 192 titles for 33 items. The two lists need not be
        /// of equal length, here or in the other entries.
        /// </summary>
        public static readonly TitleWords DrumRolls = new TitleWords(
            "Rapid Rising Tumbling Rushing Thunder Marching Falling Rattling Rumbling Racing Spiral Sudden Wild Stormy Crashing Rolling",
            "Roll|Fill|Rush|Tumble|Cascade|Flurry|Run|Drumline|Avalanche|Stampede|Build|Landslide");
        /// <summary>
        /// 24 by 16 words, or 384 titles for 50 items. Some adjectives, such as "Velvet" and
        /// "Midnight", also occur in the bass drum list, so a word on its own does not tell the
        /// folder.
        /// </summary>
        public static readonly TitleWords Melodies = new TitleWords(
            "Golden Silver Velvet Quiet Distant Bright Hazy Lunar Amber Crystal Gentle Blue Faded Floating Warm Midnight Paper Summer Winter Electric Sleepy Glass Copper Rosy",
            "Dream|Glow|Tide|Lullaby|Horizon|Reverie|Echo|Daydream|City Lights|Skyline|Garden|Waves|Memory|Sunrise|Drift|Bloom");
        /// <summary>
        /// 16 by 16 words, or 256 titles for 40 items. An adjective must stay one word: a space
        /// inside it would make two entries.
        /// </summary>
        public static readonly TitleWords Starters = new TitleWords(
            "First Early Bold Rising Fresh Open Bright Quick Grand Clean New Wide Brave Sharp Golden Morning",
            "Intro|Rise|Dawn|Spark|Launch|Opening|Call|Signal|Entrance|Kickoff|Countdown|Welcome|Ignition|Overture|Arrival|Take Off");
    }
}

/// <summary>
/// One folder directly under the core root. KitRow.OfCore refers to it by its Folder text, so that
/// text serves as a key as well as a path.
/// </summary>
internal sealed class CoreRow
{
    /// <summary>
    /// Stores the values unchecked. Folder, word and firstWord are all strings, so swapped
    /// arguments still compile and show up only as wrong paths or item names.
    /// </summary>
    public CoreRow(string folder, SoundKind category, string word, string? firstWord, int count, TitleWords titles)
    {
        Folder = folder; Category = category; Word = word; FirstWord = firstWord; Count = count; Titles = titles;
    }

    public string Folder { get; }
    public SoundKind Category { get; }
    public string Word { get; }
    /// <summary>
    /// Null when item 1 is named like the rest. Only DrumSets sets it: its first item has the word
    /// "DrumSet" and items 2 to 47 have "Drumset", a difference in case that matters wherever names
    /// are compared exactly.
    /// </summary>
    public string? FirstWord { get; }
    /// <summary>
    /// Number of items, which is also the last position, as positions start at 1.
    /// </summary>
    public int Count { get; }
    public TitleWords Titles { get; }
}

/// <summary>
/// One target level per kind. Nothing here stops a kind from being listed twice, so keep one row
/// for each.
/// </summary>
internal sealed class LoudnessRow
{
    public LoudnessRow(SoundKind category, double lufs)
    {
        Category = category; Lufs = lufs;
    }

    public SoundKind Category { get; }
    /// <summary>
    /// Negative, and louder the nearer it is to zero: a drum set loop at -13 plays 3 dB above
    /// percussion at -16.
    /// </summary>
    public double Lufs { get; }
}

/// <summary>
/// Describes the effects folder without a SoundKind, unlike the rows for core folders and
/// instruments, so code that needs the kind has to supply SoundKind.Effect itself.
/// </summary>
internal sealed class EffectRow
{
    public EffectRow(string folder, string word, int count, int threeDigitsUpTo)
    {
        Folder = folder; Word = word; Count = count; ThreeDigitsUpTo = threeDigitsUpTo;
    }

    public string Folder { get; }
    public string Word { get; }
    public int Count { get; }
    /// <summary>
    /// The last position written with three digits. With 20 here and a count of 25, item 20 is "FX
    /// 020" and item 21 is "FX 21", so sorting the names as text does not give their order by
    /// position.
    /// </summary>
    public int ThreeDigitsUpTo { get; }
}

/// <summary>
/// Holds no count because the range is fixed at two octaves, 24 notes: a lowest octave of 5 covers
/// 5 and 6, and Log Drum's 4 covers 4 and 5.
/// </summary>
internal sealed class NoteRow
{
    public NoteRow(string folder, SoundKind category, int lowestOctave)
    {
        Folder = folder; Category = category; LowestOctave = lowestOctave;
    }

    public string Folder { get; }
    public SoundKind Category { get; }
    public int LowestOctave { get; }
}

internal sealed class PackRow
{
    /// <summary>
    /// Parallel to _counts: the same index means the same category in both. They are filled only in
    /// the constructor and read through CategoryFolder and Count.
    /// </summary>
    private readonly string[] _folders;
    private readonly int[] _counts;

    /// <summary>
    /// Takes a folder and its count for each category, in PackCategory order. Neighbouring pairs
    /// have the same types, so two swapped pairs compile and quietly exchange the contents of two
    /// categories.
    /// </summary>
    public PackRow(string folder, string label, string? kickAndPercussionLabel,
        string bass, int bassCount, string melodies, int melodyCount, string starters, int starterCount,
        string kicks, int kickCount, string rolls, int rollCount, string percussion, int percussionCount,
        string snares, int snareCount)
    {
        Folder = folder;
        Label = label;
        // Null means that one label serves the whole pack. Only the Private School row passes a
        // second one, so its kick drums and percussion read "Private School" and its other
        // categories "Private Piano".
        KickAndPercussionLabel = kickAndPercussionLabel ?? label;
        // This order and that of the next array must follow the PackCategory values, as the
        // readers below cast the enum straight to an index.
        _folders = new[] { bass, melodies, starters, kicks, rolls, percussion, snares };
        _counts = new[] { bassCount, melodyCount, starterCount, kickCount, rollCount, percussionCount, snareCount };
    }

    public string Folder { get; }
    public string Label { get; }
    public string KickAndPercussionLabel { get; }

    /// <summary>
    /// A path relative to the pack folder, possibly with a slash, such as "DrumSet/Kick Drums". The
    /// spelling varies from pack to pack ("Starters", "Starter", "Staters"), so it has to be looked
    /// up here and cannot be built from the category label. A value outside the enum throws
    /// IndexOutOfRangeException.
    /// </summary>
    public string CategoryFolder(PackCategory c) => _folders[(int)c];
    /// <summary>
    /// For the first pack, Count(PackCategory.KickDrums) reads _counts[3] and gives 11.
    /// </summary>
    public int Count(PackCategory c) => _counts[(int)c];

    /// <summary>
    /// Use this and not Label when an item name is built, or the kick drums and percussion of a
    /// pack with two labels come out wrong.
    /// </summary>
    public string LabelFor(PackCategory c) =>
        c == PackCategory.KickDrums || c == PackCategory.Percussion ? KickAndPercussionLabel : Label;
}

/// <summary>
/// Overrides the name of a single item. Its folder is the full path from the root, unlike the
/// folders in the other rows, and has to match that path exactly, odd spellings included.
/// </summary>
internal sealed class IrregularRow
{
    public IrregularRow(string folder, int index, string name)
    {
        Folder = folder; Index = index; Name = name;
    }

    public string Folder { get; }
    /// <summary>
    /// Counts from 1: the Standard Package has 20 melodies and the row with index 20 names the last
    /// of them. Likewise, index 4 in Log Drum is the fourth semitone from C4, which is D sharp.
    /// </summary>
    public int Index { get; }
    public string Name { get; }
}

/// <summary>
/// Has no channel number, because the position in LibraryTable.Channels is the channel. Moving a
/// row there changes which pad gets the sound.
/// </summary>
internal sealed class ChannelRow
{
    public ChannelRow(string name, SoundKind category)
    {
        Name = name; Category = category;
    }

    /// <summary>
    /// Text, although it consists of digits; it is a name and not a quantity.
    /// </summary>
    public string Name { get; }
    public SoundKind Category { get; }
}

/// <summary>
/// One loader class over one folder. Exactly one of CoreFolder and Pack is set, which the private
/// constructor and the two factory methods ensure. The label stem and source field are given in
/// each row because they do not follow from the category: Melody_SP uses "drumKick" where
/// Melody_CTL uses "melody".
/// </summary>
internal sealed class KitRow
{
    private KitRow(string className, string? coreFolder, string? pack, PackCategory packCategory, string labelStem, string sourceField, bool sample010)
    {
        ClassName = className; CoreFolder = coreFolder; Pack = pack; PackCategory = packCategory;
        LabelStem = labelStem; SourceField = sourceField; Sample010 = sample010;
    }

    /// <summary>
    /// The category passed here is only a filler and equals PackCategory.BassDrum, so test
    /// CoreFolder or Pack for null before reading PackCategory.
    /// </summary>
    public static KitRow OfCore(string className, string folder, string labelStem, string sourceField) =>
        new KitRow(className, folder, null, default(PackCategory), labelStem, sourceField, false);

    /// <summary>
    /// The pack is given by its folder, not its label: "Exclusive Pack I", whose label is
    /// "Exclusive Pack".
    /// </summary>
    public static KitRow OfPack(string className, string pack, PackCategory category, string labelStem, string sourceField, bool sample010 = false) =>
        new KitRow(className, null, pack, category, labelStem, sourceField, sample010);

    public string ClassName { get; }
    public string? CoreFolder { get; }
    public string? Pack { get; }
    public PackCategory PackCategory { get; }
    public string LabelStem { get; }
    public string SourceField { get; }
    /// <summary>
    /// True for Perc_Loader_CF and Melody_Exclusive alone, and always false for core rows, since
    /// OfCore offers no way to set it.
    /// </summary>
    public bool Sample010 { get; }
}

/// <summary>
/// Reaches its folder through the twin: CP_Melody leads to Melody_Comm, which leads to the melodies
/// of the Commercial Package with 25 items. Two kit loaders, DrumkitLoader and DrumRollerLoader,
/// have no player row, so the two arrays cannot be walked side by side.
/// </summary>
internal sealed class PlayerRow
{
    public PlayerRow(string className, string twin)
    {
        ClassName = className; Twin = twin;
    }

    public string ClassName { get; }
    /// <summary>
    /// Must equal the ClassName of a KitRow, including its case.
    /// </summary>
    public string Twin { get; }
}

internal sealed class KeyboardRow
{
    public KeyboardRow(string operation, string folder, int semitoneShift)
    {
        Operation = operation; Folder = folder; SemitoneShift = semitoneShift;
    }

    public string Operation { get; }
    public string Folder { get; }
    /// <summary>
    /// In semitones, with 0 for no shift and negative values for lower notes.
    /// </summary>
    public int SemitoneShift { get; }
}

internal sealed class TitleWords
{
    public TitleWords(string adjectives, string nouns)
    {
        // Split keeps empty entries, so a doubled space or a trailing separator in a list would
        // add an empty word that a title could then pick.
        Adjectives = adjectives.Split(' ');
        Nouns = nouns.Split('|');
    }

    public string[] Adjectives { get; }
    public string[] Nouns { get; }
}
