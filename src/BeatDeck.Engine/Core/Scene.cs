namespace BeatDeck.Engine;

/// <summary>A scene: a named list of root objects, built by a registered builder.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }

    /// <summary>True once activated: from then on components created in it awake at once.</summary>
    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<SceneObject> RootObjects => Roots;

    internal void AddRoot(SceneObject o)
    {
        if (!Roots.Contains(o)) Roots.Add(o);
        o.SetSceneRecursive(this);
    }

    internal void RemoveRoot(SceneObject o) => Roots.Remove(o);

    private readonly List<SceneObject> _pendingBuilds = new();

    internal void AddPendingBuild(SceneObject o)
    {
        if (!_pendingBuilds.Contains(o)) _pendingBuilds.Add(o);
    }

    internal void RemovePendingBuild(SceneObject o) => _pendingBuilds.Remove(o);

    /// <summary>True while some object's contents wait for their first show (<see cref="SceneObject.BuildWhenShown"/>).</summary>
    public bool HasPendingBuilds => _pendingBuilds.Count > 0;

    /// <summary>Builds every object's contents that still wait for their first show, in the order they were put off.</summary>
    public void BuildPending()
    {
        while (_pendingBuilds.Count > 0) _pendingBuilds[0].Build();
    }

    /// <summary>Every object in scene order (depth first, parents before children).</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        for (int i = Roots.Count - 1; i >= 0; i--) stack.Push(Roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (int i = o.Children.Count - 1; i >= 0; i--) stack.Push(o.Children[i]);
        }
    }

    /// <summary>The first object of that name (active or not) in scene order, or a "/"-path from a root.</summary>
    public SceneObject? FindAny(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var first = nameOrPath.Split('/', 2);
            foreach (var r in Roots)
            {
                if (r.Name == first[0])
                {
                    var hit = r.FindPath(first[1]);
                    if (hit != null) return hit;
                }
            }
            return null;
        }
        foreach (var o in AllObjects())
        {
            if (o.Name == nameOrPath) return o;
        }
        return null;
    }
}
