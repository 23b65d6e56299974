namespace BeatDeck.Engine.Ui;

/// <summary>The dark look every screen shares: neutral colours, the accent, font sizes, corner radii.</summary>
public static class Theme
{
    public static readonly Color Background = Color.FromHex("#12101A");
    public static readonly Color Panel = Color.FromHex("#1C1A26");
    public static readonly Color Raised = Color.FromHex("#262334");
    public static readonly Color Outline = Color.FromHex("#3A3650");
    public static readonly Color Text = Color.FromHex("#EDEAF6");
    public static readonly Color Muted = Color.FromHex("#9A95B0");
    public static readonly Color Danger = Color.FromHex("#FF3B5C");

    /// <summary>The highlight of things that are on (toggles, slider fills, selected options).</summary>
    public static readonly Color Accent = Color.FromHex("#2EC4B6");

    public const float Small = 14f;
    public const float Body = 18f;
    public const float Header = 24f;
    public const float Title = 40f;

    public const float CornerRadius = 10f;
    public const float PadRadius = 14f;
}
