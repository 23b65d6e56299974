using System.Numerics;

namespace BeatDeck.Engine.Ui;

/// <summary>
/// Finds what a point hits: raycast targets among shown objects, walked in draw order so the last
/// drawn wins. A canvas group that does not block raycasts makes its subtree transparent to hits.
/// </summary>
internal static class Raycaster
{
    [ThreadStatic] private static SceneObject[]? t_roots;
    [ThreadStatic] private static List<Graphic>? t_hits;

    /// <summary>The top-most raycast target graphic at a point (reference units) in the scene.</summary>
    public static Graphic? Raycast(Scene? scene, Vector2 position)
    {
        if (scene == null) return null;
        var hits = t_hits ??= new List<Graphic>();
        hits.Clear();
        CollectRaycastTargets(scene, hits);
        Graphic? found = null;
        for (int i = hits.Count - 1; i >= 0 && found == null; i--)
        {
            var g = hits[i];
            var r = g.Transform.WorldRect;
            if (!r.Contains(position.X, position.Y) && !OnHandle(g, position)) continue;
            if (!InsideMasks(g.SceneObject, position)) continue;
            found = g;
        }
        hits.Clear();
        return found;
    }

    /// <summary>Raycast targets among shown objects in draw order, skipping subtrees whose groups do not block.</summary>
    public static void CollectRaycastTargets(Scene scene, List<Graphic> list)
    {
        var buf = t_roots ??= new SceneObject[16];
        int n = UiWalker.SortedRoots(scene, ref buf);
        t_roots = buf;
        for (int i = 0; i < n; i++) Collect(buf[i], true, list);
        Array.Clear(buf, 0, n);
    }

    private static void Collect(SceneObject o, bool blocks, List<Graphic> list)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.Enabled)
                blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
        }
        if (blocks)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Graphic gr && gr.RaycastTarget && gr.Enabled) list.Add(gr);
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], blocks, list);
    }

    /// <summary>A slider's handle may reach past the slider's own rectangle (a fader's cap at the top); all of it takes a press.</summary>
    private static bool OnHandle(Graphic g, Vector2 p) =>
        g.SceneObject.GetComponent<Slider>() is { HandleRect: { } handle } && handle.SceneObject.ActiveInHierarchy
        && handle.WorldRect.Contains(p.X, p.Y);

    /// <summary>False when a mask above the object (or on it) leaves the point outside.</summary>
    public static bool InsideMasks(SceneObject o, Vector2 p)
    {
        for (var x = o; x != null; x = x.Parent)
        {
            var m = x.GetComponent<RectMask>();
            if (m != null && m.Enabled && !x.Transform.WorldRect.Contains(p.X, p.Y)) return false;
        }
        return true;
    }
}
