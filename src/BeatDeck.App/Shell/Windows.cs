using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Shell;

/// <summary>
/// What the main screen builds before any window, shared by the windows that need it: the
/// sequencer's singletons, the root of the loop layers and the mixer.
/// </summary>
public sealed class SharedRoots
{
    /// <summary>The root object carrying the sequencer's singletons; it stays live while the Pads window is hidden.</summary>
    public required SceneObject Sequencer { get; init; }

    /// <summary>The root object `Layers`: the loop layers sit under it, each with its audio source and loaders.</summary>
    public required SceneObject Layers { get; init; }

    /// <summary>The scene's ear: the object with the audio listener, whose taps get the final mix (the recorder captures there).</summary>
    public SceneObject? Listener { get; init; }

    /// <summary>The app's mixer (Mixer/MixerAsset): the main screen makes it with the roots; null only where a test builds a window alone.</summary>
    public AudioMixer? Mixer { get; set; }

    /// <summary>What one window offers the others (the Workspace's browser, the tabs), by type.</summary>
    public WindowLinks Links { get; } = new();
}

/// <summary>
/// Typed references between windows: a window publishes what it offers, another asks for it by type
/// and is handed it as soon as it exists, so the order of the window table does not matter.
/// </summary>
public sealed class WindowLinks
{
    private readonly Dictionary<Type, object> published = new();
    private readonly Dictionary<Type, List<Action<object>>> waiting = new();

    public void Publish<T>(T offer) where T : class
    {
        published[typeof(T)] = offer;
        if (!waiting.Remove(typeof(T), out var list)) return;
        foreach (var ready in list) ready(offer);
    }

    /// <summary>Runs <paramref name="ready"/> with the published <typeparamref name="T"/>, now or when it is published.</summary>
    public void When<T>(Action<T> ready) where T : class
    {
        if (published.TryGetValue(typeof(T), out var offer))
        {
            ready((T)offer);
            return;
        }
        if (!waiting.TryGetValue(typeof(T), out var list)) waiting[typeof(T)] = list = new();
        list.Add(o => ready((T)o));
    }

    public T? Get<T>() where T : class => published.TryGetValue(typeof(T), out var offer) ? (T)offer : null;

    public bool Has(Type type) => published.ContainsKey(type);

    /// <summary>Builds the windows not built yet until one publishes what is asked (the main screen sets it).</summary>
    public Action<Type>? BuildFor { get; set; }

    /// <summary>The published <typeparamref name="T"/>, building the window that offers it when it is not built yet; null when none does.</summary>
    public T? Need<T>() where T : class
    {
        if (Get<T>() is { } offer) return offer;
        BuildFor?.Invoke(typeof(T));
        return Get<T>();
    }
}

/// <summary>
/// The main screen's windows: shows the one holding an object as a click on its tab would, and
/// tells when a window not built at start was built on its first show.
/// </summary>
public sealed class WindowTabs(Action<SceneObject> show)
{
    public void ShowWindowOf(SceneObject inside) => show(inside);

    /// <summary>Raised with the tab's name right after its window was built on its first show.</summary>
    public event Action<string>? Built;

    internal void RaiseBuilt(string tab) => Built?.Invoke(tab);
}

/// <summary>What a window's builder gets: its own parent object (already filling the area under the top bar), the shared roots and the top bar.</summary>
public sealed record WindowContext(SceneObject Window, SharedRoots Roots, SceneObject TopBar)
{
    /// <summary>The window's tab name (its object is "Window" + tab).</summary>
    public string Tab => Window.Name["Window".Length..];

    /// <summary>The top bar's items: add a control or a group to it (<see cref="TopBarItems.Add(SceneObject, TopBarSide, int)"/>).</summary>
    public TopBarItems Bar => TopBar.GetComponent<TopBarItems>()
        ?? throw new InvalidOperationException("the top bar has no item row");
}

/// <summary>Fills one window of the main screen. Lives with its subsystem (Sequencer/, Layers/, Mixer/, Recorder/ ...).</summary>
public delegate void WindowBuilder(WindowContext context);

/// <summary>
/// One row of the main screen's window table: the tab's name and the builder of the window behind
/// it. The table (MainScreen.Windows) gives each row a tab in the top bar, a loading step and a
/// window object "Window" + tab that is shown only while its tab is on.
/// </summary>
/// <remarks>
/// A window is built when it is first shown (a tap on its tab, a key, a script), unless
/// <paramref name="AtStart"/>: then with the screen (the window shown first).
/// </remarks>
public readonly record struct WindowEntry(string Tab, WindowBuilder Build, bool AtStart = false);
