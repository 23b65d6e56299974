/*
 * Builds the overlays from the state in _runtime.Ui, back to front: the caret, the drop-down panel
 * with its rows, then the tooltip. Solid and Text each empty the shared mesh buffers, build one
 * shape or one string and hand it to Emit, so a mesh built earlier must have been emitted by then.
 * Rectangles go through _ct.ToPixels first, and paddings added after that are scaled by hand.
 */
using System.Numerics;

namespace BeatDeck.Engine.Ui;

/// <summary>What draws above every scene: the caret, the open drop-down list and the tooltip.</summary>
public sealed partial class UiRenderer
{
    /// <summary>
    /// One layout per option row, added on demand, so that rows do not overwrite each other's glyph
    /// layout.
    /// </summary>
    private readonly List<TextLayoutCache> _optionText = new();
    private readonly TextLayoutCache _tooltipText = new();

    private void DrawOverlays()
    {
        var clip = _canvasClip;
        var events = _runtime.Ui;
        var focused = events.Focused;
        // The caret shows in the first half of each second: at 0.3 s the product truncates to 0
        // (shown), at 0.7 s to 1 (hidden).
        if (focused != null && focused.IsActiveAndEnabled && focused.TextComponent is { } tc && tc.IsActiveAndEnabled
            && ((long)(_runtime.ElapsedTime * 2) & 1) == 0)
        {
            var r = _ct.ToPixels(tc.Transform.WorldRect);
            var cache = tc.layout;
            float lh = cache.Count > 0 || cache.LineHeight > 0 ? cache.LineHeight : Fonts.LineHeight(tc.FontSize) * _ct.Scale;
            // With no text the cached end of the last line is ignored: the caret stands at the
            // left edge, centred in height.
            float x = MathF.Round(r.X) + (string.IsNullOrEmpty(tc.Text) ? 0 : cache.LastLineRight) + 1;
            float y = string.IsNullOrEmpty(tc.Text) ? r.CenterY - lh * 0.5f : MathF.Round(r.Y) + cache.LastLineTop;
            Solid(new Rect(x, y, Math.Max(1.5f, 2 * _ct.Scale), lh), Theme.Text, ImageShape.Rectangle, 0, 0, clip);
        }

        var dd = events.OpenDropdown;
        if (dd != null && dd.Options.Count > 0)
        {
            float s = _ct.Scale;
            var list = _ct.ToPixels(dd.OptionListRect());
            Solid(list, Theme.Raised, ImageShape.Rounded, Theme.CornerRadius * s, 0, clip);
            Solid(list, Theme.Outline, ImageShape.Rounded, Theme.CornerRadius * s, 1.5f * s, clip);
            for (int i = 0; i < dd.Options.Count; i++)
            {
                var row = _ct.ToPixels(dd.OptionRect(i));
                var inner = new Rect(row.X + 4 * s, row.Y, row.Width - 8 * s, row.Height);
                if (i == events.HoveredOption) Solid(inner, Theme.Outline, ImageShape.Rounded, 6 * s, 0, clip);
                // The marker of the chosen row spans 4 to 8 units from the inner edge; the text
                // starts at 16, clear of it.
                if (i == dd.Value) Solid(new Rect(inner.X + 4 * s, inner.Y + inner.Height * 0.25f, 4 * s, inner.Height * 0.5f), Theme.Accent, ImageShape.Rounded, 2 * s, 0, clip);
                while (_optionText.Count <= i) _optionText.Add(new TextLayoutCache());
                float fs = dd.CaptionText?.FontSize ?? Theme.Body;
                Text(_optionText[i], dd.Options[i] ?? "", fs, TextAlign.Left, new Rect(inner.X + 16 * s, inner.Y, inner.Width - 20 * s, inner.Height), Theme.Text, clip);
            }
        }

        var tip = events.Tooltip.Text;
        if (!string.IsNullOrEmpty(tip))
        {
            float s = _ct.Scale;
            float drawn = DrawnSize(Theme.Small);
            var size = Fonts.Measure(tip, drawn);
            // Padding of 10 units left and right and 6 above and below. It is added before
            // ToPixels, which scales it with the box, so it takes no factor s.
            float w = size.X + 20, h = Math.Max(size.Y, Fonts.LineHeight(drawn)) + 12;
            var at = events.Tooltip.Place(w, h);
            var box = _ct.ToPixels(new Rect(at.X, at.Y, w, h));
            Solid(box, Theme.Raised, ImageShape.Rounded, 6 * s, 0, clip);
            Solid(box, Theme.Outline, ImageShape.Rounded, 6 * s, 1.5f * s, clip);
            Text(_tooltipText, tip, Theme.Small, TextAlign.Center, box, Theme.Text, clip);
        }
    }

    private void Solid(Rect r, Color color, ImageShape shape, float radiusPx, float outlinePx, Rect clip)
    {
        _vn = _in = 0;
        if (shape == ImageShape.Rounded) RoundedPath(r, Math.Min(radiusPx, Math.Min(r.Width, r.Height) * 0.5f));
        else if (shape == ImageShape.Circle) EllipsePath(r);
        else RectPath(r);
        if (outlinePx > 0) StrokePath(color, outlinePx);
        else FillPath(color);
        var uv = Atlas.WhiteUV;
        // The path helpers leave U and V at zero. Giving all vertices one point of the atlas
        // leaves the vertex colours alone to vary across the shape.
        for (int i = 0; i < _vn; i++)
        {
            _v[i].U = uv.X;
            _v[i].V = uv.Y;
        }
        Emit(Atlas.Texture, clip);
    }

    private void Text(TextLayoutCache cache, string text, float size, TextAlign align, Rect r, Color color, Rect clip)
    {
        _vn = _in = 0;
        BuildText(cache, text, size, false, false, align, r, color);
        if (_vn > 0) Emit(Atlas.Texture, clip);
    }
}
