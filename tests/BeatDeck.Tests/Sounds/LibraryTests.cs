/*
 * Checks the sound library from four sides: which paths resolve, what the rendered audio is like,
 * how the cache and the render-ahead budget behave, and what happens when many threads ask at
 * once. Rendering real audio is slow, so a shared fixture does it once for a sample of the items
 * and keeps only a few figures per clip, which the audio tests look up by path. Most other tests
 * build a library of their own with a cheap renderer, so that render counts and byte totals can be
 * asserted exactly. No test depends on another having run first.
 */
using System.Collections.Concurrent;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Content;
using BeatDeck.Sounds;

namespace BeatDeck.Tests.Sounds;

/// <summary>
/// A rendering of a sample of the library, shared by the tests that look at the audio: every
/// one-shot, note and effect, and of each loop folder its first six and last two items (loops
/// take long enough to render that all of them would make the suite slow).
/// </summary>
public sealed class RenderedLibrary
{
    /// <summary>
    /// The first and last item of each folder are in here, which RenderingIsDeterministic relies on
    /// when it looks them up. Distinct is needed because the two ends overlap in a short loop
    /// folder: with seven items, Take(6) gives 0 to 5 and TakeLast(2) gives 5 and 6, so item 5
    /// would come twice.
    /// </summary>
    public static readonly IReadOnlyList<LibraryItem> Sample = Catalogue.Folders.Append(Catalogue.Layout.ChannelSounds)
        .SelectMany(f => IsLoop(f.Category) ? f.Items.Take(6).Concat(f.Items.TakeLast(2)) : f.Items)
        .Distinct()
        .ToArray();

    /// <summary>
    /// Decides both how much of a folder is sampled and what is rendered first, so a new long kind
    /// belongs in this list or all its items get rendered.
    /// </summary>
    private static bool IsLoop(SoundKind c) =>
        c is SoundKind.BassDrumLoop or SoundKind.DrumSetLoop or SoundKind.DrumRoll or SoundKind.Melody or SoundKind.Starter;

    public RenderedLibrary()
    {
        // Only figures drawn from each clip are kept below, so caching the clips themselves would
        // just hold memory.
        var library = new SoundLibrary(cacheBytes: 0);
        var clips = new ConcurrentDictionary<string, Rendered>(StringComparer.Ordinal);
        // Loops take longest, so they start first; left to the end, one late loop could keep a
        // single thread busy while the others idle.
        var longestFirst = Sample.OrderBy(i => IsLoop(i.Category) ? 0 : 1);
        // NoBuffering hands out one item at a time. With the default chunking a worker could take
        // several loops in a row and undo the ordering.
        Parallel.ForEach(Partitioner.Create(longestFirst, EnumerablePartitionerOptions.NoBuffering), item =>
        {
            // A path that fails to resolve throws on the next line, which fails the fixture and
            // with it every test of the class.
            var clip = library.Load(item.Path)!;
            clips[item.Path] = new Rendered(clip.Name, clip.Frequency, clip.Frames, Peak(clip), Fingerprint(clip));
        });
        Clips = clips;
    }

    public IReadOnlyDictionary<string, Rendered> Clips { get; }

    /// <summary>
    /// The figures that outlive a clip. The samples are dropped, so two clips can only be compared
    /// through their fingerprint.
    /// </summary>
    public sealed record Rendered(string Name, int Rate, int Frames, float Peak, ulong Fingerprint);

    /// <summary>
    /// FNV-1a style hash taken over whole 32-bit samples instead of bytes, with the frame count
    /// mixed into the start value. It works on the exact bits, so a change in the last bit of one
    /// sample, or two samples swapped, gives another value. Channel count, rate and name do not
    /// enter it.
    /// </summary>
    public static ulong Fingerprint(AudioClip clip)
    {
        ulong h = 14695981039346656037UL ^ (ulong)clip.Frames;
        foreach (float s in clip.Data)
        {
            h ^= BitConverter.SingleToUInt32Bits(s);
            h *= 1099511628211UL;
        }
        return h;
    }

    /// <summary>
    /// Largest absolute sample over all channels. An empty clip gives 0, and a NaN sample carries
    /// through MathF.Max to the end; the audibility test rejects both because neither is greater
    /// than 0.
    /// </summary>
    private static float Peak(AudioClip clip)
    {
        float p = 0;
        foreach (float s in clip.Data) p = MathF.Max(p, MathF.Abs(s));
        return p;
    }
}

/// <summary>
/// xUnit creates one RenderedLibrary for the class and passes it to the constructor of each test
/// instance, so the slow rendering happens once. Tests must only read it.
/// </summary>
public class LibraryTests : IClassFixture<RenderedLibrary>
{
    private readonly RenderedLibrary _all;

    public LibraryTests(RenderedLibrary all) => _all = all;

    // For the tests about which paths resolve and what clips are called, not about the audio.
    private static readonly Func<SoundRecipe, AudioClip> Blank = _ => new AudioClip("unnamed", 1, 1, 44100);

    /// <summary>
    /// The renderer names every clip "unnamed", so a matching name proves that the library itself
    /// names the clip after the last path segment. A path that resolves to nothing yields null and
    /// fails the comparison.
    /// </summary>
    [Fact]
    public void EveryPathResolvesToAClipNamedAfterIt()
    {
        var library = new SoundLibrary(renderer: Blank);
        foreach (var item in Catalogue.AllItems)
            Assert.Equal(item.Path[(item.Path.LastIndexOf('/') + 1)..], library.Load(item.Path)?.Name);
    }

    /// <summary>
    /// The limit is −1 dB as an amplitude: 10^(−1/20) ≈ 0.8913 of full scale.
    /// </summary>
    [Fact]
    public void ItemsAreAudibleAndStayBelowOneDecibelUnderFullScale()
    {
        foreach (var item in RenderedLibrary.Sample)
        {
            var c = _all.Clips[item.Path];
            Assert.Equal(item.Name, c.Name);
            Assert.Equal(44100, c.Rate);
            Assert.True(c.Frames > 0, item.Path);
            Assert.True(c.Peak > 0 && c.Peak < 0.8913f, $"{item.Path}: peak {c.Peak} (must be audible and below -1 dBFS)");
        }
    }

    /// <summary>
    /// Alike means bit for bit equal, not similar to the ear. Only sampled items have a
    /// fingerprint, hence the filter on Clips.
    /// </summary>
    [Fact]
    public void NoTwoItemsOfAFolderSoundAlike()
    {
        foreach (var folder in Catalogue.Folders.Append(Catalogue.Layout.ChannelSounds))
        {
            // Starts empty for each folder, so the same sound in two different folders is allowed.
            var seen = new Dictionary<ulong, string>();
            foreach (var item in folder.Items.Where(i => _all.Clips.ContainsKey(i.Path)))
            {
                ulong f = _all.Clips[item.Path].Fingerprint;
                Assert.False(seen.TryGetValue(f, out var twin), $"{item.Path} renders the same as {twin}");
                seen[f] = item.Path;
            }
        }
    }

    [Fact]
    public void RenderingIsDeterministic()
    {
        // First and last of every folder, rendered again in another order than the shared pass:
        // enough to catch state leaking from one render into the next.
        var library = new SoundLibrary();
        // These clips are held across the parallel renders below and hashed before and after,
        // which shows whether a later render reuses their memory.
        var handedOut = Catalogue.ChannelSounds.Select(i => library.Load(i.Path)!).ToArray();
        var printed = handedOut.Select(RenderedLibrary.Fingerprint).ToArray();
        // Last before first, then the whole list reversed, so neighbours differ from those in the
        // shared pass. A folder with one item is simply rendered twice.
        var sample = Catalogue.Folders.Append(Catalogue.Layout.ChannelSounds).SelectMany(f => new[] { f.Items[^1], f.Items[0] }).Reverse();
        Parallel.ForEach(sample, item =>
        {
            var again = library.Render(item.Path)!;
            Assert.Equal(_all.Clips[item.Path].Fingerprint, RenderedLibrary.Fingerprint(again));
        });
        // Renders that came after never write into a clip already handed out.
        Assert.Equal(printed, handedOut.Select(RenderedLibrary.Fingerprint));
    }

    /// <summary>
    /// These spellings are the real keys and must stay exactly as written, irregular or not. The
    /// effect numbered 21 has no leading zero while 020 has one, and percussion 006 is spelt
    /// "Perccussions" where 005 has "Percussions". Tidying a name in the catalogue would break
    /// lookups by the old path.
    /// </summary>
    [Theory]
    [InlineData("ZOR Instr/FX's/FX 21")]
    [InlineData("ZOR Instr/FX's/FX 020")]
    [InlineData("ZOR Instr/Piano/Log Drum/D4#'")]
    [InlineData("ZOR Instr/Piano/Rhodes/C5#")]
    [InlineData("Packs/Standard Package/DrumSet/Perccussions/006 Perccussions - Standard Pack")]
    [InlineData("Packs/Standard Package/DrumSet/Perccussions/005 Percussions - Standard Pack")]
    [InlineData("Packs/Standard Package/Melodies/020 Melodies - Commercial Pack")]
    [InlineData("Packs/Standard Package/Melodies/019 Melodies - Standard Pack")]
    [InlineData("Packs/Private School Piano Package/DrumKit/Kick Drum/014 Kick Drums - Private School")]
    [InlineData("Packs/Private School Piano Package/DrumKit/Perccussions/001 Percussions - Private School")]
    [InlineData("Packs/Private School Piano Package/DrumKit/Snares/006 Snares - Private Piano")]
    [InlineData("Packs/Exclusive Pack I/Starter/019 Staters - Exclusive Pack")]
    [InlineData("Packs/Commercial Package/Drum Bass/001 BassDrum - Commercial Pack")]
    [InlineData("Packs/Corner Tales/DrumKit/Kick Drum/016 Kick Drums - CornerTales")]
    [InlineData("drums/1078")]
    public void IrregularNamesResolve(string path)
    {
        var clip = new SoundLibrary(renderer: Blank).Load(path);
        Assert.NotNull(clip);
        Assert.Equal(path[(path.LastIndexOf('/') + 1)..], clip.Name);
    }

    /// <summary>
    /// Counterpart of the irregular names: the regular form of an irregular key must miss, so "FX
    /// 021" finds nothing although "FX 21" does. Changed case, an added extension, a leading or
    /// trailing slash, a folder's own path and the empty string miss too, each giving null and not
    /// an exception.
    /// </summary>
    [Theory]
    [InlineData("ZOR Instr/FX's/FX 021")]
    [InlineData("ZOR Instr/FX's/FX 01")]
    [InlineData("ZOR Instr/FX's/FX 026")]
    [InlineData("ZOR Instr/FXs/FX 001")]
    [InlineData("ZOR Instr/Piano/Log Drum/D4#")]
    [InlineData("ZOR Instr/Piano/Log Drum/D5#'")]
    [InlineData("ZOR Instr/Piano/Log Drum/C6")]
    [InlineData("ZOR Instr/Piano/Rhodes/C4")]
    [InlineData("ZOR Instr/Piano/Rhodes/Db5")]
    [InlineData("ZOR Instr/Piano/rhodes/C5")]
    [InlineData("Packs/Standard Package/DrumSet/Perccussions/006 Percussions - Standard Pack")]
    [InlineData("Packs/Standard Package/Melodies/020 Melodies - Standard Pack")]
    [InlineData("Packs/Standard Package/DrumSet/Percussions/001 Percussions - Standard Pack")]
    [InlineData("Packs/Exclusive Pack II/DrumSet/Snares/005 Snares - Exclusive Pack 2")]
    [InlineData("Packs/Exclusive Pack II/DrumSet/Kick Drums/001 Kick Drums - Exclusive Pack 2")]
    [InlineData("Packs/Private School Piano Package/DrumKit/Kick Drum/001 Kick Drums - Private Piano")]
    [InlineData("packs/Corner Tales/DrumKit/Snares/001 Snares - CornerTales")]
    [InlineData("ZOR Sounds/DrumSets")]
    [InlineData("drums/1001.wav")]
    [InlineData("drums/1002")]
    [InlineData("/drums/1001")]
    [InlineData("drums/1001/")]
    [InlineData("DRUMS/1001")]
    [InlineData("")]
    public void NearMissesResolveToNothing(string path) => Assert.Null(new SoundLibrary(renderer: Blank).Load(path));

    /// <summary>
    /// The folder indexer goes by the number in the name, so [2] is "Drumset 002". The two name
    /// checks pin down the differing spelling that the test needs: without it the Replace below
    /// would change nothing and the path would resolve.
    /// </summary>
    [Fact]
    public void CorePathsAreCaseSensitive()
    {
        var library = new SoundLibrary(renderer: Blank);
        var drumSet2 = Catalogue.Folder("ZOR Sounds/DrumSets")![2];
        Assert.StartsWith("Drumset 002 - ", drumSet2.Name);
        Assert.StartsWith("DrumSet 001 - ", Catalogue.Folder("ZOR Sounds/DrumSets")![1].Name);
        Assert.Null(library.Load(drumSet2.Path.Replace("Drumset 002", "DrumSet 002")));
        Assert.Null(library.Load(drumSet2.Path.ToLowerInvariant()));
        Assert.Null(library.Load(drumSet2.Path.ToUpperInvariant()));
        Assert.NotNull(library.Load(drumSet2.Path));
    }

    [Fact]
    public void CacheHandsOutOneClipPerItemAndStaysWithinItsBound()
    {
        // Tone clips are all one size per kind, which keeps the arithmetic of the bound exact.
        var items = Catalogue.Folder("Packs/Exclusive Pack II/DrumSet/Snares")!.Items;
        // Bytes of one cached clip: samples over both channels times two. At the renderer's
        // default half second that is 22050 × 2 × 2 = 88,200.
        long one = ToneRenderer.Render(Catalogue.Recipe(items[0])).Data.Length * sizeof(short);   // the library holds its clips lean

        // Room for exactly two clips, so the third distinct item has to push one out.
        var library = new SoundLibrary(cacheBytes: 2 * one, renderer: ToneRenderer.Render);
        var a = library.Load(items[0].Path)!;
        Assert.Same(a, library.Load(items[0].Path));
        Assert.Equal(1, library.RenderCount);

        ulong before = RenderedLibrary.Fingerprint(a);
        library.Load(items[1].Path);
        library.Load(items[0].Path); // a is now the most recent
        library.Load(items[2].Path); // so items[1] goes
        // Renders so far are items 0, 1 and 2; the second load of item 0 was a hit. Without that
        // hit item 0 would be the oldest and would go in place of item 1.
        Assert.Equal(3, library.RenderCount);
        Assert.Same(a, library.Load(items[0].Path));
        library.Load(items[1].Path);
        Assert.Equal(4, library.RenderCount);
        // The peak is checked, not the current total, so going over the bound for a moment while
        // swapping clips would also fail.
        Assert.True(library.PeakCachedBytes <= 2 * one);
        Assert.Equal(before, RenderedLibrary.Fingerprint(a)); // evicted or not, a handed-out clip never changes

        // A clip larger than the whole budget is still returned to the caller; it is just not
        // kept.
        var tiny = new SoundLibrary(cacheBytes: one / 2, renderer: ToneRenderer.Render);
        Assert.NotNull(tiny.Load(items[0].Path));
        Assert.Equal(0, tiny.CachedCount);
    }

    [Fact]
    public void PreparedItemsAreRenderedOnceAndTheLoadsAfterFindThemReady()
    {
        // Materialised because the list is spread into the Prepare call and then walked again.
        var items = Catalogue.Folder("Packs/Exclusive Pack II/DrumSet/Snares")!.Items.Take(4).Select(i => i.Path).ToList();
        var library = new SoundLibrary(renderer: ToneRenderer.Render);
        // A path that holds nothing is passed over; the others render side by side.
        library.Prepare([.. items, "Packs/nothing here", items[0]], LoopTiming.Standard);
        Assert.Equal(4, library.RenderCount);
        // The count stays at four through these loads, so each one is served from what Prepare
        // left behind. The repeated first item did not add a render either.
        foreach (var p in items) Assert.NotNull(library.Load(p));
        Assert.Equal(4, library.RenderCount);
    }

    [Fact]
    public void ClipsRenderedAheadStayWithinTheirBudgetAndALookupTakesThemWithoutRendering()
    {
        var items = Catalogue.Folder("Packs/Exclusive Pack II/DrumSet/Snares")!.Items;
        long one = ToneRenderer.Render(Catalogue.Recipe(items[0])).Data.Length * sizeof(short);
        // Two separate budgets: loaded clips count against the first, clips rendered ahead against
        // the second, so rendering ahead cannot push out a clip in use.
        var library = new SoundLibrary(cacheBytes: 10 * one, renderer: ToneRenderer.Render, prefetchBytes: 2 * one);
        var kept = library.Load(items[0].Path)!;
        // Item 0 is already loaded and skipped. Items 1, 2 and 3 are rendered, and as only two
        // fit, item 1 is dropped when item 3 arrives.
        for (int i = 0; i < 4; i++) library.Prefetch(items[i].Path, LoopTiming.Standard);
        // The loaded item is not rendered again; of the three rendered ahead the oldest went first.
        Assert.Equal(4, library.RenderCount);
        Assert.Equal(2 * one, library.PrefetchedBytes);
        Assert.Equal(one, library.CachedBytes);

        // Loading item 3 takes it out of the render-ahead budget, which falls from two clips to
        // one, without a new render.
        Assert.NotNull(library.Load(items[3].Path));
        Assert.Equal(4, library.RenderCount);
        Assert.Equal(one, library.PrefetchedBytes);
        // Item 1 was dropped above, so this is the fifth render.
        library.Load(items[1].Path);
        Assert.Equal(5, library.RenderCount);
        Assert.Same(kept, library.Load(items[0].Path));
    }

    [Fact]
    public async Task ConcurrentLookupsRenderEachItemOnce()
    {
        int renders = 0;
        // Holds the first render open so that the other callers meet it in progress. The wait has
        // a time limit, so a broken library fails the test instead of hanging it.
        var gate = new ManualResetEventSlim();
        var library = new SoundLibrary(renderer: r =>
        {
            Interlocked.Increment(ref renders);
            gate.Wait(TimeSpan.FromSeconds(5)); // hold the render so every caller arrives while it runs
            return Blank(r);
        });
        var path = Catalogue.ChannelSounds[0].Path;
        var tasks = Enumerable.Range(0, 8).Select(_ => Task.Run(() => library.Load(path))).ToArray();
        SpinWait.SpinUntil(() => Volatile.Read(ref renders) > 0, TimeSpan.FromSeconds(5));
        // Gives the remaining tasks time to reach the library. One that still comes late finds the
        // clip cached, so slow scheduling cannot fail the test.
        Thread.Sleep(50);
        gate.Set();
        var clips = await Task.WhenAll(tasks);
        Assert.Equal(1, renders);
        Assert.All(clips, c => Assert.Same(clips[0], c));
    }

    [Fact]
    public void ALookupRightAfterARenderEndsFindsItCachedNotRenderedAgain()
    {
        // Eight threads walk every item in step: most lookups land while a render is finishing.
        int renders = 0;
        // Blank clips are a single frame, so the whole catalogue should fit in the default cache
        // and eviction cannot cause a second render.
        var library = new SoundLibrary(renderer: r => { Interlocked.Increment(ref renders); return Blank(r); });
        var items = Catalogue.AllItems.Select(i => i.Path).ToArray();
        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, _ =>
        {
            foreach (var path in items) Assert.NotNull(library.Load(path));
        });
        // One render per path, which also requires that no path occurs twice in the catalogue.
        Assert.Equal(items.Length, renders);
    }

    [Fact]
    public void ConcurrentLookupsUnderEvictionGiveTheRightClips()
    {
        var folder = Catalogue.Folder("ZOR Instr/FX's")!;
        // The library holds its clips lean: each is its render rounded to 16 bits.
        var expected = folder.Items.ToDictionary(i => i.Path, i => RenderedLibrary.Fingerprint(AudioClip.Lean(ToneRenderer.Render(Catalogue.Recipe(i)))));
        long one = ToneRenderer.Render(Catalogue.Recipe(folder[1])).Data.Length * sizeof(short);
        var library = new SoundLibrary(cacheBytes: 5 * one, renderer: ToneRenderer.Render);
        // Eight workers share a cache of five clips, so clips are evicted while others are being
        // looked up.
        Parallel.For(0, 400, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            // Steps of seven keep neighbouring iterations on different items, and cover the whole
            // folder as long as its count is not a multiple of seven.
            var item = folder.Items[(i * 7) % folder.Count];
            var clip = library.Load(item.Path)!;
            Assert.Equal(item.Name, clip.Name);
            Assert.Equal(expected[item.Path], RenderedLibrary.Fingerprint(clip));
            // Read while other threads are loading, so the bound has to hold at every moment and
            // not only at the end.
            Assert.True(library.CachedBytes <= 5 * one);
        });
    }

    [Fact]
    public void ComponentsReachTheLibraryThroughResources()
    {
        // A fresh folder name per run keeps data from an earlier run out of the test.
        using var rt = new Runtime(new RuntimeOptions
        {
            DataFolder = Path.Combine(Path.GetTempPath(), "bd-" + Guid.NewGuid()),
            Content = new SoundLibrary(),
        });
        // Resources is static and takes no runtime as an argument, so this one has to be made
        // current before the lookups.
        rt.MakeCurrent();
        Assert.Equal("1001", Resources.Load("drums/1001")?.Name);
        Assert.Null(Resources.Load("drums/9999"));
    }
}
