using System.Collections;
using System.Reflection;

namespace BeatDeck.Engine;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle: Awake when created on an active object (or when
/// the object first becomes active), Start once before its first Update, Update every frame,
/// OnDestroy when it or its object is destroyed.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool destroyed;
    internal long creationIndex;
    internal int executionOrder;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    public RectTransform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    /// <summary>Disabled components get no Update; coroutines keep running, as in a game engine.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (awoken && !destroyed && SceneObject.ActiveInHierarchy)
            {
                if (value) OnEnable(); else OnDisable();
            }
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !destroyed && SceneObject != null && SceneObject.ActiveInHierarchy;

    public bool IsDestroyed => destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Called on the copy after an object was copied and its references remapped.</summary>
    protected internal virtual void OnCopied(CopyMap map) { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Current.Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine? coroutine) => Runtime.Current.Coroutines.Stop(coroutine);
    public void StopAllCoroutines() => Runtime.Current.Coroutines.StopAll(this);

    internal static int OrderOf(Type t) => t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;

    internal Component CloneRaw() => (Component)MemberwiseClone();
}

/// <summary>Maps originals to their copies while an object tree is copied.</summary>
public sealed class CopyMap
{
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(object original, object copy) => _map[original] = copy;

    /// <summary>The copy of <paramref name="original"/> when it was part of the copied tree, else the original.</summary>
    public T Remap<T>(T original) where T : class =>
        original != null && _map.TryGetValue(original, out var c) ? (T)c : original!;

    public bool Contains(object original) => _map.ContainsKey(original);
}

/// <summary>
/// A value a component owns outright (an event with its listeners, a list of options): copying
/// the object gives the copy its own instance instead of sharing the original's.
/// </summary>
public interface ICopiedWithObject
{
    object CopyFor(CopyMap map);
}
