namespace BeatDeck.Sounds;

/// <summary>
/// The shipped library: every catalogue item, the channel sounds, the loader families, and the
/// recipe each item is rendered from. All of it comes from <see cref="LibraryTable"/>.
/// </summary>
public static class Catalogue
{
    private static readonly Dictionary<string, LibraryItem> ByPath = BuildIndex();

    public static LibraryLayout Layout => LibraryLayout.Instance;

    /// <summary>The catalogue folders (the channel sounds are not among them).</summary>
    public static IReadOnlyList<LibraryFolder> Folders => Layout.Folders;

    /// <summary>Every catalogue item.</summary>
    public static IReadOnlyList<LibraryItem> Items => Layout.Items;

    /// <summary>The pad sequencer's default sounds, in channel order.</summary>
    public static IReadOnlyList<LibraryItem> ChannelSounds => Layout.ChannelSounds.Items;

    /// <summary>Everything the content store holds: the catalogue, then the channel sounds.</summary>
    public static IReadOnlyList<LibraryItem> AllItems { get; } = Layout.Items.Concat(Layout.ChannelSounds.Items).ToArray();

    public static IReadOnlyList<LoaderFamily> Loaders => Layout.Loaders;

    public static KeyboardLayout Keyboard => Layout.Keyboard;

    /// <summary>The item at exactly this path (case-sensitive), or null.</summary>
    public static LibraryItem? Find(string path) => ByPath.TryGetValue(path, out var item) ? item : null;

    public static LibraryFolder? Folder(string path) => Layout.Folder(path);

    public static LoaderFamily? Loader(string className) => Layout.Loader(className);

    public static SoundRecipe Recipe(LibraryItem item) =>
        new(item.Path, item.Category, item.Folder.Collection, item.Number, item.Folder.Count, item.MidiNote);

    public static SoundRecipe? Recipe(string path) => Find(path) is { } item ? Recipe(item) : null;

    private static Dictionary<string, LibraryItem> BuildIndex()
    {
        var index = new Dictionary<string, LibraryItem>(StringComparer.Ordinal);
        foreach (var item in LibraryLayout.Instance.Items.Concat(LibraryLayout.Instance.ChannelSounds.Items))
            index.Add(item.Path, item); // a duplicate path is a table fault: fail at once
        return index;
    }
}
