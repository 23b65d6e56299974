using BeatDeck.Engine;
using BeatDeck.Engine.Audio;

namespace BeatDeck.App.Sequencer;

/// <summary>
/// A dropped file read and converted to a take on a worker; it finishes on the main thread in a
/// later frame with the take or the reason it could not be read. Cancelled, it stops reading at
/// the next block.
/// </summary>
public sealed class PadFileLoad : AsyncOperation
{
    private readonly Task<AudioClip> _work;
    private readonly CancellationTokenSource _cancel = new();
    private float _progress;

    internal PadFileLoad(string path, int channel, double maxSeconds, int rate, float quiet)
    {
        Path = path;
        Channel = channel;
        var token = _cancel.Token;
        _work = Task.Run(() => AudioHelper.ReadTake(path, maxSeconds, rate, quiet, p => Volatile.Write(ref _progress, p), token), token);
    }

    public string Path { get; }
    public int Channel { get; }

    /// <summary>The take (trimmed; no frames when the file holds no sound) once done without error.</summary>
    public AudioClip? Take { get; private set; }

    /// <summary>The exception that stopped the read, or null.</summary>
    public Exception? Error { get; private set; }

    /// <summary>Share of the take read so far, for the pad's ring.</summary>
    public float Read => Volatile.Read(ref _progress);

    public bool Cancelled => _cancel.IsCancellationRequested;

    public void Cancel() => _cancel.Cancel();

    protected override void Step()
    {
        if (IsDone) return;
        if (!_work.IsCompleted)
        {
            Progress = Read;
            return;
        }
        if (_work.IsCompletedSuccessfully) Take = _work.Result;
        else Error = _work.Exception?.GetBaseException() ?? new OperationCanceledException();
        Finish();
    }

    protected override void AwaitWork()
    {
        try
        {
            _work.Wait();
        }
        catch (AggregateException)
        {
            // Reported by Step.
        }
    }
}
