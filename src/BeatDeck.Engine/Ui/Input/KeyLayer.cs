namespace BeatDeck.Engine.Ui;

/// <summary>
/// Marks an object as a key layer (a cover, a popup): while it is shown, keys go to the bindings
/// inside it before any below it, and a layer that swallows keys lets none of them reach the layers
/// under it, bound or not. Layers stack in draw order (canvas sort order, then scene order); the
/// open drop-down list sits above them all.
/// </summary>
public sealed class KeyLayer : Component
{
    /// <summary>Keys this layer does not bind stop here (default) instead of going on to the layers below.</summary>
    public bool SwallowsKeys { get; set; } = true;

    /// <summary>The nearest layer at or above <paramref name="o"/>, or null for the base layer.</summary>
    internal static KeyLayer? Of(SceneObject o)
    {
        for (var x = o; x != null; x = x.Parent)
        {
            var l = x.GetComponent<KeyLayer>();
            if (l != null && l.Enabled) return l;
        }
        return null;
    }

    /// <summary>The shown layers of a scene, top-most first: active, enabled and not faded out.</summary>
    internal static void CollectShown(Scene scene, List<KeyLayer> topFirst, ref SceneObject[] roots)
    {
        topFirst.Clear();
        int n = UiWalker.SortedRoots(scene, ref roots);
        for (int i = 0; i < n; i++) Collect(roots[i], 1f, topFirst);
        Array.Clear(roots, 0, n);
        topFirst.Reverse();
    }

    private static void Collect(SceneObject o, float alpha, List<KeyLayer> list)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.Enabled) alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
        }
        var layer = o.GetComponent<KeyLayer>();
        if (layer != null && layer.Enabled && alpha > 0) list.Add(layer);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], alpha, list);
    }

    /// <summary>
    /// True while keys may reach <paramref name="o"/>: active, and no canvas group above it fades it
    /// out or makes it inert (a window hidden by its group keeps its objects active).
    /// </summary>
    internal static bool Shows(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return false;
        for (var x = o; x != null; x = x.Parent)
        {
            var g = x.GetComponent<CanvasGroup>();
            if (g == null || !g.Enabled) continue;
            if (g.Alpha <= 0 || !g.Interactable || !g.BlocksRaycasts) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }
}
