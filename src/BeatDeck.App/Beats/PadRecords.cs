using System.Globalization;
using BeatDeck.Engine;
using BeatDeck.Engine.Storage;

namespace BeatDeck.App.Beats;

/// <summary>
/// The one codec between a beat and the preference records: the pads' three records keep their keys
/// and shapes ("playState" {"tempo":N}, "gridState" eight row texts, "soundState" the channel
/// table), and the rest of the beat goes under "beat".
/// </summary>
public static class PadRecords
{
    public const string TempoKey = "playState", GridKey = "gridState", SoundKey = "soundState", BeatKey = "beat", WindowKey = "shownWindow";

    /// <summary>True on the main screen, where the beat's store writes the pads' records; the pads alone write their own.</summary>
    public static bool Deferred => Singleton<BeatStore>.Instance != null;

    /// <summary>The records of <paramref name="beat"/>. The grid is left out while it was never written and nothing is on, as before.</summary>
    public static List<(string Key, string? Value)> Records(Beat beat, PreferenceStore store, string? file, string? savedPrint)
    {
        var list = new List<(string, string?)>
        {
            (TempoKey, Json.Serialize(new Dictionary<string, object?> { ["tempo"] = beat.Tempo })),
        };
        if (store.HasKey(GridKey) || beat.Pattern.Any(r => r.Contains('1'))) list.Add((GridKey, Json.Serialize(beat.Pattern.ToList())));
        var table = new Dictionary<string, object?>(StringComparer.Ordinal);
        for (int c = 0; c < beat.Sounds.Length; c++) table[c.ToString(CultureInfo.InvariantCulture)] = beat.Sounds[c].ToRecord();
        list.Add((SoundKey, Json.Serialize(table)));
        var rest = beat.ToJson();
        rest.Remove("tempo");
        rest.Remove("pattern");
        rest.Remove("channels");
        rest["file"] = file;
        rest["saved"] = savedPrint;
        list.Add((BeatKey, Json.Serialize(rest)));
        return list;
    }

    /// <summary>What the "beat" record holds besides the pads: the beat (pads at their defaults), its file and what was last saved to it; null when there is none or it does not parse.</summary>
    public static (Beat Beat, string? File, string? Saved)? ReadRest(PreferenceStore store)
    {
        var text = store.GetString(BeatKey, "");
        if (text.Length == 0) return null;
        var parsed = Json.Parse(text) as Dictionary<string, object?>;
        try
        {
            var beat = Beat.FromJson(parsed);
            return (beat, parsed!.GetValueOrDefault("file") as string, parsed!.GetValueOrDefault("saved") as string);
        }
        catch (BeatFormatException ex)
        {
            Log.Write("The kept beat could not be read (" + ex.Message + "); the screen starts as built");
            return null;
        }
    }
}
