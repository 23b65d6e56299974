namespace BeatDeck.Engine.Ui;

/// <summary>A list of listeners the scene binds to a control, invoked in the order added.</summary>
public sealed class UiEvent : ICopiedWithObject
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // A listener may add or remove listeners; they apply from the next invoke.
        int n = _listeners.Count;
        if (n == 0) return;
        var copy = n <= 8 ? _listeners.ToArray() : _listeners.ToArray();
        foreach (var a in copy) a();
    }

    object ICopiedWithObject.CopyFor(CopyMap map)
    {
        var e = new UiEvent();
        e._listeners.AddRange(_listeners);
        return e;
    }
}

/// <summary>A list of listeners taking one argument (a toggle's new state, a slider's value).</summary>
public sealed class UiEvent<T> : ICopiedWithObject
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        foreach (var a in _listeners.ToArray()) a(value);
    }

    object ICopiedWithObject.CopyFor(CopyMap map)
    {
        var e = new UiEvent<T>();
        e._listeners.AddRange(_listeners);
        return e;
    }
}
