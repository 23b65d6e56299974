/*
 * Checks that CommandQueue keeps order and loses nothing between one producer and one consumer
 * thread, and that it stops allocating once warm.
 */
using BeatDeck.Engine.Audio;

namespace BeatDeck.Tests.Engine.Audio;

public class CommandQueueTests
{
    [Fact]
    public void Commands_arrive_once_and_in_order_across_recycled_segments_with_a_concurrent_consumer()
    {
        var q = new CommandQueue();
        const int n = 200_000;
        var seen = new List<long>(n);
        var consumer = new Thread(() =>
        {
            while (seen.Count < n)
            {
                if (q.TryDequeue(out var c)) seen.Add(c.L);
                else Thread.SpinWait(20);
            }
        });
        consumer.Start();
        for (long i = 0; i < n; i++)
        {
            q.Enqueue(new AudioCommand { Kind = CommandKind.SetVolume, L = i });
            // Giving up the time slice now and then varies how far the consumer lags behind.
            if (i % 3000 == 0) Thread.Yield();
        }
        Assert.True(consumer.Join(TimeSpan.FromSeconds(60)));
        // The list is read without a lock, which holds because the consumer thread has ended by
        // now.
        for (int i = 0; i < n; i++) Assert.Equal(i, seen[i]);
        Assert.False(q.TryDequeue(out _));
    }

    [Fact]
    public void A_steady_stream_of_commands_allocates_nothing_once_warm()
    {
        var q = new CommandQueue();
        void Pump(int count)
        {
            for (int i = 0; i < count; i++)
            {
                q.Enqueue(new AudioCommand { Kind = CommandKind.SetMute, I = i });
                while (q.TryDequeue(out _)) { }
            }
        }
        // The warm-up lets the queue make the storage it will reuse, so that is not counted.
        Pump(5000);
        // The counter covers the calling thread alone, so Pump both enqueues and dequeues on it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Pump(50_000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
