using BeatDeck.Engine.Ui;

namespace BeatDeck.Engine.Automation;

/// <summary>
/// Finds shown controls that overlap each other: two controls (anything with a <see cref="Selectable"/>)
/// whose rectangles cross, or a label's text (as drawn at the given canvas scale, where small text is
/// drawn larger) crossing another label's text or a control. One inside the other does not count (a
/// caption in its button), nor anything against a declared <see cref="Overlay"/> it does not belong
/// to (an open list over the window), nor one wholly inside the other (a button on a card, a title
/// on a pad), nor what a mask clips away. Meant for tests of every screen and
/// state: the answer is a list of readable lines, empty when nothing overlaps.
/// </summary>
public static class OverlapCheck
{
    /// <summary>Overlaps thinner than this (reference units) are rounding, not a fault.</summary>
    public const float Tolerance = 1f;

    private readonly record struct Box(SceneObject Object, Rect Rect, bool IsText, SceneObject? Overlay);

    /// <summary>Every overlap among the shown controls and texts of <paramref name="scene"/>.</summary>
    public static List<string> Find(Scene scene, float canvasScale)
    {
        var boxes = new List<Box>();
        foreach (var o in scene.AllObjects())
        {
            if (!o.ActiveInHierarchy) continue;
            bool control = o.GetComponent<Selectable>() is { IsActiveAndEnabled: true };
            var label = o.GetComponent<Label>();
            bool text = label is { IsActiveAndEnabled: true } && label.Text.Length > 0 && label.Color.A > 0.01f;
            if (!control && !text) continue;
            if (!Visibility.IsShown(o)) continue;
            var clip = Clip(o);
            var rect = control ? o.Transform.WorldRect : TextRect(label!, o.Transform.WorldRect, canvasScale);
            rect = rect.Intersect(clip);
            if (rect.Width <= Tolerance || rect.Height <= Tolerance) continue;
            // A control that only covers the whole screen to take a tap anywhere is not laid out beside others.
            if (control && FillsCanvas(rect)) continue;
            boxes.Add(new Box(o, rect, !control, OverlayOf(o)));
        }

        var found = new List<string>();
        for (int i = 0; i < boxes.Count; i++)
        {
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var a = boxes[i];
                var b = boxes[j];
                if (a.IsText && b.IsText && SameControl(a.Object, b.Object)) continue;
                if (a.Overlay != b.Overlay) continue;
                if (Within(a.Object, b.Object) || Within(b.Object, a.Object)) continue;
                var x = a.Rect.Intersect(b.Rect);
                if (x.Width <= Tolerance || x.Height <= Tolerance) continue;
                // One wholly inside the other is a control on a card or a pad (its corner button, its title).
                if (Contains(a.Rect, b.Rect) || Contains(b.Rect, a.Rect)) continue;
                found.Add($"{Describe(a)} overlaps {Describe(b)} by {x.Width:0}×{x.Height:0}");
            }
        }
        return found;
    }

    private static string Describe(Box b) =>
        b.IsText ? $"{b.Object.Path} (text \"{b.Object.GetComponent<Label>()!.Text}\" at {Show(b.Rect)})" : $"{b.Object.Path} at {Show(b.Rect)}";

    private static string Show(Rect r) => $"[{r.X:0}, {r.Y:0}, {r.Width:0}, {r.Height:0}]";

    private static bool Contains(Rect outer, Rect inner) =>
        inner.X >= outer.X - Tolerance && inner.Y >= outer.Y - Tolerance
        && inner.Right <= outer.Right + Tolerance && inner.Bottom <= outer.Bottom + Tolerance;

    private static bool FillsCanvas(Rect r) =>
        r.Width >= RectTransform.ReferenceWidth - Tolerance && r.Height >= RectTransform.ReferenceHeight - Tolerance;

    /// <summary>The rectangle the text of <paramref name="label"/> takes inside <paramref name="r"/> as drawn at <paramref name="scale"/>.</summary>
    public static Rect TextRect(Label label, Rect r, float scale)
    {
        float size = Math.Max(label.FontSize, UiRenderer.MinTextPixels / Math.Max(1e-6f, scale));
        var m = Fonts.Measure(label.Text, size, label.Bold, label.Wrap ? r.Width : 0);
        float w = Math.Min(m.X, label.Wrap ? r.Width : float.MaxValue), h = m.Y;
        int col = (int)label.Alignment % 3, row = (int)label.Alignment / 3;
        float x = col switch { 0 => r.X, 1 => r.X + (r.Width - w) / 2, _ => r.Right - w };
        float y = row switch { 0 => r.Y, 1 => r.Y + (r.Height - h) / 2, _ => r.Bottom - h };
        // Line height carries space above and below the glyphs; the ink is what may not touch.
        float inset = h * 0.15f;
        return new Rect(x, y + inset, w, Math.Max(0, h - 2 * inset));
    }

    private static Rect Clip(SceneObject o)
    {
        var clip = new Rect(-1e6f, -1e6f, 2e6f, 2e6f);
        for (var a = o.Parent; a != null; a = a.Parent)
        {
            if (a.GetComponent<RectMask>() is { Enabled: true }) clip = clip.Intersect(a.Transform.WorldRect);
        }
        return clip;
    }

    private static SceneObject? OverlayOf(SceneObject o)
    {
        for (var a = o; a != null; a = a.Parent)
        {
            if (a.GetComponent<Overlay>() is { Enabled: true }) return a;
        }
        return null;
    }

    // Two texts of one control (a pad's number and name) are that control's own design.
    private static bool SameControl(SceneObject a, SceneObject b)
    {
        var ca = ControlOf(a);
        return ca != null && ca == ControlOf(b);
    }

    private static SceneObject? ControlOf(SceneObject o)
    {
        for (var a = o.Parent; a != null; a = a.Parent)
        {
            if (a.GetComponent<Selectable>() != null) return a;
        }
        return null;
    }

    private static bool Within(SceneObject o, SceneObject ancestor)
    {
        for (var a = o; a != null; a = a.Parent)
        {
            if (a == ancestor) return true;
        }
        return false;
    }
}
