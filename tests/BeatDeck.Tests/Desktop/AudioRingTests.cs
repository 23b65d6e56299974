/*
 * Checks the float ring that passes audio from one thread to another: order is kept across wraps,
 * and a full ring refuses new samples.
 */
using BeatDeck.Desktop.Audio;

namespace BeatDeck.Tests.Desktop;

public class AudioRingTests
{
    [Fact]
    public void Samples_cross_threads_in_order_through_every_wrap()
    {
        var ring = new SpscFloatRing(64);
        const int total = 200_000;
        var producer = new Thread(() =>
        {
            // The fixed seed repeats the chunk sizes of 1 to 99. Many exceed the ring's 64, which
            // forces partial writes.
            var rnd = new Random(7);
            var chunk = new float[100];
            int next = 0;
            while (next < total)
            {
                int n = Math.Min(rnd.Next(1, chunk.Length), total - next);
                for (int i = 0; i < n; i++) chunk[i] = next + i;
                // Write returns how many samples fitted, perhaps none, so the rest is offered
                // again until the chunk is through.
                int done = 0;
                while (done < n) done += ring.Write(chunk.AsSpan(done, n - done));
                next += n;
            }
        });
        producer.Start();
        var got = new float[37];
        int expected = 0;
        while (expected < total)
        {
            int n = ring.Read(got);
            // Values up to 200,000 are exact in a float, so a lost, repeated or swapped sample
            // breaks the count.
            for (int i = 0; i < n; i++) Assert.Equal(expected++, (int)got[i]);
        }
        producer.Join();
    }

    [Fact]
    public void A_full_ring_drops_new_samples_and_keeps_the_old()
    {
        var ring = new SpscFloatRing(4);
        Assert.Equal(4, ring.Write([1, 2, 3, 4, 5, 6]));
        Assert.Equal(2, ring.Dropped);
        var got = new float[8];
        Assert.Equal(4, ring.Read(got));
        Assert.Equal([1f, 2f, 3f, 4f], got[..4]);
    }
}
