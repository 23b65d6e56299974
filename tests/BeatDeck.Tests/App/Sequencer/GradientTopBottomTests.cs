/*
 * Checks that GradientTopBottom.ModifyMesh replaces the colour of each vertex with a blend of
 * bottomColor and topColor by its height. Meshes without height, a disabled effect and an empty
 * span are covered too.
 */
using BeatDeck.App.Sequencer;
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.App.Sequencer;

public sealed class GradientTopBottomTests
{
    private static Color C(byte r, byte g, byte b, byte a = 255) => new Color32(r, g, b, a).ToColor();

    [Fact]
    public void EachVertexTakesTheColourOfItsHeightBetweenBottomAndTop()
    {
        var g = new SceneObject("Graphic").AddComponent<GradientTopBottom>();
        g.bottomColor = new Color32(0, 255, 40, 0);
        g.topColor = new Color32(200, 100, 0, 255);
        // y down: 100 is the bottom of this graphic, 0 its top; a vertex at 75 is a quarter of the way up.
        var v = new UiVertex[] { new() { Y = 75, Color = Color.White }, new() { Y = 100 }, new() { Y = 0 }, new() { Y = 50 } };

        g.ModifyMesh(v, new Rect(0, 0, 10, 100));

        // At Y 75 the blend is a quarter: red 50, green 255 - 38.75 = 216.25, blue 30, alpha
        // 63.75. Fractions are dropped, giving 216 and 63. The white set beforehand has no part in
        // the result.
        Assert.Equal([C(50, 216, 30, 63), C(0, 255, 40, 0), C(200, 100, 0, 255), C(100, 177, 20, 127)], v.Select(x => x.Color));
    }

    [Fact]
    public void ADisabledEffectOrAFlatMeshChangesNothingOddly()
    {
        var g = new SceneObject("Graphic").AddComponent<GradientTopBottom>();
        // Both vertices share one height, so there is no span to place them in.
        var flat = new UiVertex[] { new() { Y = 5 }, new() { Y = 5 } };
        g.ModifyMesh(flat, default);
        Assert.All(flat, x => Assert.Equal(Color.Black, x.Color));

        g.Enabled = false;
        var v = new UiVertex[] { new() { Y = 0, Color = Color.White }, new() { Y = 9, Color = Color.White } };
        g.ModifyMesh(v, default);
        Assert.All(v, x => Assert.Equal(Color.White, x.Color));
        g.ModifyMesh(Span<UiVertex>.Empty, default);
    }
}
