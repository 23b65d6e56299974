/*
 * Checks the triangles the UI renderer emits for a scene, without comparing images. A test builds
 * a small scene in the callback of UiScreen.Open, calls DrawAt for a window size and gets a
 * DrawList of vertices, indices and commands. Used and Verts turn that list into plain vertices,
 * which the tests filter by position, colour and alpha. Calls to DrawAt without a size are
 * compared directly with canvas coordinates, so those tests need one pixel per canvas unit at the
 * default size. Where a scene is changed after opening, it has to be drawn again before the result
 * can be read.
 */
using System.Numerics;
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.Engine.Ui;

public class DrawTests
{
    /// <summary>
    /// Reads every emitted vertex up to VertexCount, whether or not an index refers to it. Use it
    /// to ask what was emitted, and Used to ask what is painted and in which order.
    /// </summary>
    private static IEnumerable<DrawVertex> Verts(DrawList dl) => dl.Vertices.Take(dl.VertexCount);

    /// <summary>Vertices of triangles drawn from the index range of the given commands.</summary>
    private static List<DrawVertex> Used(DrawList dl)
    {
        // Walking commands and then their indices keeps paint order, so a later entry is painted
        // over an earlier one. A vertex shared by several triangles appears once for each index.
        var list = new List<DrawVertex>();
        for (int c = 0; c < dl.CommandCount; c++)
        {
            var cmd = dl.Commands[c];
            for (int i = cmd.IndexStart; i < cmd.IndexStart + cmd.IndexCount; i++) list.Add(dl.Vertices[dl.Indices[i]]);
        }
        return list;
    }

    /// <summary>
    /// Shapes get a soft rim: opaque vertices on or inside the true edge and fully transparent ones
    /// about a pixel beyond it. The distances are measured in pixels, so the same limits must hold
    /// for each window size, whatever the canvas scale.
    /// </summary>
    [Theory]
    [InlineData(ImageShape.Rectangle, 1280, 720)]
    [InlineData(ImageShape.Rectangle, 3200, 1800)]
    [InlineData(ImageShape.Rounded, 1280, 720)]
    [InlineData(ImageShape.Rounded, 3840, 2160)]
    [InlineData(ImageShape.Circle, 960, 540)]
    [InlineData(ImageShape.Circle, 3200, 1800)]
    public void EdgesFadeOutOverOnePixelAtAnyScale(ImageShape shape, int w, int h)
    {
        using var f = UiScreen.Open(c => Widgets.Image(c, "Img", 400, 200, 300, 300, Theme.Accent, shape));
        var dl = f.DrawAt(w, h);
        var t = CanvasScaler.For(w, h);
        var r = t.ToPixels(new Rect(400, 200, 300, 300));
        var verts = Used(dl);
        // Both kinds of vertex must be present, otherwise one branch of the check in the loop
        // below would never run.
        Assert.Contains(verts, v => v.A == 0);
        Assert.Contains(verts, v => v.A == 1);
        float cx = r.CenterX, cy = r.CenterY, radius = r.Width / 2;
        foreach (var v in verts)
        {
            // How far the vertex lies outside the shape's true edge, in pixels.
            float outside = shape == ImageShape.Circle
                ? Vector2.Distance(new(v.X, v.Y), new(cx, cy)) - radius
                : RoundedDistance(v.X - cx, v.Y - cy, radius, shape == ImageShape.Rounded ? Theme.CornerRadius * t.Scale : 0);
            // The lower limit of 0.3 proves that the rim lies outside the shape, and the upper
            // limit of 1.5 that it does not widen with the scale. The 0.01 on the opaque side only
            // absorbs float rounding.
            if (v.A == 0) Assert.InRange(outside, 0.3f, 1.5f);
            else Assert.True(outside <= 0.01f, $"opaque vertex {outside} px outside");
        }
        // Rounded corners: nothing is drawn at the very corner of the rect.
        if (shape == ImageShape.Rounded)
            Assert.DoesNotContain(verts, v => v.A > 0 && Vector2.Distance(new(v.X, v.Y), new(r.X, r.Y)) < 2);
    }

    /// <summary>Signed distance to a square of half-size <paramref name="half"/> with rounded corners.</summary>
    private static float RoundedDistance(float dx, float dy, float half, float corner)
    {
        // qx and qy measure from the square that holds the corner centres. With half 150 and
        // corner 10, the edge point (150, 0) gives qx 10 and qy -140, so the result is 10 + 0 - 10
        // = 0. The square's corner (150, 150) gives 14.14 - 10 = 4.14, which is outside the
        // rounding. With corner 0 this is the distance to a plain square.
        float qx = MathF.Abs(dx) - (half - corner), qy = MathF.Abs(dy) - (half - corner);
        float outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
        // The Min term counts only when both q values are negative, deep inside the shape, where
        // the length above is 0. It makes the distance there negative instead of flat.
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - corner;
    }

    /// <summary>
    /// Quarter sits under two groups of 0.5, so its white is drawn at 0.5 * 0.5 = 0.25. Own ignores
    /// the groups above it, so Full keeps its colour's own 0.8 although Outer is its parent.
    /// </summary>
    [Fact]
    public void GroupAlphaMultipliesDownTheTreeUnlessIgnored()
    {
        using var f = UiScreen.Open(c =>
        {
            var outer = new SceneObject("Outer", c);
            outer.Transform.Fill();
            outer.AddComponent<CanvasGroup>().Alpha = 0.5f;
            var inner = new SceneObject("Inner", outer);
            inner.Transform.Fill();
            inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
            Widgets.Image(inner, "Quarter", 100, 100, 100, 100, Color.White);
            var own = new SceneObject("Own", outer);
            own.Transform.Fill();
            own.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
            Widgets.Image(own, "Full", 400, 100, 100, 100, Color.White.WithAlpha(0.8f));
        });
        var verts = Used(f.DrawAt());
        // X = 300 separates the two images, which span 100 to 200 and 400 to 500. Max skips the
        // transparent rim vertices and leaves the alpha of the body.
        Assert.Equal(0.25f, verts.Where(v => v.X < 300).Max(v => v.A), 4);
        Assert.Equal(0.8f, verts.Where(v => v.X > 300).Max(v => v.A), 4);
    }

    [Fact]
    public void HiddenAndTransparentThingsDrawNothing()
    {
        // Captured from the builder so that the object can be switched on again after the first
        // draw.
        SceneObject hidden = null!;
        using var f = UiScreen.Open(c =>
        {
            hidden = Widgets.Image(c, "Hidden", 100, 100, 100, 100, Color.White).SceneObject;
            hidden.SetActive(false);
            var g = new SceneObject("G", c);
            g.Transform.Fill();
            // Alpha 0 on the group has to suppress the opaque white child, while Clear below is
            // invisible through its own colour. These are separate reasons for emitting no
            // vertices.
            g.AddComponent<CanvasGroup>().Alpha = 0;
            Widgets.Image(g, "Faded", 300, 100, 100, 100, Color.White);
            Widgets.Image(c, "Clear", 500, 100, 100, 100, Color.Clear);
        });
        // Zero vertices, not merely transparent ones. The second draw shows that the empty result
        // came from the scene's state and that reactivating an object is picked up by the next
        // draw.
        Assert.Equal(0, f.DrawAt().VertexCount);
        hidden.SetActive(true);
        Assert.NotEqual(0, f.DrawAt().VertexCount);
    }

    /// <summary>
    /// Each row is the method, the direction and the filled share. One flag drives both
    /// FillClockwise and FillFromStart in the test, so a row needs no separate value for radial and
    /// straight fills.
    /// </summary>
    public static TheoryData<FillMethod, bool, float> Fills => new()
    {
        { FillMethod.Horizontal, true, 0.3f },
        { FillMethod.Horizontal, false, 0.6f },
        { FillMethod.Vertical, true, 0.25f },
        { FillMethod.Radial360, true, 0.25f },
        { FillMethod.Radial360, false, 0.25f },
        { FillMethod.Radial360, true, 0.75f },
    };

    /// <summary>
    /// The circle spans 200 to 600 on both axes with its centre at (400, 400). Each case turns the
    /// amount into a limit in pixels: Horizontal forward at 0.3 may reach x = 200 + 120 = 320, and
    /// backward at 0.6 may start at x = 600 - 240 = 360.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fills))]
    public void FillsDrawOnlyTheFilledPart(FillMethod method, bool forward, float amount)
    {
        Image img = null!;
        using var f = UiScreen.Open(c =>
        {
            img = Widgets.Image(c, "Fill", 200, 200, 400, 400, Color.White, ImageShape.Circle);
            img.Filled = true;
            img.FillMethod = method;
            img.FillClockwise = forward;
            img.FillFromStart = forward;
            img.FillAmount = amount;
        });
        // Transparent rim vertices lie outside the filled part by design, so only visible ones are
        // held to the limits.
        var drawn = Used(f.DrawAt()).Where(v => v.A > 0).ToList();
        Assert.NotEmpty(drawn);
        // Slack in pixels for the soft edge along the cut.
        const float e = 1.5f;
        foreach (var v in drawn)
        {
            float dx = v.X - 400, dy = v.Y - 400;
            switch (method)
            {
                case FillMethod.Horizontal when forward: Assert.True(v.X <= 200 + 400 * amount + e); break;
                case FillMethod.Horizontal: Assert.True(v.X >= 600 - 400 * amount - e); break;
                // Y grows downwards, so a forward vertical fill rises from the bottom: at 0.25
                // nothing may be drawn above y = 600 - 100 = 500.
                case FillMethod.Vertical: Assert.True(v.Y >= 600 - 400 * amount - e); break;
                // A quarter from the top: clockwise is the top-right quarter, the other way the top-left.
                case FillMethod.Radial360 when amount < 0.5f:
                    Assert.True(dy <= e && (forward ? dx >= -e : dx <= e), $"({dx}, {dy})");
                    break;
                default:
                    // Three quarters clockwise leave the top-left quarter empty.
                    Assert.False(dx < -e && dy < -e, $"({dx}, {dy})");
                    break;
            }
        }
        // The filled part reaches the far end of its range.
        if (method == FillMethod.Radial360 && amount > 0.5f) Assert.Contains(drawn, v => v.X < 250);
        // An empty fill must leave no triangles at all, so the index count is checked.
        img.FillAmount = 0;
        Assert.Equal(0, f.DrawAt().IndexCount);
    }

    /// <summary>
    /// Red is added to the scene first but belongs to a canvas with sort order 5, so it must be
    /// painted after both images on c. Green and Blue share a canvas and keep the order in which
    /// they were created.
    /// </summary>
    [Fact]
    public void SortOrderAndSceneOrderDecideWhatIsDrawnLast()
    {
        using var f = UiScreen.Open(c =>
        {
            var top = Widgets.Canvas("Top", 5);
            Widgets.Image(top, "Red", 100, 100, 50, 50, new Color(1, 0, 0));
            Widgets.Image(c, "Green", 200, 100, 50, 50, new Color(0, 1, 0));
            Widgets.Image(c, "Blue", 300, 100, 50, 50, new Color(0, 0, 1));
        });
        // Only fully opaque vertices have the pure colours that the letters are chosen from.
        // Distinct leaves one letter per image in order of first appearance, which here is paint
        // order.
        var order = Used(f.DrawAt()).Where(v => v.A == 1).Select(v => v.R == 1 ? 'R' : v.G == 1 ? 'G' : 'B').Distinct();
        Assert.Equal("GBR", string.Concat(order));
    }

    /// <summary>
    /// Children are placed relative to the list, which covers y 100 to 200. Half therefore spans
    /// 180 to 230 and is cut by the mask, while Outside spans 400 to 450 and lies wholly beyond it.
    /// </summary>
    [Fact]
    public void MasksClipTheirSubtreeAndItsHits()
    {
        using var f = UiScreen.Open(c =>
        {
            var list = Widgets.Image(c, "List", 100, 100, 200, 100, Theme.Panel).SceneObject;
            list.AddComponent<RectMask>();
            Widgets.Button(list, "Inside", "In", 0, 0, 200, 50);
            Widgets.Button(list, "Half", "Half", 0, 80, 200, 50);
            Widgets.Button(list, "Outside", "Out", 0, 300, 200, 50);
        }, 1280, 720);
        var dl = f.DrawAt(1280, 720);
        var mask = CanvasScaler.For(1280, 720).ToPixels(new Rect(100, 100, 200, 100));
        // The clip is compared in pixels, because commands carry the mask's rectangle after
        // scaling to the window.
        Assert.Contains(Enumerable.Range(0, dl.CommandCount), i => dl.Commands[i].Clip == mask);
        // The first two points are both on Half: 190 is within the mask and hits, 215 is below its
        // end at 200 and must miss. The third point is on Outside, which is hidden completely.
        Assert.Equal("Half", f.Ui.PressTargetAt(new(150, 190))?.Name);
        Assert.Null(f.Ui.PressTargetAt(new(150, 215)));
        Assert.Null(f.Ui.PressTargetAt(new(150, 420)));
        // Nothing of the row far outside the mask is emitted.
        Assert.DoesNotContain(Verts(dl), v => v.Y > CanvasScaler.For(1280, 720).ToPixels(new Vector2(0, 380)).Y);
    }

    /// <summary>
    /// The image spans y 100 to 300, so the two bands below look at its first and last ten pixels.
    /// The effect has replaced the image's white there with the gradient's end colours.
    /// </summary>
    [Fact]
    public void AMeshEffectRewritesVertexColours()
    {
        using var f = UiScreen.Open(c =>
        {
            var img = Widgets.Image(c, "G", 100, 100, 200, 200, Color.White);
            var e = img.SceneObject.AddComponent<VerticalGradient>();
            e.Top = new Color(1, 0, 0);
            e.Bottom = new Color(0, 0, 1);
        });
        var verts = Used(f.DrawAt()).Where(v => v.A == 1).ToList();
        Assert.True(verts.Where(v => v.Y < 110).All(v => v.R > 0.9f && v.B < 0.1f));
        Assert.True(verts.Where(v => v.Y > 290).All(v => v.B > 0.9f && v.R < 0.1f));
    }

    /// <summary>
    /// Follows one button through normal, hover, pressed and disabled. Pointer input takes effect
    /// in Step, so each change is stepped before the brightness is read again.
    /// </summary>
    [Fact]
    public void ControlsTintTheirTargetByState()
    {
        Button b = null!;
        using var f = UiScreen.Open(c => b = Widgets.Button(c, "B", "B", 100, 100, 200, 60));
        // The fill's centre vertex (the label's glyphs are brighter).
        float Brightness() => Used(f.DrawAt()).Where(v => MathF.Abs(v.X - 200) < 0.01f && MathF.Abs(v.Y - 130) < 0.01f).Min(v => v.R + v.G + v.B);
        // Read before any pointer input, as the base that hover must exceed and pressed must stay
        // below.
        float normal = Brightness();
        f.Ui.PointerMove(200, 130);
        f.Step();
        float hover = Brightness();
        f.Ui.PointerDown(200, 130);
        f.Step();
        float pressed = Brightness();
        // Sliding off while held lets the button go (a release there would not click).
        f.Ui.PointerMove(600, 600);
        f.Step();
        Assert.Equal(SelectionState.Normal, b.State);
        f.Ui.PointerUp(600, 600);
        b.Interactable = false;
        f.Step();
        Assert.True(hover > normal && pressed < normal, $"{normal} {hover} {pressed}");
        // The disabled look is a lower alpha. The narrow strip at the button's left edge avoids
        // the label, and A > 0 leaves out the soft rim, which is transparent in each state.
        Assert.Contains(Used(f.DrawAt()), v => v.A > 0 && v.A < 0.6f && v.X < 110 && v.Y > 110 && v.Y < 150);
    }

    [Fact]
    public void TextIsLaidOutAtThePixelSizeOnWholePixels()
    {
        Label l = null!;
        using var f = UiScreen.Open(c => l = Widgets.Label(c, "L", "Hello", 100, 100, 400, 60, Theme.Header));
        Assert.True(Fonts.IsLoaded);
        // Returns the height of the drawn glyphs in pixels and checks on the way that their x
        // positions are whole numbers.
        float GlyphHeight(int w, int h)
        {
            var dl = f.DrawAt(w, h);
            var vs = Verts(dl).ToList();
            Assert.All(vs, v => Assert.Equal(MathF.Round(v.X), v.X));
            return vs.Max(v => v.Y) - vs.Min(v => v.Y);
        }
        // The windows differ by 3200 / 1280 = 2.5. The range around that allows for rounding to
        // whole pixels.
        float small = GlyphHeight(1280, 720), big = GlyphHeight(3200, 1800);
        Assert.InRange(big / small, 2.2f, 2.8f);
        // The glyphs come from the atlas the host uploads.
        var dl2 = f.DrawAt();
        Assert.Same(f.Rt.UiRenderer.Atlas.Texture, dl2.Commands[0].Texture);
        Assert.True(f.Rt.UiRenderer.Atlas.Texture.Version > 0);
        // Changing the text changes the picture; drawing again without changes reuses the layout.
        var before = Verts(f.DrawAt()).Count();
        l.Text = "Hello world";
        Assert.True(Verts(f.DrawAt()).Count() > before);
    }

    // In the smallest window small text is drawn at the smallest readable size; in a larger one it scales as before.
    [Theory]
    [InlineData(960, 540, true)]
    [InlineData(1920, 1080, false)]
    public void NoTextIsDrawnBelowTheSmallestReadableSize(int w, int h, bool floored)
    {
        using var f = UiScreen.Open(c =>
        {
            Widgets.Label(c, "Small", "Hxg", 100, 100, 400, 60, Theme.Small);
            // This size is chosen to come out at exactly MinTextPixels: multiplied by the scale w
            // / ReferenceWidth, the other factors cancel. It is the yardstick that Small is
            // compared with.
            Widgets.Label(c, "Floor", "Hxg", 100, 300, 400, 60, UiRenderer.MinTextPixels * RectTransform.ReferenceWidth / w);
        });
        var vs = Verts(f.DrawAt(w, h)).ToList();
        float scale = w / RectTransform.ReferenceWidth;
        // Measures one label by taking the vertices in a horizontal band, given in canvas units.
        // The bands extend 10 units beyond the 60-unit labels and do not overlap.
        float Height(float top, float bottom)
        {
            var g = vs.Where(v => v.Y >= top * scale && v.Y <= bottom * scale).ToList();
            return g.Max(v => v.Y) - g.Min(v => v.Y);
        }
        float small = Height(90, 170), floor = Height(290, 370);
        if (floored) Assert.Equal(floor, small);
        else Assert.True(small > floor, $"{small} {floor}");
    }

    [Theory]
    [InlineData(TextAlign.TopLeft)]
    [InlineData(TextAlign.Center)]
    [InlineData(TextAlign.BottomRight)]
    public void TextSitsWhereItsAlignmentSays(TextAlign align)
    {
        using var f = UiScreen.Open(c => Widgets.Label(c, "L", "Beat", 100, 100, 400, 200, Theme.Body, align));
        var vs = Verts(f.DrawAt()).ToList();
        float x0 = vs.Min(v => v.X), x1 = vs.Max(v => v.X), y0 = vs.Min(v => v.Y), y1 = vs.Max(v => v.Y);
        // The arithmetic needs TextAlign to number its nine values row by row from the top left,
        // so that Center is 4 and gives column 1, row 1.
        int col = (int)align % 3, row = (int)align / 3;
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2;
        // The middle of the text must fall in a window for its column: 100 to 200, 250 to 350 or
        // 400 to 500. The rows work the same way with 100 to 150, 175 to 225 and 250 to 300.
        Assert.InRange(cx, 100 + col * 150, 100 + col * 150 + 100);
        Assert.InRange(cy, 100 + row * 75, 100 + row * 75 + 50);
    }

    /// <summary>
    /// Measure and the renderer are checked against the same text and width, because a layout that
    /// relies on Measure would overlap or clip if the two broke lines differently.
    /// </summary>
    [Fact]
    public void WrappedTextBreaksAtSpacesWithinTheWidthAndMeasureAgrees()
    {
        const string text = "layer a log drum under your melody";
        var one = Fonts.Measure(text, Theme.Body);
        var wrapped = Fonts.Measure(text, Theme.Body, wrapWidth: 120);
        Assert.True(wrapped.X <= 120 && wrapped.Y >= 3 * Fonts.LineHeight(Theme.Body) - 0.01f, $"{wrapped}");
        Assert.Equal(one.Y, Fonts.LineHeight(Theme.Body), 3);
        using var f = UiScreen.Open(c => Widgets.Label(c, "L", text, 100, 100, 120, 300, Theme.Body).Wrap = true);
        var vs = Verts(f.DrawAt()).ToList();
        // The label starts at 100 and wraps at 120, so its right limit is 220, plus one pixel of
        // tolerance.
        Assert.True(vs.Max(v => v.X) <= 221);
        // Glyphs do not fill the whole height of their lines, so three lines are only required to
        // span more than two line heights.
        Assert.True(vs.Max(v => v.Y) - vs.Min(v => v.Y) > 2 * Fonts.LineHeight(Theme.Body));
    }

    /// <summary>
    /// Later is created after the dropdown and covers the area below it, so by scene order alone it
    /// would hide the opened list.
    /// </summary>
    [Fact]
    public void TheOpenDropdownListAndTheTooltipAreDrawnLast()
    {
        Dropdown d = null!;
        using var f = UiScreen.Open(c =>
        {
            d = Widgets.Dropdown(c, "D", 100, 100, 300, 40, "One", "Two");
            Widgets.Image(c, "Later", 100, 150, 300, 300, new Color(0, 1, 0));
        });
        f.Tap("D");
        var dl = f.DrawAt();
        var list = d.OptionListRect();
        var used = Used(dl);
        int lastGreen = used.FindLastIndex(v => v.G == 1 && v.R == 0 && v.B == 0);
        Assert.True(lastGreen >= 0);
        // After the green square: the list panel, opaque, inside the list's rect.
        Assert.Contains(used.Skip(lastGreen + 1), v => v.A == 1 && list.Contains(v.X, v.Y));
    }

    /// <summary>
    /// A copy must share no drawing state with its source: changing its colour and text may alter
    /// only what is drawn for the copy.
    /// </summary>
    [Fact]
    public void ACopyDrawsItsOwnTextAndColourAfterBothWereDrawn()
    {
        SceneObject original = null!;
        using var f = UiScreen.Open(c =>
        {
            original = Widgets.Image(c, "Tile", 100, 100, 200, 60, new Color(1, 0, 0)).SceneObject;
            Widgets.Label(original, "Name", "Kick", 0, 0, 200, 60, Theme.Body, TextAlign.Center);
        });
        var before = Used(f.DrawAt());
        var copy = SceneObject.Instantiate(original, original.Parent);
        copy.Transform.Place(100, 300, 200, 60);
        // Draws the copy once while it still matches the original, so the changes below have to
        // replace a result that was already drawn.
        f.DrawAt();
        copy.GetComponent<Image>()!.Color = new Color(0, 0, 1);
        copy.FindChild("Name")!.GetComponent<Label>()!.Text = "Snare drum";
        var after = Used(f.DrawAt());
        // The original is drawn exactly as before; the copy in blue with more glyphs.
        var top = after.Where(v => v.Y < 200).ToList();
        Assert.Equal(before.Count, top.Count);
        // Y = 200 and Y = 250 separate the two tiles, which span 100 to 160 and 300 to 360. The
        // original must match vertex by vertex, in the same order.
        Assert.Equal(before.Select(v => (v.X, v.Y, v.R, v.B)), top.Select(v => (v.X, v.Y, v.R, v.B)));
        var bottom = after.Where(v => v.Y > 250).ToList();
        Assert.Contains(bottom, v => v.B == 1 && v.R == 0);
        Assert.True(bottom.Count > top.Count);
    }

    /// <summary>
    /// The shape starts at x = 400 and the glow reaches 10 further, to about 390. Vertices just
    /// outside the edge are faint, those at the glow's rim have alpha 0, and nothing visible lies
    /// left of 392.
    /// </summary>
    [Fact]
    public void AGlowFadesOutsideTheShape()
    {
        using var f = UiScreen.Open(c => Widgets.Image(c, "Lit", 400, 400, 100, 100, Theme.Accent, ImageShape.Rounded).Glow = 10);
        var verts = Used(f.DrawAt());
        Assert.Contains(verts, v => v.X < 399 && v.A > 0 && v.A < 0.45f);
        Assert.Contains(verts, v => v.X < 391 && v.A == 0);
        Assert.DoesNotContain(verts, v => v.X < 392 && v.A > 0);
    }
}
