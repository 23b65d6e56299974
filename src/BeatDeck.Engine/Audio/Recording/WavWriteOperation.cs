namespace BeatDeck.Engine.Audio;

/// <summary>
/// A recording's file write on a worker thread, so a long recording never holds the frame. It
/// completes on the main thread in a later frame; <see cref="Error"/> then says what went wrong.
/// </summary>
public sealed class WavWriteOperation : AsyncOperation
{
    private readonly Task _work;

    private WavWriteOperation(Action write) => _work = Task.Run(write);

    /// <summary>What the write threw (the previous file is then as it was), or null once written.</summary>
    public Exception? Error { get; private set; }

    /// <summary>Starts <paramref name="write"/> on a worker; the operation is stepped by the current runtime.</summary>
    public static WavWriteOperation Start(Action write)
    {
        var op = new WavWriteOperation(write);
        Runtime.Current.Track(op);
        return op;
    }

    /// <summary>Blocks until the worker is done (for shutdown, so a recording is never left half written).</summary>
    public void Wait()
    {
        try { _work.Wait(); } catch (AggregateException) { }
    }

    protected internal override void Step()
    {
        if (IsDone || !_work.IsCompleted) return;
        Error = _work.Exception?.InnerException;
        Finish();
    }

    protected internal override void AwaitWork() => Wait();
}
