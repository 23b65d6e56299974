/*
 * Exercises the shared scratch pool directly and through renders. Arrays are rented and returned,
 * so contents left by one user can reach the next unless they are cleared or overwritten; the
 * tests check that this never shows in the results.
 */
using BeatDeck.Sounds.Synthesis;

namespace BeatDeck.Tests.Sounds;

/// <summary>The synthesizer's working memory: the scratch pool's sizes and its trim, and a silent track made lean from dirty scratch.</summary>
public class SynthScratchTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(17)]
    [InlineData(1601)]
    [InlineData(94_500)]
    [InlineData(378_000)]
    [InlineData(524_288)]
    [InlineData(524_289)]
    public void A_rented_array_is_long_enough_and_wastes_under_a_quarter(int n)
    {
        var a = Pool.RentUncleared(n);
        // The floor of 16 exempts tiny requests from the quarter limit; for 17 the longest allowed
        // is 21.
        Assert.InRange(a.Length, n, Math.Max(16, n * 1.25));
        Pool.Return(a);
        // Unlike RentUncleared, Rent promises zeros, but only the first n are checked.
        var z = Pool.Rent(n);
        Assert.All(z.Take(n), v => Assert.Equal(0, v));
        Pool.Return(z);
    }

    [Fact]
    public void The_pool_is_not_trimmed_while_a_render_runs_and_renders_the_same_after_a_trim()
    {
        var recipe = BeatDeck.Sounds.Catalogue.Recipe(BeatDeck.Sounds.Catalogue.AllItems.First(i => i.Category == BeatDeck.Sounds.SoundKind.Starter));
        var before = Synthesizer.RenderLean(recipe).Data.ToArray();
        // While the Use scope is open the pool counts as busy and refuses to trim.
        using (Pool.Use()) Assert.False(Pool.TrimIfIdle());
        // Other tests may be rendering; trim when nothing does.
        SpinWait.SpinUntil(Pool.TrimIfIdle, TimeSpan.FromSeconds(5));
        Assert.Equal(before, Synthesizer.RenderLean(recipe).Data.ToArray());
    }

    [Fact]
    public void A_silent_track_made_lean_is_silent_whatever_the_scratch_held()
    {
        const int frames = 10_000;
        // Sized for the stereo track below and filled with 0.5, so stale contents would be plain
        // to see in the clip.
        var dirty = Pool.RentFloats(frames * 2);
        Array.Fill(dirty, 0.5f);
        Pool.Return(dirty);
        var clip = Master.Finish(new Track(frames, true, true), "quiet", -14, lean: true);
        Assert.Equal(frames, clip.Frames);
        Assert.All(clip.Data.ToArray(), v => Assert.Equal(0f, v));
    }
}
