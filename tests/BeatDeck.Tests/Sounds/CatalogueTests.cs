/*
 * Pins the contents of the sound catalogue, whose paths, names, numbers and counts other code and
 * saved work can refer to by text. The tests go from the items and their folders to the recipes
 * derived from a path, then to the loaders whose operations map onto folder items, and last to the
 * keyboard that maps keys to notes. The catalogue is read through static members and never changed
 * here, so the tests need no setup and no order. Paths are compared ordinally, so case and
 * punctuation count.
 */
using System.Text.RegularExpressions;
using BeatDeck.Sounds;

namespace BeatDeck.Tests.Sounds;

public class CatalogueTests
{
    /// <summary>
    /// The labels allowed after the dash in a pack item's name. They are not the folder names:
    /// "Exclusive Pack II" is the folder, "Exclusive Pack 2" the label.
    /// </summary>
    private static readonly string[] PackLabels =
        { "Standard Pack", "Commercial Pack", "Exclusive Pack", "Exclusive Pack 2", "CornerTales", "Private School", "Private Piano" };

    /// <summary>
    /// The four groups add up to the total, 220 + 745 + 25 + 72 = 1062, so no item can lie outside
    /// them. The last check rules out two items with the same path.
    /// </summary>
    [Fact]
    public void LibraryHoldsTheShippedTotals()
    {
        Assert.Equal(1062, Catalogue.Items.Count);
        Assert.Equal(220, Catalogue.Items.Count(i => i.Path.StartsWith("ZOR Sounds/", StringComparison.Ordinal)));
        Assert.Equal(745, Catalogue.Items.Count(i => i.Path.StartsWith("Packs/", StringComparison.Ordinal)));
        Assert.Equal(25, Catalogue.Items.Count(i => i.Path.StartsWith("ZOR Instr/FX's/", StringComparison.Ordinal)));
        Assert.Equal(72, Catalogue.Items.Count(i => i.Path.StartsWith("ZOR Instr/Piano/", StringComparison.Ordinal)));
        Assert.Equal(Catalogue.Items.Count, Catalogue.Items.Select(i => i.Path).Distinct(StringComparer.Ordinal).Count());
    }

    /// <summary>
    /// The six counts add up to the 745 items under Packs. The closing slash matters: without it
    /// "Exclusive Pack I" would also count the items of "Exclusive Pack II".
    /// </summary>
    [Theory]
    [InlineData("Standard Package", 98)]
    [InlineData("Commercial Package", 113)]
    [InlineData("Exclusive Pack I", 92)]
    [InlineData("Exclusive Pack II", 134)]
    [InlineData("Corner Tales", 140)]
    [InlineData("Private School Piano Package", 168)]
    public void EachPackHoldsItsItems(string pack, int count) =>
        Assert.Equal(count, Catalogue.Items.Count(i => i.Path.StartsWith("Packs/" + pack + "/", StringComparison.Ordinal)));

    /// <summary>
    /// Checks the highest number as well as the count, since a gap or a repeated number could leave
    /// the count right and the last number wrong.
    /// </summary>
    [Theory]
    [InlineData("Packs/Corner Tales/Starters", 41)]
    [InlineData("Packs/Exclusive Pack II/DrumSet/Snares", 4)]
    [InlineData("ZOR Sounds/DrumSets", 47)]
    [InlineData("Packs/Private School Piano Package/Melodies", 38)]
    public void NumberedFolderEndsAtItsCount(string folder, int count)
    {
        var f = Catalogue.Folder(folder)!;
        Assert.Equal(count, f.Count);
        Assert.Equal(count, f.Items.Max(i => i.Number));
    }

    // The number each name carries, read back from the name itself.
    private static readonly Regex CoreName = new(@"^(BassDrum|DrumSet|Drumset|DrumRoll|Melody|Starter) (\d{3}) - ([A-Z][a-z]+)( [A-Z][a-z]+){1,2}$");
    /// <summary>
    /// Here the number comes first. The spellings "Staters" and "Perccussions" are part of the
    /// names and have to match as they stand.
    /// </summary>
    private static readonly Regex PackName = new(@"^(\d{3}) (BassDrum|Melodies|Staters|Kick Drums|DrumRoll|Percussions|Perccussions|Snares) - (.+)$");
    /// <summary>
    /// Takes two or three digits, because both "FX 020" and "FX 21" occur.
    /// </summary>
    private static readonly Regex EffectName = new(@"^FX (\d{2,3})$");
    /// <summary>
    /// The sharp sign follows the octave and an apostrophe may end the name, as in "C5#" or "D4#'".
    /// </summary>
    private static readonly Regex NoteName = new(@"^[A-G][0-9]#?'?$");

    [Fact]
    public void NumberedFoldersRunFromOneWithoutGaps()
    {
        // Sorts each name into one of four forms and collects the numbers in folder order. An item
        // that fits none fails at the note pattern.
        foreach (var folder in Catalogue.Folders)
        {
            var numbers = new List<int>();
            foreach (var item in folder.Items)
            {
                Match m;
                if ((m = CoreName.Match(item.Name)).Success) numbers.Add(int.Parse(m.Groups[2].Value));
                else if ((m = PackName.Match(item.Name)).Success)
                {
                    // Checks only that the label is a known one, as it need not match the item's
                    // own pack: "020 Melodies - Commercial Pack" lies in the Standard Package.
                    Assert.Contains(m.Groups[3].Value, PackLabels);
                    numbers.Add(int.Parse(m.Groups[1].Value));
                }
                else if ((m = EffectName.Match(item.Name)).Success) numbers.Add(int.Parse(m.Groups[1].Value));
                else Assert.Matches(NoteName, item.Name);
            }
            // The range runs to the folder's full count, so a folder mixing notes with numbered
            // items fails too. A folder without numbers is an instrument and must have 24 notes.
            if (numbers.Count > 0) Assert.Equal(Enumerable.Range(1, folder.Count), numbers);
            else Assert.Equal(24, folder.Count);
        }
    }

    [Fact]
    public void CoreTitlesAreDistinctWithinEachFolder()
    {
        foreach (var folder in Catalogue.Folders.Where(f => f.Path.StartsWith("ZOR Sounds/", StringComparison.Ordinal)))
        {
            // Cuts off everything up to and including the three characters of " - ", so "DrumSet
            // 001 - Street Strut" gives "Street Strut". Comparing whole names would prove nothing,
            // because their numbers already differ.
            var titles = folder.Items.Select(i => i.Name[(i.Name.IndexOf(" - ", StringComparison.Ordinal) + 3)..]).ToList();
            Assert.Equal(titles.Count, titles.Distinct(StringComparer.Ordinal).Count());
            Assert.All(folder.Items, i => Assert.Matches(CoreName, i.Name));
        }
    }

    // Titles are display texts users come to know; they must never drift with a refactoring.
    [Theory]
    [InlineData("ZOR Sounds/DrumSets", 1, "DrumSet 001 - Street Strut")]
    [InlineData("ZOR Sounds/DrumSets", 2, "Drumset 002 - Gritty Rhythm")]
    [InlineData("ZOR Sounds/Melodies", 1, "Melody 001 - Velvet Memory")]
    public void CoreTitlesStayAsShipped(string folder, int index, string name) =>
        Assert.Equal(name, Catalogue.Folder(folder)![index].Name);

    [Fact]
    public void ChannelSoundsLiveOutsideTheCatalogue()
    {
        // Order counts in this list and the next: the two are matched by place, so "drums/1001" is
        // the kick and "drums/1222" the snare.
        Assert.Equal(
            new[] { "drums/1001", "drums/1222", "drums/1012", "drums/1003", "drums/1307", "drums/1308", "drums/1038", "drums/1078" },
            Catalogue.ChannelSounds.Select(i => i.Path));
        Assert.Equal(
            new[] { SoundKind.ChannelKick, SoundKind.ChannelSnare, SoundKind.ChannelClap, SoundKind.ChannelClosedHat,
                    SoundKind.ChannelOpenHat, SoundKind.ChannelShaker, SoundKind.ChannelTom, SoundKind.ChannelRim },
            Catalogue.ChannelSounds.Select(i => Catalogue.Recipe(i).Kind));
        Assert.DoesNotContain(Catalogue.Items, i => i.Path.StartsWith("drums/", StringComparison.Ordinal));
    }

    /// <summary>
    /// C4 is 60, so a note is 12 x (octave + 1) plus its step in the octave: B6 gives 84 + 11 = 95.
    /// In "D4#'" the sharp adds one to 62 and the apostrophe changes nothing.
    /// </summary>
    [Theory]
    [InlineData("ZOR Instr/Piano/Rhodes/C5", SoundKind.ElectricPiano, 72)]
    [InlineData("ZOR Instr/Piano/Rhodes/B6", SoundKind.ElectricPiano, 95)]
    [InlineData("ZOR Instr/Piano/Grand Piano/A5", SoundKind.GrandPiano, 81)]
    [InlineData("ZOR Instr/Piano/Log Drum/A4", SoundKind.LogDrum, 69)]
    [InlineData("ZOR Instr/Piano/Log Drum/D4#'", SoundKind.LogDrum, 63)]
    [InlineData("ZOR Instr/Piano/Log Drum/C4", SoundKind.LogDrum, 60)]
    public void NotesArePitchedByScientificName(string path, SoundKind kind, int midi)
    {
        var r = Catalogue.Recipe(path)!;
        Assert.Equal(kind, r.Kind);
        Assert.Equal(midi, r.MidiNote);
        Assert.Equal("ZOR Instr", r.Collection);
    }

    /// <summary>
    /// The last two values are the item's number and the size of its folder: FX 21 is number 21 of
    /// the 25 effects. The collection is the pack for items under Packs, otherwise the first part
    /// of the path.
    /// </summary>
    [Theory]
    [InlineData("Packs/Exclusive Pack II/DrumSet/KickDrum/007 Kick Drums - Exclusive Pack 2", SoundKind.KickDrum, "Exclusive Pack II", 7, 10)]
    [InlineData("Packs/Standard Package/Melodies/020 Melodies - Commercial Pack", SoundKind.Melody, "Standard Package", 20, 20)]
    [InlineData("ZOR Sounds/BassDrums/BassDrum 050 - Midnight Step", SoundKind.BassDrumLoop, "ZOR Sounds", 50, 50)]
    [InlineData("ZOR Instr/FX's/FX 21", SoundKind.Effect, "ZOR Instr", 21, 25)]
    public void RecipesCarryKindCollectionAndNumber(string path, SoundKind kind, string collection, int number, int size)
    {
        var r = Catalogue.Recipe(path);
        Assert.NotNull(r);
        // Compares the whole recipe by value, so a field the constructor call leaves at its
        // default must be at its default in the result too.
        Assert.Equal(new SoundRecipe(path, kind, collection, number, size), r);
    }

    [Fact]
    public void LoaderFamiliesMatchTheirFolders()
    {
        Assert.Equal(47, Catalogue.Loaders.Count(l => l.Kind == LoaderKind.Kit));
        Assert.Equal(45, Catalogue.Loaders.Count(l => l.Kind == LoaderKind.Player));
        Assert.Equal(Catalogue.Loaders.Count, Catalogue.Loaders.Select(l => l.ClassName).Distinct().Count());

        // Allows a plain number, a zero before a single digit, and the odd "Sample010"; something
        // like "Sample011" is refused.
        var opName = new Regex(@"^(Sample[1-9]\d*|Sample0[1-9]|Sample[1-9]\d|Sample010|SFX[1-9]\d*)$");
        foreach (var loader in Catalogue.Loaders)
        {
            // Loaders have one operation for each item of their folder, with no name used twice.
            Assert.Equal(loader.Folder.Count, loader.Operations.Count);
            Assert.Equal(loader.Operations.Count, loader.Operations.Select(o => o.Name).Distinct().Count());
            Assert.All(loader.Operations, o => Assert.Matches(opName, o.Name));
            // Operations must hold the catalogue's own item object, not an equal copy.
            Assert.All(loader.Operations, o => Assert.Same(Catalogue.Find(o.Item.Path), o.Item));
            if (loader.Twin is { } twin)
                Assert.Equal(Catalogue.Loader(twin)!.Operations.Select(o => (o.Name, o.Item.Path)), loader.Operations.Select(o => (o.Name, o.Item.Path)));
        }
        // Every catalogue folder but the keyboard notes has a kit loader or an effect pad.
        var covered = Catalogue.Loaders.Select(l => l.Folder).ToHashSet();
        Assert.All(Catalogue.Folders.Where(f => !f.Path.StartsWith("ZOR Instr/Piano/", StringComparison.Ordinal)), f => Assert.Contains(f, covered));
    }

    /// <summary>
    /// The tenth operation is "Sample010" in some loaders and "Sample10" in others, and the seventh
    /// may or may not have a zero. The names are therefore data to keep, not something to work out
    /// from the number.
    /// </summary>
    [Theory]
    [InlineData("Perc_Loader_CF", 10, "Sample010")]
    [InlineData("Melody_Exclusive", 10, "Sample010")]
    [InlineData("PercForPlayerLoad_CP", 10, "Sample010")]
    [InlineData("EP_Melody", 10, "Sample010")]
    [InlineData("Perc_Loader_CF", 11, "Sample11")]
    [InlineData("Perc_Loader_EP", 10, "Sample10")]
    [InlineData("DrumKick_Loader_EP2", 7, "Sample07")]
    [InlineData("BassLoader", 7, "Sample7")]
    [InlineData("MelodieForPlayerLoad", 50, "Sample50")]
    [InlineData("SFX1_Loader", 20, "SFX20")]
    public void OperationNamesAsTheSceneBindsThem(string className, int k, string name)
    {
        var loader = Catalogue.Loader(className)!;
        Assert.Equal(name, loader.Operations[k - 1].Name);
        // Operations count from 0 but items from 1, so operation k - 1 must hold item k.
        Assert.Equal(k, loader.Operations[k - 1].Item.Index);
        // The odd name takes the place of the regular one; having both would mean an extra
        // operation.
        if (name == "Sample010") Assert.DoesNotContain(loader.Operations, o => o.Name == "Sample10");
    }

    /// <summary>
    /// Field names do not follow from the class name: Perc_Loader_PS uses the drumKick fields and
    /// Starters_CTL the melody ones.
    /// </summary>
    [Theory]
    [InlineData("Perc_Loader_PS", "drumKickName", "drumKickNameBrowser", "drumKick")]
    [InlineData("Perc_Loader", "percName", "percNameBrowser", "percKit")]
    [InlineData("Starters_CTL", "melodyName", "melodyNameBrowser", "melody")]
    [InlineData("DrumRollerLoader", "drumRollKitName", "drumRollKitNameBrowser", "drumRollKit")]
    public void KitLoaderFields(string className, string name, string browser, string source)
    {
        var l = Catalogue.Loader(className)!;
        Assert.Equal((name, browser, source), (l.NameField, l.BrowserField, l.SourceField));
    }

    /// <summary>
    /// SFX1_Loader and SFX2_Loader both number their operations by the whole effects folder, so
    /// operation 21 of the second is FX 21 and not its first effect.
    /// </summary>
    [Theory]
    [InlineData("SFX1_Loader", 20, "ZOR Instr/FX's/FX 020")]
    [InlineData("SFX2_Loader", 21, "ZOR Instr/FX's/FX 21")]
    [InlineData("DrumSetForPlayerLoad_EP2", 7, "Packs/Exclusive Pack II/DrumSet/KickDrum/007 Kick Drums - Exclusive Pack 2")]
    [InlineData("CTL_StaterForPlayer", 41, "Packs/Corner Tales/Starters/041 Staters - CornerTales")]
    [InlineData("Melody_SP", 20, "Packs/Standard Package/Melodies/020 Melodies - Commercial Pack")]
    public void OperationLoadsItsPath(string className, int k, string path) =>
        Assert.Equal(path, Catalogue.Loader(className)!.Operations[k - 1].Item.Path);

    /// <summary>
    /// Log_Drum keys take notes named one octave lower, so key A5 loads A4, while the other two
    /// instruments take the note of the key's own name.
    /// </summary>
    [Theory]
    [InlineData("Log_Drum", "A5", "ZOR Instr/Piano/Log Drum/A4")]
    [InlineData("Log_Drum", "DSharp5", "ZOR Instr/Piano/Log Drum/D4#'")]
    [InlineData("Log_Drum", "B6", "ZOR Instr/Piano/Log Drum/B5")]
    [InlineData("Rhodes", "CSharp5", "ZOR Instr/Piano/Rhodes/C5#")]
    [InlineData("GRand_Piano", "ASharp6", "ZOR Instr/Piano/Grand Piano/A6#")]
    public void KeyboardKeysTakeTheirNotes(string operation, string key, string path)
    {
        var kb = Catalogue.Keyboard;
        var instrument = kb.Instruments.Single(i => i.Operation == operation);
        // ItemPerKey runs parallel to Keys, so the key's place in one list picks the item in the
        // other. An unknown key gives -1 and the next line throws.
        int at = kb.Keys.ToList().FindIndex(k => k.Field == key);
        Assert.Equal(path, instrument.ItemPerKey[at].Path);
        // The keys cover the 24 notes from 72 to 95 once each; they are sorted first, so their
        // order in the list is left open.
        Assert.Equal(Enumerable.Range(72, 24), kb.Keys.Select(k => k.MidiNote).Order());
    }
}
