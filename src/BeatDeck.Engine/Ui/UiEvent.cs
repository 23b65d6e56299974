namespace BeatDeck.Engine.Ui;

/// <summary>A list of listeners the scene binds to a control, invoked in the order added.</summary>
public sealed class UiEvent : ICopiedWithObject
{
    // Copy on write: an invoke walks the array it started with, so listeners added or removed
    // meanwhile apply from the next invoke, and invoking allocates nothing.
    private Action[] _listeners = Array.Empty<Action>();

    public int ListenerCount => _listeners.Length;
    public void AddListener(Action a) => _listeners = [.. _listeners, a];

    public void RemoveListener(Action a)
    {
        int i = Array.IndexOf(_listeners, a);
        if (i >= 0) _listeners = [.. _listeners.AsSpan(0, i), .. _listeners.AsSpan(i + 1)];
    }

    public void RemoveAllListeners() => _listeners = Array.Empty<Action>();

    public void Invoke()
    {
        var current = _listeners;
        foreach (var a in current) a();
    }

    object ICopiedWithObject.CopyFor(CopyMap map) => new UiEvent { _listeners = _listeners };
}

/// <summary>A list of listeners taking one argument (a toggle's new state, a slider's value).</summary>
public sealed class UiEvent<T> : ICopiedWithObject
{
    private Action<T>[] _listeners = Array.Empty<Action<T>>();

    public int ListenerCount => _listeners.Length;
    public void AddListener(Action<T> a) => _listeners = [.. _listeners, a];

    public void RemoveListener(Action<T> a)
    {
        int i = Array.IndexOf(_listeners, a);
        if (i >= 0) _listeners = [.. _listeners.AsSpan(0, i), .. _listeners.AsSpan(i + 1)];
    }

    public void RemoveAllListeners() => _listeners = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        var current = _listeners;
        foreach (var a in current) a(value);
    }

    object ICopiedWithObject.CopyFor(CopyMap map) => new UiEvent<T> { _listeners = _listeners };
}
