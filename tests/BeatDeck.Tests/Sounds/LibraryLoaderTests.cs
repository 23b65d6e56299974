/*
 * Tests the loader components that put library clips on a channel's audio source, holding them
 * against the catalogue's table of loader families. Reflection finds the classes and compares
 * their methods and fields with the table; other tests then run the operations on small channels
 * built in a live scene. Kit loaders also write the item's name into two labels, while player
 * loaders have none and are compared with their twin class. Each test gets its own runtime, made
 * current in the constructor and disposed afterwards, and the channels are created inside its
 * scene.
 */
using System.Reflection;
using BeatDeck.App.Layers;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Content;
using BeatDeck.Engine.Ui;
using BeatDeck.Sounds;

namespace BeatDeck.Tests.Sounds;

/// <summary>The loader classes written from the library table, as the scene sees them.</summary>
public sealed class LibraryLoaderTests : IDisposable
{
    /// <summary>
    /// Kept as a field so that tests can assert both silence and a particular warning.
    /// </summary>
    private readonly MemoryLogSink _log = new();
    private readonly Runtime _rt;
    // Which clip lands where is the point here, not how it sounds: a one-frame clip per item.
    private readonly SoundLibrary _library = new(renderer: _ => new AudioClip("unnamed", 1, 1, 44100));

    /// <summary>
    /// Order matters here: the runtime becomes current before the static scene manager is used, and
    /// a scene is loaded before a test creates objects. The data folder has a unique name, so runs
    /// don't share saved state.
    /// </summary>
    public LibraryLoaderTests()
    {
        var logger = new Logger();
        logger.AddSink(_log);
        _rt = new Runtime(new RuntimeOptions
        {
            Logger = logger,
            Content = _library,
            DataFolder = Path.Combine(Path.GetTempPath(), "bd-loaders-" + Guid.NewGuid().ToString("N")),
        });
        _rt.MakeCurrent();
        SceneManager.Register("Loader test", _ => { });
        SceneManager.LoadScene("Loader test");
    }

    public void Dispose() => _rt.Dispose();

    // Every loader class the app carries, however many of the table's families it has taken on.
    public static TheoryData<Type> Generated()
    {
        var data = new TheoryData<Type>();
        // A type counts as a loader when the table knows its name, so a new class joins the
        // theories without a change here. Sorting by name keeps the order of cases stable.
        foreach (var t in typeof(Perc_Loader_CF).Assembly.GetTypes().Where(t => Catalogue.Loader(t.Name) != null).OrderBy(t => t.Name))
            data.Add(t);
        return data;
    }

    [Theory]
    [MemberData(nameof(Generated))]
    public void ClassCarriesExactlyTheTablesOperationsAndFields(Type type)
    {
        var family = Catalogue.Loader(type.Name)!;
        // A public, parameterless void method declared on the class counts as an operation. Adding
        // a helper of that shape to a loader would therefore fail this test, as would a missing
        // operation.
        var ops = type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(m => m.GetParameters().Length == 0 && m.ReturnType == typeof(void) && !m.IsSpecialName)
            .Select(m => m.Name);
        Assert.Equal(family.Operations.Select(o => o.Name).Order(), ops.Order());
        Assert.True(typeof(Component).IsAssignableFrom(type));

        var labels = type.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly).Select(f => (f.Name, f.FieldType)).ToArray();
        // The audio source must be the sole non-public instance field, so a loader can't carry
        // further private state unnoticed.
        var source = type.GetFields(BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly).Select(f => (f.Name, f.FieldType)).ToArray();
        Assert.Equal(family.Kind == LoaderKind.Kit ? new[] { (family.NameField!, typeof(Label)), (family.BrowserField!, typeof(Label)) } : [], labels);
        Assert.Equal(new[] { (family.SourceField, typeof(AudioSource)) }, source);
    }

    [Theory]
    [MemberData(nameof(Generated))]
    public void EachOperationLoadsItsItemIntoItsOwnSource(Type type)
    {
        var family = Catalogue.Loader(type.Name)!;
        var (loader, source, name, browser) = Channel(type);
        // A second channel of the same class acts as a witness: its source must stay empty
        // whatever the first one loads.
        var other = Channel(type);
        foreach (var op in family.Operations)
        {
            type.GetMethod(op.Name)!.Invoke(loader, null);
            // Same instance, not just an equal clip: the loader must hand over the very object
            // that the library returns for that path.
            Assert.Same(_library.Load(op.Item.Path), source.Clip);
            if (family.Kind == LoaderKind.Kit)
            {
                Assert.Equal(op.Item.Name, name!.Text);
                Assert.Equal(op.Item.Name, browser!.Text);
            }
            Assert.Null(other.Source.Clip);
            Assert.False(source.IsPlaying);
        }
        // Checked after the whole loop, so a warning from any operation of the family fails the
        // case.
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void TheAppCarriesEveryLoaderOfTheTable()
    {
        // The names are compared in both directions: a table entry without a class fails, and so
        // does a class listed twice. The loop then checks that each name also resolves through the
        // bindings.
        var wanted = Catalogue.Loaders.Select(f => f.ClassName).Order();
        var carried = typeof(Perc_Loader_CF).Assembly.GetTypes().Where(t => Catalogue.Loader(t.Name) != null).Select(t => t.Name).Order();
        Assert.Equal(wanted, carried);
        foreach (var name in wanted) Assert.Equal(name, LoaderBindings.Type(name)!.Name);
    }

    public static TheoryData<string> PlayerLoaders() =>
        new(Catalogue.Loaders.Where(f => f.Kind == LoaderKind.Player).Select(f => f.ClassName));

    [Theory]
    [MemberData(nameof(PlayerLoaders))]
    public void APlayerLoaderPutsTheClipItsTwinPuts(string player)
    {
        // The twin is another loader, named by the table, whose operations must load the same
        // clips under the same numbers. It has labels, which give the expected item name.
        var family = Catalogue.Loader(player)!;
        var (twin, twinSource, twinName, _) = Channel(LoaderBindings.Type(family.Twin!)!);
        var (own, ownSource, _, _) = Channel(LoaderBindings.Type(player)!);
        // A label is a component but no loader, so it serves further down as the target that the
        // bindings must refuse and leave unchanged.
        var untouched = new SceneObject("Label").AddComponent<Label>();
        untouched.Text = "keep";
        // Operations are numbered from 1, so k runs up to and including the count, and count + 1
        // is the first number out of range.
        for (int k = 1; k <= family.Operations.Count; k++)
        {
            LoaderBindings.Operation(twin, k)!();
            LoaderBindings.Operation(own, k)!();
            Assert.NotNull(ownSource.Clip);
            // The delegate-free call the browser uses loads the same item.
            ownSource.Clip = null;
            // The source was emptied just before, so the clip compared next can't be left over
            // from the delegate call.
            Assert.True(LoaderBindings.Run(own, k));
            Assert.Same(twinSource.Clip, ownSource.Clip);
            Assert.Equal(ownSource.Clip!.Name, twinName!.Text);
            // A list can name the entry before anything is loaded.
            Assert.Equal(ownSource.Clip.Name, LoaderBindings.ItemName(own, k));
        }
        // Out of range is answered with null or false, not an exception, and so is a component
        // that isn't a loader.
        Assert.Null(LoaderBindings.Operation(own, family.Operations.Count + 1));
        Assert.False(LoaderBindings.Run(own, family.Operations.Count + 1));
        Assert.False(LoaderBindings.Run(untouched, 1));
        Assert.Null(LoaderBindings.ItemName(own, family.Operations.Count + 1));
        Assert.Equal("keep", untouched.Text);
        // A player loader has no label fields to fill, so the call reports false.
        Assert.False(LoaderBindings.SetLabels(own, untouched, untouched));
    }

    [Theory]
    [InlineData(typeof(Perc_Loader_CF), "010 Percussions - Commercial Pack")]
    [InlineData(typeof(Melody_Exclusive), "010 Melodies - Exclusive Pack")]
    [InlineData(typeof(PercForPlayerLoad_CP), "010 Percussions - Commercial Pack")]
    [InlineData(typeof(EP_Melody), "010 Melodies - Exclusive Pack")]
    public void TheTenthOperationIsSpeltWithThreeDigits(Type type, string tenth)
    {
        var (loader, source, _, _) = Channel(type);
        // GetMethod matches the exact name, so this proves the two-digit spelling is absent, and
        // the last two checks show that its neighbours keep two digits.
        Assert.Null(type.GetMethod("Sample10"));
        type.GetMethod("Sample010")!.Invoke(loader, null);
        // The test renderer calls every clip "unnamed", so the name seen here was given by the
        // library.
        Assert.Equal(tenth, source.Clip!.Name);
        Assert.NotNull(type.GetMethod("Sample09"));
        Assert.NotNull(type.GetMethod("Sample11"));
    }

    [Fact]
    public void TwoLoadersOfOneClassOnTwoChannelsActIndependently()
    {
        // Sample20 of this class yields a Commercial Pack item while Sample03 yields a Standard
        // Pack one, so one class can span packs. Loading on the first channel again after the
        // second shows that neither overwrites the other's clip or labels.
        var (a, aSource, aName, aBrowser) = Channel(typeof(Melody_SP));
        var (b, bSource, bName, _) = Channel(typeof(Melody_SP));
        ((Melody_SP)a).Sample03();
        ((Melody_SP)b).Sample20();
        ((Melody_SP)a).Sample03();
        Assert.Equal("003 Melodies - Standard Pack", aSource.Clip!.Name);
        Assert.Equal("003 Melodies - Standard Pack", aName!.Text);
        Assert.Equal("003 Melodies - Standard Pack", aBrowser!.Text);
        Assert.Equal("020 Melodies - Commercial Pack", bSource.Clip!.Name);
        Assert.Equal("020 Melodies - Commercial Pack", bName!.Text);
    }

    [Fact]
    public void ALoadOnAPlayingChannelSwapsTheClipAndNeitherStartsNorStops()
    {
        var (loader, source, _, _) = Channel(typeof(StartersLoader));
        // The clips are one frame long, so without looping the source could run out by itself and
        // the playing check would say nothing about the load.
        source.Loop = true;
        ((StartersLoader)loader).Sample1();
        source.Play();
        ((StartersLoader)loader).Sample2();
        Assert.True(source.IsPlaying);
        Assert.StartsWith("Starter 002", source.Clip!.Name, StringComparison.Ordinal);
        // The other half of the rule: loading on a stopped channel must leave it stopped.
        source.Stop();
        ((StartersLoader)loader).Sample3();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void AMissingClipEmptiesTheSourceAndKeepsTheLabels()
    {
        var (loader, source, name, browser) = Channel(typeof(Perc_Loader_CF));
        ((Perc_Loader_CF)loader).Sample03();
        // The content is swapped for an empty store after a successful load, so the next operation
        // finds no clip. The old clip must go, while both labels go on naming the last item that
        // did load.
        _rt.Content = new MemoryContentStore();
        ((Perc_Loader_CF)loader).Sample04();
        Assert.Null(source.Clip);
        Assert.Equal("003 Percussions - Commercial Pack", name!.Text);
        Assert.Equal("003 Percussions - Commercial Pack", browser!.Text);
    }

    [Fact]
    public void WithoutAnAudioSourceNothingChanges()
    {
        // No AudioSource is added to this object, so the operation has nowhere to put a clip. It
        // must leave the label alone and log a line naming the class, without throwing.
        var o = new SceneObject("Bare");
        var loader = o.AddComponent<Perc_Loader_CF>();
        var label = new SceneObject("Name").AddComponent<Label>();
        label.Text = "before";
        loader.percName = label;
        loader.Sample01();
        Assert.Equal("before", label.Text);
        Assert.Contains(_log.Lines, l => l.Contains("Perc_Loader_CF", StringComparison.Ordinal));
    }

    /// <summary>
    /// Builds one channel: a source and a loader on the same object, with labels on objects of
    /// their own. The loader's private source field is not set here, so the loader has to find its
    /// source itself. Loaders other than kits get null for both labels.
    /// </summary>
    private static (Component Loader, AudioSource Source, Label? Name, Label? Browser) Channel(Type type)
    {
        var o = new SceneObject("Channel");
        var source = o.AddComponent<AudioSource>();
        var loader = o.AddComponent(type);
        var family = Catalogue.Loader(type.Name)!;
        if (family.Kind != LoaderKind.Kit) return (loader, source, null, null);
        var name = new SceneObject("Name").AddComponent<Label>();
        var browser = new SceneObject("Browser").AddComponent<Label>();
        // The label fields are named differently from class to class, so the table's names are
        // used to find them by reflection.
        type.GetField(family.NameField!)!.SetValue(loader, name);
        type.GetField(family.BrowserField!)!.SetValue(loader, browser);
        return (loader, source, name, browser);
    }
}
