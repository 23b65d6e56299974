using BeatDeck.Engine.Ui;

namespace BeatDeck.Engine.Automation;

/// <summary>
/// Whether the user sees an object: it is active, and it or something inside it draws a visible
/// graphic once the canvas groups' alpha and the masks above it are applied, the way the renderer
/// walks the tree. A control whose root is only a transparent hit area is seen through its parts.
/// </summary>
public static class Visibility
{
    private static readonly Rect CanvasRect = new(0, 0, RectTransform.ReferenceWidth, RectTransform.ReferenceHeight);

    public static bool IsShown(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return false;
        float alpha = 1f;
        var clip = CanvasRect;
        EnterFromRoot(o.Parent, ref alpha, ref clip);
        return Draws(o, alpha, clip);
    }

    /// <summary>Applies the groups and masks from the root down to <paramref name="o"/>, in the renderer's order.</summary>
    private static void EnterFromRoot(SceneObject? o, ref float alpha, ref Rect clip)
    {
        if (o == null) return;
        EnterFromRoot(o.Parent, ref alpha, ref clip);
        Enter(o, ref alpha, ref clip);
    }

    private static void Enter(SceneObject o, ref float alpha, ref Rect clip)
    {
        foreach (var c in o.Components)
        {
            if (c is CanvasGroup g && g.Enabled) alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
            else if (c is RectMask m && m.Enabled) clip = clip.Intersect(o.Transform.WorldRect);
        }
    }

    private static bool Draws(SceneObject o, float alpha, Rect clip)
    {
        Enter(o, ref alpha, ref clip);
        if (clip.Width <= 0 || clip.Height <= 0) return false;
        if (alpha > 0)
        {
            foreach (var c in o.Components)
            {
                if (c is Graphic g && g.Enabled && DrawsVisibly(g, alpha, clip)) return true;
            }
        }
        // A child's group may ignore a faded parent, so the walk goes on below alpha 0.
        foreach (var child in o.Children)
        {
            if (child.ActiveSelf && !child.IsDestroyed && Draws(child, alpha, clip)) return true;
        }
        return false;
    }

    private static bool DrawsVisibly(Graphic g, float alpha, Rect clip)
    {
        if (g.Color.A * alpha <= 0) return false;
        var r = g.Transform.WorldRect.Intersect(clip);
        if (r.Width <= 0 || r.Height <= 0) return false;
        return g switch
        {
            Image { Filled: true } img => img.FillAmount > 0,
            RawImage raw => raw.Texture != null,
            Label label => !string.IsNullOrWhiteSpace(label.Text),
            _ => true,
        };
    }
}
