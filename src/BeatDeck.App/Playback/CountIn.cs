using BeatDeck.Engine;

namespace BeatDeck.App.Playback;

/// <summary>Which takes get a one-bar count-in.</summary>
public sealed class CountInSettings
{
    public bool Pads { get; set; }
    public bool Mic { get; set; }
    public bool Mix { get; set; }
}

/// <summary>
/// A one-bar count-in before a take: four clicks at the beat's tempo (the first accented), shown as
/// 4-3-2-1, then the take starts on the bar after them. While the beat plays the count starts on its
/// next bar, so the take starts on a bar too.
/// </summary>
public static class CountIn
{
    public static CountInSettings Settings => Transport.Instance?.CountIns ?? Fallback;

    private static readonly CountInSettings Fallback = new();
}
