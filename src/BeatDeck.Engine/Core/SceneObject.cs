/*
 * Keeps one node of the scene tree: its parent and child links, its components, and the state that
 * decides whether those components are live. A component goes to the runtime to awake once its
 * object is active in the hierarchy and its scene is loaded; adding, showing and reparenting each
 * test for that. Parent, child list and scene reference must agree, so moves go through SetParent,
 * while copying links the new objects directly and attaches only the finished root. Copying clones
 * the tree, redirects references through a shared map, attaches the hidden result and shows it
 * last. Destroying runs children first and unlinks the top object afterwards.
 */
using System.Reflection;

namespace BeatDeck.Engine;

/// <summary>An element of the scene tree. Hiding it hides everything under it.</summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    /// <summary>
    /// The object's own switch only; whether it really shows also depends on each ancestor, see
    /// ActiveInHierarchy.
    /// </summary>
    private bool _activeSelf = true;
    private SceneObject? _parent;
    internal Scene? scene;
    /// <summary>
    /// Set once the object's children and components are torn down; from then on ActiveInHierarchy
    /// is false whatever the object's own flag says.
    /// </summary>
    internal bool destroyed;

    /// <summary>
    /// With a parent, the object joins it and keeps its local layout values. Without one it becomes
    /// a root of the scene being built, or belongs to no scene when none is under construction. The
    /// transform must exist first, because SetParent reads its world rectangle.
    /// </summary>
    public SceneObject(string name = "Object", SceneObject? parent = null)
    {
        Name = name;
        Transform = new RectTransform(this);
        if (parent != null)
        {
            SetParent(parent, false);
        }
        else
        {
            Runtime.CurrentOrNull?.SceneUnderConstruction?.AddRoot(this);
        }
    }

    public string Name { get; set; }

    public RectTransform Transform { get; }

    public SceneObject? Parent => _parent;

    public ItemList<SceneObject> Children => new(_children);

    public ItemList<Component> Components => new(_components);

    public Scene? Scene => scene;

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Worked out by walking up on each call, not stored: an object whose own flag is true under a
    /// hidden parent gives false.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && !destroyed && (_parent == null || _parent.ActiveInHierarchy);

    public bool IsDestroyed => destroyed;

    /// <summary>Path of names from the root, "A/B/C".</summary>
    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    /// <summary>
    /// Counts among the parent's children, or among the scene's roots when there is no parent; 0
    /// when there is no scene either.
    /// </summary>
    public int SiblingIndex => _parent != null ? _parent._children.IndexOf(this) : scene?.Roots.IndexOf(this) ?? 0;

    public void SetActive(bool value)
    {
        // Has to come before the flag changes, so that the new components are already in place
        // when ActivationChanged goes through them.
        if (value && _buildWhenShown != null) Build();
        if (_activeSelf == value) return;
        // Compared with the state after the change, because only a change in the hierarchy may
        // trigger callbacks. Under a hidden parent, SetActive(true) sets the flag but both states
        // are false; the callbacks come when the parent shows and passes its activation down.
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        RectTransform.Touch();
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) ActivationChanged(nowActive);
    }

    private Action? _buildWhenShown;

    /// <summary>
    /// Leaves this object's contents unbuilt until it is first shown (<see cref="SetActive"/> true) or
    /// <see cref="Build"/> is called: <paramref name="build"/> then runs once, while the object is
    /// still hidden, so what it makes awakes with it. Meant for an object hidden right after.
    /// </summary>
    public void BuildWhenShown(Action build)
    {
        // A second call before the first show replaces the earlier delegate.
        _buildWhenShown = build;
        scene?.AddPendingBuild(this);
    }

    /// <summary>True while the contents wait for <see cref="BuildWhenShown"/>'s first show.</summary>
    public bool BuildPending => _buildWhenShown != null;

    /// <summary>Builds the contents now if they still wait for their first show; does nothing otherwise.</summary>
    public void Build()
    {
        if (_buildWhenShown is not { } build) return;
        // Cleared before the delegate runs, so the SetActive calls below, or a Build call from
        // inside the delegate, cannot start the build again.
        _buildWhenShown = null;
        scene?.RemovePendingBuild(this);
        // Takes the object's own flag, not its hierarchy state, so the flag is put back even when
        // an ancestor is hidden.
        bool shown = _activeSelf;
        // Built hidden: the new components awake together when it shows, not one by one as they are added.
        if (shown) SetActive(false);
        build();
        if (shown) SetActive(true);
    }

    /// <summary>
    /// Expects the caller to have seen the hierarchy state flip. Does nothing until the scene is
    /// loaded. Components of this object are handled before those of its children.
    /// </summary>
    internal void ActivationChanged(bool nowActive)
    {
        var rt = Runtime.CurrentOrNull;
        if (scene == null || !scene.IsLoaded || rt == null) return;
        // Goes over a snapshot, since a callback may add or remove components and changing the
        // list would break the enumeration. A component destroyed by an earlier callback is still
        // in the snapshot, hence the check below.
        foreach (var c in _components.ToArray())
        {
            if (c.destroyed) continue;
            if (nowActive)
            {
                // The first activation hands the component to the runtime to awake; later ones
                // call OnEnable directly, and only if it is enabled.
                if (!c.awoken) rt.AwakeComponent(c);
                else if (c.Enabled) c.OnEnable();
            }
            else
            {
                if (c.awoken && c.Enabled) c.OnDisable();
                // Coroutines stop on hiding even for a component that is disabled and so gets no
                // OnDisable.
                rt.Coroutines.StopAll(c);
            }
        }
        foreach (var child in _children.ToArray())
        {
            // A child with its own flag off was inactive before and stays so, and its whole branch
            // is skipped.
            if (child._activeSelf) child.ActivationChanged(nowActive);
        }
    }

    /// <summary>
    /// Moves the object under <paramref name="parent"/> (null: a root of its scene), last among its
    /// siblings. With <paramref name="worldPositionStays"/> the object keeps its world rectangle;
    /// without it, it keeps its local layout values.
    /// </summary>
    public void SetParent(SceneObject? parent, bool worldPositionStays = true)
    {
        if (parent == this) throw new InvalidOperationException("An object cannot be its own parent.");
        // Refuses a cycle before anything is changed; with one, the upward walks such as Path and
        // ActiveInHierarchy would never end.
        for (var p = parent; p != null; p = p._parent)
        {
            if (p == this) throw new InvalidOperationException("An object cannot be moved under its own child.");
        }
        // Rectangle and active state are read before unlinking, while the old parent chain still
        // determines them.
        Rect world = Transform.WorldRect;
        bool wasActive = ActiveInHierarchy;
        if (_parent != null) _parent._children.Remove(this);
        else scene?.RemoveRoot(this);
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            SetSceneRecursive(parent.scene);
        }
        else
        {
            // An object that already has a scene becomes a root of that same scene; only one
            // without a scene goes to the scene under construction.
            var target = scene ?? Runtime.CurrentOrNull?.SceneUnderConstruction;
            target?.AddRoot(this);
        }
        RectTransform.Touch();
        if (worldPositionStays) Transform.SetWorldRect(world);
        bool nowActive = ActiveInHierarchy;
        // An object made outside a scene counts as active before and after it moves under an
        // active parent in a loaded scene. Nothing flips, yet its components never awoke, so
        // AwakePending catches them.
        if (wasActive != nowActive) ActivationChanged(nowActive);
        else if (nowActive) AwakePending();
    }

    /// <summary>
    /// Awakes only what has not awoken yet and sends no OnEnable to the rest, since the object was
    /// active all along. Hidden children wait for their own show.
    /// </summary>
    private void AwakePending()
    {
        var rt = Runtime.CurrentOrNull;
        if (rt == null || scene == null || !scene.IsLoaded) return;
        foreach (var c in _components.ToArray())
        {
            if (!c.awoken && !c.destroyed) rt.AwakeComponent(c);
        }
        foreach (var ch in _children.ToArray())
        {
            if (ch._activeSelf) ch.AwakePending();
        }
    }

    /// <summary>
    /// Each object holds its own scene reference, so a move has to rewrite the whole branch.
    /// </summary>
    internal void SetSceneRecursive(Scene? s)
    {
        scene = s;
        foreach (var c in _children) c.SetSceneRecursive(s);
    }

    public void SetSiblingIndex(int index)
    {
        var list = _parent != null ? _parent._children : scene?.Roots;
        if (list == null) return;
        // Removed first, so the index counts positions without this object. In A, B, C, moving A
        // to 1 gives B, A, C; moving it to 5 clamps to 2 and gives B, C, A.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        RectTransform.Touch();
    }

    /// <summary>
    /// Relies on the clamp in SetSiblingIndex to turn the huge index into the end of the list.
    /// </summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    /// <summary>
    /// The type needs a public parameterless constructor and must derive from Component, or this
    /// throws.
    /// </summary>
    public Component AddComponent(Type type) =>
        AddComponentInstance((Component)(Activator.CreateInstance(type) ?? throw new ArgumentException($"cannot create {type}")));

    /// <summary>
    /// Owner and order fields are set before the awake, which may run inside this call. On a hidden
    /// object or in an unloaded scene the component only joins the list and awakes later.
    /// </summary>
    internal Component AddComponentInstance(Component c)
    {
        c.SceneObject = this;
        c.executionOrder = Component.OrderOf(c.GetType());
        c.creationIndex = Runtime.NextCreationIndex();
        _components.Add(c);
        var rt = Runtime.CurrentOrNull;
        if (rt != null && scene != null && scene.IsLoaded && ActiveInHierarchy) rt.AwakeComponent(c);
        return c;
    }

    /// <summary>
    /// Gives the earliest added match. T may be an interface, as the test is on the instance.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (!c.destroyed && c is T t) return t;
        }
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (!c.destroyed && c is T t) list.Add(t);
        }
        return list;
    }

    /// <summary>Depth first, this object first. Without includeInactive only objects active in the hierarchy count.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Asked again at each level of the recursion, so a hidden child cuts off its whole branch.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in _children)
        {
            var r = ch.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
        {
            if (!c.destroyed && c is T t) list.Add(t);
        }
        foreach (var ch in _children) ch.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// Starts with this object itself and ignores whether the objects are active.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The first descendant (depth first) with this name, active or not; null when none.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var ch in _children)
        {
            // A child's whole branch is searched before its next sibling: with children A and X,
            // where A also holds an X, the result is A/X.
            if (ch.Name == name) return ch;
            var r = ch.FindChild(name);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>A direct child by name, or a "/"-separated path of child names.</summary>
    public SceneObject? FindPath(string path)
    {
        // Walked part by part over the text itself: controls look their parts up every frame, so no strings are made.
        SceneObject? cur = this;
        var rest = path.AsSpan();
        while (true)
        {
            // For "A/B" the first pass matches "A" and leaves "B"; the second finds no slash and
            // returns the match. The first child of a name is taken for good, so a second "A" is
            // not tried when the first has no "B".
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            SceneObject? next = null;
            foreach (var ch in cur._children)
            {
                if (part.SequenceEqual(ch.Name)) { next = ch; break; }
            }
            if (next == null) return null;
            cur = next;
            if (slash < 0) return cur;
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>The first object of that name that is active in the hierarchy of the active scene, in scene order.</summary>
    public static SceneObject? Find(string name)
    {
        var s = Runtime.CurrentOrNull?.ActiveScene;
        if (s == null) return null;
        foreach (var root in s.Roots)
        {
            var r = FindActive(root, name);
            if (r != null) return r;
        }
        return null;
    }

    private static SceneObject? FindActive(SceneObject o, string name)
    {
        // A hidden object ends the search of its branch, so names below it are not found.
        if (!o.ActiveInHierarchy) return null;
        if (o.Name == name) return o;
        foreach (var ch in o._children)
        {
            var r = FindActive(ch, name);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>
    /// Copies an object with all its components and children. References among the copied
    /// objects and components point at the copies; the copy keeps its local layout values.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, SceneObject? parent = null, bool worldPositionStays = false)
    {
        var map = new CopyMap();
        // Build the copy unparented and inactive so no Awake runs before references are remapped.
        var copy = CopyTree(original, map);
        // Collects the cloned components so that OnCopied can run on them after the copy has its
        // place in the tree.
        var pending = new List<Component>();
        RemapTree(copy, map, pending);
        bool active = original._activeSelf;
        // Keeps attaching from waking anything; the saved flag is put back at the end, so a copy
        // of a hidden object stays hidden and its components unawoken.
        copy._activeSelf = false;
        // A null parent means a sibling of the original, or a scene root when the original has no
        // parent.
        var targetParent = parent ?? original._parent;
        if (targetParent != null)
        {
            copy._parent = null;
            copy.SetParent(targetParent, worldPositionStays);
        }
        else
        {
            (original.scene ?? Runtime.CurrentOrNull?.SceneUnderConstruction)?.AddRoot(copy);
        }
        // Must stay between attaching and SetActive: components see their place in the tree here,
        // and Awake may run in the next call.
        foreach (var c in pending) c.OnCopied(map);
        copy.SetActive(active);
        return copy;
    }

    private static SceneObject CopyTree(SceneObject o, CopyMap map)
    {
        // The detached constructor keeps the half-built copy out of any scene under construction.
        var copy = new SceneObject(o.Name, detached: true);
        map.Add(o, copy);
        copy._activeSelf = o._activeSelf;
        copy.Transform.CopyLayoutFrom(o.Transform);
        map.Add(o.Transform, copy.Transform);
        foreach (var c in o._components)
        {
            if (c.destroyed) continue;
            var cc = c.CloneRaw();
            cc.SceneObject = copy;
            // The lifecycle flags start over, so the copy awakes on its own account whatever state
            // the original had reached.
            cc.awoken = false;
            cc.started = false;
            cc.destroyed = false;
            cc.creationIndex = Runtime.NextCreationIndex();
            copy._components.Add(cc);
            map.Add(c, cc);
        }
        foreach (var ch in o._children)
        {
            var cch = CopyTree(ch, map);
            // Linked by hand instead of through SetParent, which would run layout and activation
            // work on an unfinished tree.
            cch._parent = copy;
            copy._children.Add(cch);
        }
        return copy;
    }

    /// <summary>
    /// Runs only after the whole tree is cloned, because a field may refer to an object that is
    /// copied later than its owner.
    /// </summary>
    private static void RemapTree(SceneObject copy, CopyMap map, List<Component> pending)
    {
        foreach (var c in copy._components)
        {
            RemapFields(c, map);
            pending.Add(c);
        }
        foreach (var ch in copy._children) RemapTree(ch, map, pending);
    }

    /// <summary>
    /// Reflection results per component type, filled on first use. The cache is static and so
    /// shared by all runtimes, hence the lock.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> RefFields = new();

    private static void RemapFields(Component c, CopyMap map)
    {
        FieldInfo[] fields;
        lock (RefFields)
        {
            if (!RefFields.TryGetValue(c.GetType(), out fields!))
            {
                var list = new List<FieldInfo>();
                // Goes up type by type because GetFields on a derived type leaves out private
                // fields of its bases. Stops before Component, whose own fields CopyTree deals
                // with.
                for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
                {
                    foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    {
                        // Chosen by declared type: a reference held in a field declared as an
                        // interface or a list is not redirected unless that type is an
                        // ICopiedWithObject.
                        var ft = f.FieldType;
                        if (typeof(SceneObject).IsAssignableFrom(ft) || typeof(Component).IsAssignableFrom(ft) || ft == typeof(RectTransform)
                            || typeof(ICopiedWithObject).IsAssignableFrom(ft))
                            list.Add(f);
                    }
                }
                fields = list.ToArray();
                RefFields[c.GetType()] = fields;
            }
        }
        foreach (var f in fields)
        {
            var v = f.GetValue(c);
            // An ICopiedWithObject value supplies its own replacement. Other references change
            // only when their target was copied too: a link to a child moves to the child's copy,
            // a link outside the tree stays.
            if (v is ICopiedWithObject own) f.SetValue(c, own.CopyFor(map));
            else if (v != null && map.Contains(v)) f.SetValue(c, map.Remap(v));
        }
    }

    /// <summary>
    /// The flag only tells this overload from the public one; the object joins neither a parent nor
    /// a scene.
    /// </summary>
    private SceneObject(string name, bool detached)
    {
        _ = detached;
        Name = name;
        Transform = new RectTransform(this);
    }

    /// <summary>Destroys the object, its children and their components (OnDestroy on each awoken component).</summary>
    public static void Destroy(SceneObject? o)
    {
        if (o == null || o.destroyed) return;
        // Tears down before unlinking, so OnDestroy code can still reach the parent and the scene.
        o.DestroyRecursive();
        if (o._parent != null) o._parent._children.Remove(o);
        else o.scene?.RemoveRoot(o);
        o._parent = null;
        RectTransform.Touch();
    }

    public static void Destroy(Component? c)
    {
        if (c == null || c.destroyed) return;
        // The runtime handles the component while it is still listed on its object; marking and
        // removal follow.
        Runtime.CurrentOrNull?.DestroyComponent(c);
        c.destroyed = true;
        c.SceneObject._components.Remove(c);
    }

    internal void DestroyRecursive()
    {
        // Children go first, so a parent's components are still undestroyed when those below them
        // are torn down. Components stay in the list and are only marked, which is why the lookups
        // test the flag.
        foreach (var ch in _children.ToArray()) ch.DestroyRecursive();
        var rt = Runtime.CurrentOrNull;
        foreach (var c in _components.ToArray())
        {
            if (c.destroyed) continue;
            rt?.DestroyComponent(c);
            c.destroyed = true;
        }
        destroyed = true;
    }

    public override string ToString() => Path;
}
