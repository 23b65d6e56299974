using BeatDeck.Engine;

namespace BeatDeck.App;

/// <summary>The app's own colours: one per sound category and one per sequencer channel, and the sequencer's shades.</summary>
public static class Palette
{
    // Category colours, used alike for pads, channel strips, browser headers and meters.
    public static readonly Color DrumKit = Color.FromHex("#FF8A3D");
    public static readonly Color BassDrum = Color.FromHex("#FF4D6D");
    public static readonly Color Melody = Color.FromHex("#2EC4B6");
    public static readonly Color Starter = Color.FromHex("#9B5DE5");
    public static readonly Color DrumRoll = Color.FromHex("#FFD23F");
    public static readonly Color Effects = Color.FromHex("#F15BB5");
    public static readonly Color Keys = Color.FromHex("#4CC9F0");

    public static readonly IReadOnlyList<Color> Categories = [DrumKit, BassDrum, Melody, Starter, DrumRoll, Effects, Keys];

    /// <summary>Eight distinct hues, one per sequencer channel.</summary>
    public static readonly IReadOnlyList<Color> Channels =
    [
        BassDrum, DrumKit, DrumRoll, Color.FromHex("#8AE234"), Melody, Keys, Starter, Effects,
    ];

    /// <summary>The sample panel's background in record mode.</summary>
    public static readonly Color RecordTint = Color.FromHex("#2E1420");

    /// <summary>A grid cell on a beat (every fourth column) and its outline.</summary>
    public static readonly Color BeatCell = Color.FromHex("#302C42");
    public static readonly Color BeatOutline = Color.FromHex("#4E4868");

    /// <summary>The instrument keyboard's keys.</summary>
    public static readonly Color WhiteKey = Color.FromHex("#E6E2F0");
    public static readonly Color BlackKey = Color.FromHex("#15131D");
}
