/*
 * Draws the cover's posters in code: Build makes an object for the number asked for, has one
 * drawing method fill its Art child, then lays the tip panel over it. The drawings are made of
 * Field shapes, and a later shape covers an earlier one, so each drawing starts with its ground.
 * Places and sizes are in reference units counted from the top left. Nothing is kept between
 * calls. A poster's number ties its drawing, tip and accent together, so the three lists must stay
 * in the same order.
 */
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Shell;

/// <summary>The cover's posters: artwork drawn from colour fields and shapes, each with a tip.</summary>
internal static class Posters
{
    /// <summary>
    /// Tip i belongs to poster i + 1, so the order here has to follow the switch in Build.
    /// </summary>
    public static readonly string[] Tips =
    [
        "Layer a log drum under your melody",
        "Leave gaps: space makes the groove",
        "Sample your own voice onto a pad",
        "Mute a layer for a bar, then bring it back",
        "Push the tempo up for energy, down for weight",
        "Drop a drum roll just before the change",
        "Trim the silence off your recordings",
    ];

    private const float W = RectTransform.ReferenceWidth;
    private const float H = RectTransform.ReferenceHeight;

    /// <summary>Builds poster <paramref name="index"/> (1 to 7) under <paramref name="parent"/>.</summary>
    public static SceneObject Build(SceneObject parent, int index)
    {
        var poster = new SceneObject($"Poster{index:00}", parent);
        poster.Transform.Fill();
        var art = new SceneObject("Art", poster);
        art.Transform.Fill();
        // Poster 7 is the default arm here and in AccentOf, so a number above 7 gets its art and
        // colour too.
        switch (index)
        {
            case 1: Sun(art); break;
            case 2: PadGrid(art); break;
            case 3: Rings(art); break;
            case 4: Wave(art); break;
            case 5: Split(art); break;
            case 6: Stairs(art); break;
            default: Steps(art); break;
        }
        // Made after the art so that it lies on top. Posters count from 1 and the array from 0:
        // poster 7 takes Tips[6], and 8 would wrap round to Tips[0]. The index must be 1 or more,
        // because a negative remainder is not a valid place in the array.
        Tip(poster, Tips[(index - 1) % Tips.Length], AccentOf(index));
        return poster;
    }

    // The tip's chip takes the poster's main colour.
    private static Color AccentOf(int index) => index switch
    {
        1 => Palette.DrumKit,
        2 => Palette.BassDrum,
        3 => Palette.Melody,
        4 => Palette.Starter,
        5 => Palette.DrumRoll,
        6 => Palette.DrumRoll,
        _ => Palette.Effects,
    };

    // Posters are drawn colour first, so the artwork reads as a palette.
    private static Image Field(SceneObject p, string name, Color c, float x, float y, float w, float h, ImageShape shape = ImageShape.Rectangle, float radius = 10f) =>
        Widgets.Shape(p, name, x, y, w, h, c, shape, radius);

    private static void Tip(SceneObject poster, string tip, Color accent)
    {
        // Covers x 60 to 920 and y 700 to 830 of the poster. The chip and the text are its
        // children, so their places count from this panel's corner.
        var panel = Field(poster, "TipPanel", Theme.Background.WithAlpha(0.82f), 60, 700, 860, 130, ImageShape.Rounded, 14);
        var chip = Field(panel.SceneObject, "TipChip", accent, 28, 24, 64, 28, ImageShape.Rounded, 8);
        Widgets.FillLabel(chip.SceneObject, "Text", "TIP", Theme.Small, Theme.Background, TextAlign.Center, bold: true);
        var text = Widgets.FillLabel(panel.SceneObject, "Tip", tip, 30f, Theme.Text, TextAlign.Left, bold: true);
        text.Wrap = true;
        // The chip ends at y 52 (24 + 28), so the text starts at 60 and ends at 116, inside the
        // panel's height of 130. A tip has to fit 810 by 56 after wrapping.
        text.Transform.Place(28, 60, 810, 56);
    }

    // Orange sun cut by dark stripes over a violet dusk.
    private static void Sun(SceneObject p)
    {
        Field(p, "Sky", Color.FromHex("#2A1740"), 0, 0, W, H);
        Field(p, "Dusk", Color.FromHex("#3D1D4F"), 0, 420, W, H - 420);
        Field(p, "Sun", Palette.DrumKit, 820, 90, 640, 640, ImageShape.Circle);
        // Shares the sun's centre, (1140, 410): 820 + 320 and 980 + 160 across, 90 + 320 and 250 +
        // 160 down. Move both together.
        Field(p, "SunCore", Color.FromHex("#FFB36B"), 980, 250, 320, 320, ImageShape.Circle);
        // The stripes grow from 12 high at y 440 to 32 high at y 680, so the sun breaks up towards
        // its foot. They stick out 40 on either side of it but have the dusk's colour, and the
        // dusk starts higher up at y 420, so the ends do not show.
        for (int i = 0; i < 6; i++)
            Field(p, $"Stripe{i}", Color.FromHex("#3D1D4F"), 780, 440 + i * 48, 720, 12 + i * 4);
        Field(p, "Ground", Palette.BassDrum.WithAlpha(0.85f), 0, 760, W, 140);
    }

    // A wall of pads, a few of them lit.
    private static void PadGrid(SceneObject p)
    {
        Field(p, "Base", Color.FromHex("#151A2E"), 0, 0, W, H);
        Field(p, "Glow", Palette.Keys.WithAlpha(0.10f), 740, 60, 640, 640, ImageShape.Circle);
        // Pad numbers, counted row by row from 0 to 23: pad 8 is row 1, column 2, at x 920, y 252.
        int[] lit = [1, 6, 8, 11, 14, 17, 22];
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 6; c++)
            {
                int k = r * 6 + c;
                // Wraps round when there are more pads than category colours.
                var col = Palette.Categories[k % Palette.Categories.Count];
                bool on = Array.IndexOf(lit, k) >= 0;
                Field(p, $"Pad{k}", on ? col : col.WithAlpha(0.16f), 640 + c * 140, 112 + r * 140, 120, 120, ImageShape.Rounded, 14);
            }
        }
    }

    // Rings rippling out from a point, like a speaker cone.
    private static void Rings(SceneObject p)
    {
        Field(p, "Base", Color.FromHex("#0F2226"), 0, 0, W, H);
        Color[] cols = [Palette.Melody, Palette.Keys, Palette.Starter, Palette.Melody, Palette.Keys];
        // From the outside in, so smaller rings lie over larger ones. Ring 4 is 860 across, ring 0
        // is 180, and cols needs an entry for each.
        for (int i = 4; i >= 0; i--)
        {
            float d = 180 + i * 170;
            // Half the diameter is taken off the centre (1150, 380), which the cone below shares.
            // Outer rings are fainter and thinner: opacity falls from 1 to 0.4, thickness from 22
            // to 14.
            var ring = Field(p, $"Ring{i}", cols[i].WithAlpha(1f - i * 0.15f), 1150 - d / 2, 380 - d / 2, d, d, ImageShape.Ring);
            ring.Thickness = 22 - i * 2;
        }
        Field(p, "Cone", Palette.Melody, 1090, 320, 120, 120, ImageShape.Circle);
    }

    // A waveform drawn as bars across the whole poster.
    private static void Wave(SceneObject p)
    {
        Field(p, "Base", Color.FromHex("#1B1330"), 0, 0, W, H);
        int n = 48;
        float slot = W / n;
        for (int i = 0; i < n; i++)
        {
            // Half a sine wave: about 0 at both ends and near 1 in the middle. Dividing by n - 1
            // brings the last bar back down to the end of the curve.
            float env = MathF.Sin(MathF.PI * i / (n - 1));
            // The second sine varies neighbouring bars between 0.55 and 1 of the envelope without
            // random numbers, so the poster looks the same each time. Heights stay between 40 and
            // 560.
            float h = 40 + 520 * env * (0.55f + 0.45f * MathF.Abs(MathF.Sin(i * 0.83f)));
            var col = Color.Lerp(Palette.Starter, Palette.Effects, i / (float)(n - 1));
            // A fifth of the slot is left free on each side of the bar. The radius is half the
            // bar's width, which rounds its ends fully, and 360 is the middle line that bars grow
            // from both ways.
            Field(p, $"Bar{i}", col, i * slot + slot * 0.2f, 360 - h / 2, slot * 0.6f, h, ImageShape.Rounded, slot * 0.3f);
        }
    }

    // Two colour fields meeting at a disc.
    private static void Split(SceneObject p)
    {
        Field(p, "Left", Palette.Starter, 0, 0, W / 2, H);
        Field(p, "Right", Palette.Effects, W / 2, 0, W / 2, H);
        Field(p, "Shade", Color.Black.WithAlpha(0.25f), 0, 560, W, H - 560);
        // The disc, hole and groove share the centre (W / 2, 330), each placed by taking off its
        // own radius: 210, 60 and 160.
        Field(p, "Disc", Palette.DrumRoll, W / 2 - 210, 120, 420, 420, ImageShape.Circle);
        var hole = Field(p, "Hole", Color.FromHex("#2A1740"), W / 2 - 60, 270, 120, 120, ImageShape.Circle);
        hole.RaycastTarget = false;
        var groove = Field(p, "Groove", Color.FromHex("#2A1740").WithAlpha(0.35f), W / 2 - 160, 170, 320, 320, ImageShape.Ring);
        groove.Thickness = 6;
    }

    // Steps climbing to the right: a build-up.
    private static void Stairs(SceneObject p)
    {
        Field(p, "Base", Color.FromHex("#221A10"), 0, 0, W, H);
        for (int i = 0; i < 8; i++)
        {
            // Height grows by 70 a step, and taking it from 672 puts the feet on one line: step 0
            // runs from y 602, step 7 from y 112.
            float h = 70 + i * 70;
            var col = Color.Lerp(Palette.DrumKit, Palette.DrumRoll, i / 7f);
            // Above the tip and the prompt, so both sit on plain ground.
            Field(p, $"Step{i}", col, 560 + i * 130, 672 - h, 110, h, ImageShape.Rounded, 12);
        }
        Field(p, "Spark", Palette.DrumRoll.WithAlpha(0.2f), 1180, -160, 480, 480, ImageShape.Circle);
        Field(p, "Ground", Palette.DrumKit.WithAlpha(0.25f), 0, 680, W, 6);
    }

    // A sixteen-step row pattern, lit on the beats.
    private static void Steps(SceneObject p)
    {
        Field(p, "Base", Color.FromHex("#101820"), 0, 0, W, H);
        for (int r = 0; r < 5; r++)
        {
            for (int c = 0; c < 16; c++)
            {
                // Lights every fifth column, shifted from row to row: row 0 lights columns 0, 5,
                // 10 and 15, row 1 lights 1, 6 and 11. Row 2 stays dim, since 5c + 2 never divides
                // by 5.
                bool on = (c * (r + 3) + r) % 5 == 0;
                var col = Palette.Categories[r % Palette.Categories.Count];
                Field(p, $"Dot{r}_{c}", on ? col : Theme.Outline.WithAlpha(0.6f), 90 + c * 92, 130 + r * 110, 60, 60, ImageShape.Circle);
            }
        }
    }
}
