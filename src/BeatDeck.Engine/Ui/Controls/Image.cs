using System.Numerics;

namespace BeatDeck.Engine.Ui;

public enum ImageShape { Rectangle, Rounded, Circle, Ring }

public enum FillMethod { Horizontal, Vertical, Radial360 }

public sealed class Image : Graphic
{
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;
    /// <summary>Corner radius in reference units (Rounded).</summary>
    public float CornerRadius { get; set; } = 10f;
    /// <summary>Ring thickness in reference units (Ring).</summary>
    public float Thickness { get; set; } = 8f;
    public Texture? Texture { get; set; }
    /// <summary>Outline only, this wide (0: filled).</summary>
    public float OutlineWidth { get; set; }

    public bool Filled { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    private float _fillAmount = 1f;
    /// <summary>0 to 1; drawn only when <see cref="Filled"/>.</summary>
    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }
    /// <summary>Radial fill starts at the top and runs clockwise unless set otherwise.</summary>
    public bool FillClockwise { get; set; } = true;
    /// <summary>Horizontal: from the left (false: from the right). Vertical: from the bottom (false: from the top).</summary>
    public bool FillFromStart { get; set; } = true;

    /// <summary>A soft halo this wide (reference units) around the shape, for things that are active (0: none).</summary>
    public float Glow { get; set; }
    /// <summary>The halo's colour at the shape's edge (its alpha scaled by the image's); by default the image's own colour, fainter.</summary>
    public Color? GlowColor { get; set; }

    internal ImageMeshCache meshCache = new();
}
