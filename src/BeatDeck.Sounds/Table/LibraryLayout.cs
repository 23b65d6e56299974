// Turns the rows of LibraryTable into folders, items and loader families. Shared with the
// source generator, like the table itself.

namespace BeatDeck.Sounds;

public sealed class LibraryItem
{
    internal LibraryItem(LibraryFolder folder, int index, int number, string name, int midiNote, SoundKind category)
    {
        Folder = folder;
        Category = category;
        Index = index;
        Number = number;
        Name = name;
        Path = folder.Path + "/" + name;
        MidiNote = midiNote;
    }

    public LibraryFolder Folder { get; }

    /// <summary>1-based position in the folder; selection operation k of a loader loads the item at position k.</summary>
    public int Index { get; }

    /// <summary>The number written in the name; 0 for items that carry none (notes, channel sounds).</summary>
    public int Number { get; }

    /// <summary>The last component of the path, which is also the clip's name.</summary>
    public string Name { get; }

    public string Path { get; }

    /// <summary>Pitch of a keyboard note (60 = C4); −1 otherwise.</summary>
    public int MidiNote { get; }

    public SoundKind Category { get; }

    public override string ToString() => Path;
}

public sealed class LibraryFolder
{
    private readonly List<LibraryItem> _items = new List<LibraryItem>();

    internal LibraryFolder(string path, string collection, SoundKind category, bool catalogued)
    {
        Path = path;
        Collection = collection;
        Category = category;
        Catalogued = catalogued;
    }

    public string Path { get; }

    /// <summary>Pack folder for pack items, otherwise the root; items of one collection share a key.</summary>
    public string Collection { get; }

    /// <summary>The category of the folder's items (the channel sounds each have their own).</summary>
    public SoundKind Category { get; }

    /// <summary>False for the channel sounds, which live in the store but not in the catalogue.</summary>
    public bool Catalogued { get; }

    public IReadOnlyList<LibraryItem> Items => _items;

    public int Count => _items.Count;

    /// <summary>The item at 1-based position <paramref name="index"/>.</summary>
    public LibraryItem this[int index] => _items[index - 1];

    internal void Add(int number, string name, int midiNote = -1, SoundKind? category = null) =>
        _items.Add(new LibraryItem(this, _items.Count + 1, number, name, midiNote, category ?? Category));

    internal void Rename(int index, string name)
    {
        var old = _items[index - 1];
        _items[index - 1] = new LibraryItem(this, index, old.Number, name, old.MidiNote, old.Category);
    }

    public override string ToString() => Path;
}

public enum LoaderKind
{
    /// <summary>Loads into its object's source and writes the clip's name into two labels.</summary>
    Kit,
    /// <summary>Loads into its object's source only.</summary>
    Player,
    /// <summary>An effect pad: loads one of the effects into its object's source.</summary>
    EffectPad,
}

public sealed class LoaderOperation
{
    internal LoaderOperation(string name, LibraryItem item)
    {
        Name = name;
        Item = item;
    }

    public string Name { get; }
    public LibraryItem Item { get; }
}

public sealed class LoaderFamily
{
    internal LoaderFamily(string className, LoaderKind kind, LibraryFolder folder, IReadOnlyList<LoaderOperation> operations,
        string sourceField, string? nameField, string? browserField, string? twin)
    {
        ClassName = className;
        Kind = kind;
        Folder = folder;
        Operations = operations;
        SourceField = sourceField;
        NameField = nameField;
        BrowserField = browserField;
        Twin = twin;
    }

    public string ClassName { get; }
    public LoaderKind Kind { get; }
    public LibraryFolder Folder { get; }

    /// <summary>Operation k (1-based, at index k − 1) loads item k of the folder.</summary>
    public IReadOnlyList<LoaderOperation> Operations { get; }

    public string SourceField { get; }

    /// <summary>The channel-label field of a kit loader; null otherwise.</summary>
    public string? NameField { get; }

    /// <summary>The browser-label field of a kit loader; null otherwise.</summary>
    public string? BrowserField { get; }

    /// <summary>The kit loader over the same folder, for a player loader; null otherwise.</summary>
    public string? Twin { get; }

    public override string ToString() => ClassName;
}

public sealed class KeyboardKey
{
    internal KeyboardKey(string field, int midiNote)
    {
        Field = field;
        MidiNote = midiNote;
    }

    /// <summary>"CSharp5" and so on.</summary>
    public string Field { get; }
    public int MidiNote { get; }
}

public sealed class KeyboardInstrument
{
    internal KeyboardInstrument(string operation, LibraryFolder folder, IReadOnlyList<LibraryItem> itemPerKey)
    {
        Operation = operation;
        Folder = folder;
        ItemPerKey = itemPerKey;
    }

    public string Operation { get; }
    public LibraryFolder Folder { get; }

    /// <summary>The item each key takes, in the order of <see cref="KeyboardLayout.Keys"/>.</summary>
    public IReadOnlyList<LibraryItem> ItemPerKey { get; }
}

public sealed class KeyboardLayout
{
    internal KeyboardLayout(string className, IReadOnlyList<KeyboardKey> keys, IReadOnlyList<KeyboardInstrument> instruments)
    {
        ClassName = className;
        Keys = keys;
        Instruments = instruments;
    }

    public string ClassName { get; }

    /// <summary>Key fields in declaration order.</summary>
    public IReadOnlyList<KeyboardKey> Keys { get; }

    public IReadOnlyList<KeyboardInstrument> Instruments { get; }
}

/// <summary>The whole library as built from the table.</summary>
public sealed class LibraryLayout
{
    private static readonly string[] NoteLetters = { "C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B" };

    private readonly Dictionary<string, LibraryFolder> _folderByPath = new Dictionary<string, LibraryFolder>(StringComparer.Ordinal);

    private LibraryLayout()
    {
        var folders = new List<LibraryFolder>();

        foreach (var row in LibraryTable.Core)
        {
            var folder = NewFolder(folders, LibraryTable.CoreRoot + "/" + row.Folder, LibraryTable.CoreRoot, row.Category);
            var taken = new HashSet<string>(StringComparer.Ordinal);
            for (int n = 1; n <= row.Count; n++)
            {
                string word = n == 1 && row.FirstWord != null ? row.FirstWord : row.Word;
                folder.Add(n, word + " " + Three(n) + " - " + Title(folder.Path, n, row.Titles, taken));
            }
        }

        var fx = LibraryTable.Effects;
        var fxFolder = NewFolder(folders, LibraryTable.InstrRoot + "/" + fx.Folder, LibraryTable.InstrRoot, SoundKind.Effect);
        for (int n = 1; n <= fx.Count; n++)
            fxFolder.Add(n, fx.Word + " " + (n <= fx.ThreeDigitsUpTo ? Three(n) : n.ToString("00")));

        foreach (var row in LibraryTable.Notes)
        {
            var folder = NewFolder(folders, LibraryTable.InstrRoot + "/Piano/" + row.Folder, LibraryTable.InstrRoot, row.Category);
            for (int octave = row.LowestOctave; octave < row.LowestOctave + 2; octave++)
            {
                for (int step = 0; step < 12; step++)
                {
                    string letter = NoteLetters[step];
                    string name = letter.Substring(0, 1) + octave + (letter.Length > 1 ? "#" : "");
                    folder.Add(0, name, midiNote: 12 * (octave + 1) + step);
                }
            }
        }

        foreach (var pack in LibraryTable.Packs)
        {
            for (var c = PackCategory.BassDrum; c <= PackCategory.Snares; c++)
            {
                string path = LibraryTable.PacksRoot + "/" + pack.Folder + "/" + pack.CategoryFolder(c);
                var folder = NewFolder(folders, path, pack.Folder, LibraryTable.PackCategoryKinds[(int)c]);
                string tail = " " + LibraryTable.PackCategoryLabels[(int)c] + " - " + pack.LabelFor(c);
                for (int n = 1; n <= pack.Count(c); n++) folder.Add(n, Three(n) + tail);
            }
        }

        Folders = folders;

        var channels = new LibraryFolder(LibraryTable.ChannelRoot, LibraryTable.ChannelRoot, LibraryTable.Channels[0].Category, catalogued: false);
        foreach (var row in LibraryTable.Channels) channels.Add(0, row.Name, category: row.Category);
        ChannelSounds = channels;
        _folderByPath.Add(channels.Path, channels);

        foreach (var odd in LibraryTable.Irregular)
        {
            _folderByPath[odd.Folder].Rename(odd.Index, odd.Name);
        }

        var items = new List<LibraryItem>();
        foreach (var f in folders) items.AddRange(f.Items);
        Items = items;

        Loaders = BuildLoaders();
        Keyboard = BuildKeyboard();
    }

    /// <summary>Built once; the layout is immutable.</summary>
    public static LibraryLayout Instance { get; } = new LibraryLayout();

    /// <summary>The catalogue folders, core first, then effects, keyboard notes and packs.</summary>
    public IReadOnlyList<LibraryFolder> Folders { get; }

    /// <summary>Every catalogue item, folder by folder.</summary>
    public IReadOnlyList<LibraryItem> Items { get; }

    /// <summary>The pad sequencer's default sounds ("drums/…"), in channel order; not catalogued.</summary>
    public LibraryFolder ChannelSounds { get; }

    /// <summary>Kit, player and effect-pad loaders, in that order.</summary>
    public IReadOnlyList<LoaderFamily> Loaders { get; }

    public KeyboardLayout Keyboard { get; }

    public LibraryFolder? Folder(string path) => _folderByPath.TryGetValue(path, out var f) ? f : null;

    public LoaderFamily? Loader(string className)
    {
        foreach (var l in Loaders) if (l.ClassName == className) return l;
        return null;
    }

    private LibraryFolder NewFolder(List<LibraryFolder> folders, string path, string collection, SoundKind category)
    {
        var folder = new LibraryFolder(path, collection, category, catalogued: true);
        folders.Add(folder);
        _folderByPath.Add(path, folder);
        return folder;
    }

    private List<LoaderFamily> BuildLoaders()
    {
        var loaders = new List<LoaderFamily>();
        var kits = new Dictionary<string, LoaderFamily>(StringComparer.Ordinal);
        foreach (var row in LibraryTable.KitLoaders)
        {
            LibraryFolder folder;
            List<LoaderOperation> ops;
            if (row.CoreFolder != null)
            {
                folder = _folderByPath[LibraryTable.CoreRoot + "/" + row.CoreFolder];
                ops = Operations(folder, k => "Sample" + k);
            }
            else
            {
                var pack = Pack(row.Pack!);
                folder = _folderByPath[LibraryTable.PacksRoot + "/" + pack.Folder + "/" + pack.CategoryFolder(row.PackCategory)];
                bool odd = row.Sample010;
                ops = Operations(folder, k => odd && k == 10 ? "Sample010" : "Sample" + k.ToString("00"));
            }
            var family = new LoaderFamily(row.ClassName, LoaderKind.Kit, folder, ops, row.SourceField,
                row.LabelStem + "Name", row.LabelStem + "NameBrowser", null);
            kits.Add(row.ClassName, family);
            loaders.Add(family);
        }

        foreach (var row in LibraryTable.PlayerLoaders)
        {
            var twin = kits[row.Twin];
            loaders.Add(new LoaderFamily(row.ClassName, LoaderKind.Player, twin.Folder, twin.Operations, twin.SourceField, null, null, twin.ClassName));
        }

        var fx = _folderByPath[LibraryTable.InstrRoot + "/" + LibraryTable.Effects.Folder];
        var fxOps = Operations(fx, k => LibraryTable.EffectPadOperationPrefix + k);
        foreach (var name in LibraryTable.EffectPadLoaders)
            loaders.Add(new LoaderFamily(name, LoaderKind.EffectPad, fx, fxOps, LibraryTable.EffectPadSourceField, null, null, null));
        return loaders;
    }

    private KeyboardLayout BuildKeyboard()
    {
        var keys = new List<KeyboardKey>();
        foreach (var field in LibraryTable.KeyboardFields.Split(' '))
        {
            bool sharp = field.IndexOf("Sharp", StringComparison.Ordinal) > 0;
            int octave = field[field.Length - 1] - '0';
            int step = Array.IndexOf(NoteLetters, field.Substring(0, 1) + (sharp ? "#" : ""));
            keys.Add(new KeyboardKey(field, 12 * (octave + 1) + step));
        }

        var instruments = new List<KeyboardInstrument>();
        foreach (var row in LibraryTable.KeyboardInstruments)
        {
            var folder = _folderByPath[LibraryTable.InstrRoot + "/Piano/" + row.Folder];
            var perKey = new List<LibraryItem>();
            foreach (var key in keys)
            {
                LibraryItem? found = null;
                foreach (var item in folder.Items) if (item.MidiNote == key.MidiNote + row.SemitoneShift) found = item;
                perKey.Add(found ?? throw new InvalidOperationException("no note for " + key.Field + " in " + folder.Path));
            }
            instruments.Add(new KeyboardInstrument(row.Operation, folder, perKey));
        }
        return new KeyboardLayout(LibraryTable.KeyboardLoader, keys, instruments);
    }

    private static PackRow Pack(string folder)
    {
        foreach (var p in LibraryTable.Packs) if (p.Folder == folder) return p;
        throw new InvalidOperationException("no pack " + folder);
    }

    private static List<LoaderOperation> Operations(LibraryFolder folder, Func<int, string> name)
    {
        var ops = new List<LoaderOperation>();
        foreach (var item in folder.Items) ops.Add(new LoaderOperation(name(item.Index), item));
        return ops;
    }

    private static string Three(int n) => n.ToString("000");

    // A title is picked by a hash of the folder and number, so it never depends on what else the
    // table holds; a clash inside the folder moves on to the next pick.
    private static string Title(string folder, int number, TitleWords words, HashSet<string> taken)
    {
        for (uint salt = 0; ; salt++)
        {
            uint h = Fnv(folder + "/" + number + "/" + salt);
            string adjective = words.Adjectives[h % (uint)words.Adjectives.Length];
            string noun = words.Nouns[(h / (uint)words.Adjectives.Length) % (uint)words.Nouns.Length];
            string title = adjective + " " + noun;
            if (taken.Add(title)) return title;
        }
    }

    /// <summary>FNV-1a over the UTF-16 code units: stable across runs, platforms and versions.</summary>
    public static uint Fnv(string text)
    {
        uint h = 2166136261;
        foreach (char c in text)
        {
            h ^= c;
            h *= 16777619;
        }
        return h;
    }
}
