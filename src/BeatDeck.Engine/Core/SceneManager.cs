namespace BeatDeck.Engine;

/// <summary>
/// Builds a scene. A builder may do everything in one call, or return a sequence of build steps;
/// each yielded value is the fraction of the build done so far (0 to 1). A synchronous load runs
/// every step at once; an asynchronous load runs one step per frame.
/// </summary>
public delegate IEnumerable<float>? SceneBuilder(Scene scene);

/// <summary>Scene registry and loading for the current runtime.</summary>
public static class SceneManager
{
    public static void Register(string name, SceneBuilder builder) => Runtime.Current.RegisterScene(name, builder);

    public static void Register(string name, Action<Scene> build) =>
        Runtime.Current.RegisterScene(name, s => { build(s); return null; });

    public static bool IsRegistered(string name) => Runtime.Current.IsSceneRegistered(name);

    /// <summary>Replaces the current scene whole with a freshly built one.</summary>
    public static void LoadScene(string name) => Runtime.Current.LoadScene(name);

    public static SceneLoadOperation LoadSceneAsync(string name) => Runtime.Current.LoadSceneAsync(name);

    public static Scene? ActiveScene => Runtime.Current.ActiveScene;

    public static string ActiveSceneName => Runtime.Current.ActiveScene?.Name ?? "";
}

/// <summary>
/// An asynchronous scene load: builds one step per frame (progress 0 → 0.9), then waits for
/// <see cref="AllowSceneActivation"/> and activates the scene (progress 1, done).
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    private readonly Runtime _runtime;
    private readonly Scene _scene;
    private IEnumerator<float>? _steps;
    private bool _built;

    internal SceneLoadOperation(Runtime runtime, Scene scene, IEnumerable<float>? steps)
    {
        _runtime = runtime;
        _scene = scene;
        _steps = steps?.GetEnumerator();
        if (_steps == null) _built = true;
    }

    public string SceneName => _scene.Name;

    /// <summary>When false the load stops at 0.9 until it is set true.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    protected internal override void Step()
    {
        if (IsDone) return;
        if (!_built)
        {
            _runtime.BuildStep(_scene, () =>
            {
                if (_steps!.MoveNext())
                {
                    Progress = 0.9f * Math.Clamp(_steps.Current, 0f, 1f);
                }
                else
                {
                    _built = true;
                    _steps.Dispose();
                    _steps = null;
                }
            });
            if (!_built) return;
        }
        Progress = 0.9f;
        if (!AllowSceneActivation) return;
        _runtime.Activate(_scene);
        Finish();
    }
}
