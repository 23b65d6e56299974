namespace BeatDeck.Engine.Ui;

/// <summary>The dark look every screen shares: colours, font sizes, corner radii.</summary>
public static class Theme
{
    public static readonly Color Background = Color.FromHex("#12101A");
    public static readonly Color Panel = Color.FromHex("#1C1A26");
    public static readonly Color Raised = Color.FromHex("#262334");
    public static readonly Color Outline = Color.FromHex("#3A3650");
    public static readonly Color Text = Color.FromHex("#EDEAF6");
    public static readonly Color Muted = Color.FromHex("#9A95B0");
    public static readonly Color Danger = Color.FromHex("#FF3B5C");

    // Category colours, used alike for pads, channel strips, browser headers and meters.
    public static readonly Color DrumKit = Color.FromHex("#FF8A3D");
    public static readonly Color BassDrum = Color.FromHex("#FF4D6D");
    public static readonly Color Melody = Color.FromHex("#2EC4B6");
    public static readonly Color Starter = Color.FromHex("#9B5DE5");
    public static readonly Color DrumRoll = Color.FromHex("#FFD23F");
    public static readonly Color Effects = Color.FromHex("#F15BB5");
    public static readonly Color Keys = Color.FromHex("#4CC9F0");

    /// <summary>The highlight of things that are on (toggles, slider fills, selected options).</summary>
    public static readonly Color Accent = Melody;

    /// <summary>Eight distinct hues for the sequencer channels.</summary>
    public static readonly IReadOnlyList<Color> Channels =
    [
        Color.FromHex("#FF4D6D"), Color.FromHex("#FF8A3D"), Color.FromHex("#FFD23F"), Color.FromHex("#8AE234"),
        Color.FromHex("#2EC4B6"), Color.FromHex("#4CC9F0"), Color.FromHex("#9B5DE5"), Color.FromHex("#F15BB5"),
    ];

    public const float Small = 14f;
    public const float Body = 18f;
    public const float Header = 24f;
    public const float Title = 40f;

    public const float CornerRadius = 10f;
    public const float PadRadius = 14f;
}
